using System.Text.Json.Serialization;

namespace NovaRaid.Game;

/// <summary>What a practice run was set to: where it starts, the ship, the weapon level and the lives.</summary>
public sealed class PracticeSetup
{
    /// <summary>First wave (1-based) the run starts at; ignored when <see cref="Boss"/>.</summary>
    [JsonPropertyName("wave")] public int Wave { get; set; } = 1;
    [JsonPropertyName("boss")] public bool Boss { get; set; }
    [JsonPropertyName("ship")] public int Ship { get; set; } = 1;
    [JsonPropertyName("weaponLevel")] public int WeaponLevel { get; set; } = 1;
    [JsonPropertyName("unlimitedLives")] public bool UnlimitedLives { get; set; }
}

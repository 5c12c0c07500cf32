namespace NovaRaid.Game;

/// <summary>What the program's flags ask of the game.</summary>
public sealed class GameOptions
{
    public int StartScene;
    public int Seed = 12345;
    public bool Mute;
    public bool Autoplay;
    public bool Untouchable;
    public bool Stress;
    /// <summary>With <see cref="Stress"/>: enemy and boss bullets kept alive at once (0: none beyond the scene's own).</summary>
    public int StressBullets;
    public bool Headless;
    public string? DataDir;
    /// <summary>Record level and endless runs (the program does; tests ask for it).</summary>
    public bool RecordReplays;
    /// <summary>The asset cache's folder; null keeps it in DataDir's "cache/" (no cache without either).</summary>
    public string? CacheDir;
}

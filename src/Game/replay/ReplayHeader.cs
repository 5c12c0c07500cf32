using System.Text.Json.Serialization;

namespace NovaRaid.Game;

/// <summary>The readable part of a replay file: what the run was, where it started, how it ended.</summary>
public sealed class ReplayHeader
{
    [JsonPropertyName("format")] public int Format { get; set; } = ReplayFile.FormatVersion;
    [JsonPropertyName("build")] public string Build { get; set; } = "";
    [JsonPropertyName("content")] public string Content { get; set; } = "";
    /// <summary>"level" or "endless".</summary>
    [JsonPropertyName("mode")] public string Mode { get; set; } = "level";
    [JsonPropertyName("scene")] public int Scene { get; set; }
    /// <summary>Campaign number 1-60; 0 for endless.</summary>
    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("ship")] public int Ship { get; set; } = 1;
    [JsonPropertyName("upgrade")] public int Upgrade { get; set; }
    /// <summary>Boost applied at the start: 0 none, 1 = x4, 2 = x7, 3 = x10.</summary>
    [JsonPropertyName("boost")] public int Boost { get; set; }
    [JsonPropertyName("seed")] public int Seed { get; set; }
    /// <summary>The random source's state at the run's first frame.</summary>
    [JsonPropertyName("random")] public uint[] Random { get; set; } = new uint[4];
    [JsonPropertyName("clock")] public ReplayClock Clock { get; set; } = new();
    [JsonPropertyName("autoplay")] public bool Autoplay { get; set; }
    [JsonPropertyName("untouchable")] public bool Untouchable { get; set; }
    [JsonPropertyName("practice")] public PracticeSetup? Practice { get; set; }
    /// <summary>A state hash follows every this many frames in the input stream.</summary>
    [JsonPropertyName("hashEvery")] public int HashEvery { get; set; } = ReplayFile.DefaultHashEvery;
    /// <summary>Local date and time the run ended (ISO 8601, UTC).</summary>
    [JsonPropertyName("recorded")] public string Recorded { get; set; } = "";
    [JsonPropertyName("result")] public RunResult Result { get; set; } = new();
    [JsonPropertyName("prefs")] public List<ReplayPref> Prefs { get; set; } = new();
    [JsonPropertyName("values")] public SortedDictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal);
    [JsonPropertyName("streamBytes")] public int StreamBytes { get; set; }
    [JsonPropertyName("streamSha256")] public string StreamSha256 { get; set; } = "";

    [JsonIgnore] public bool IsEndless => Mode == "endless";
    /// <summary>The stream holds a byte of the state hash after every frame (format 2 on).</summary>
    [JsonIgnore] public bool FrameHashes => Format >= 2;
    [JsonIgnore] public double Seconds => Result.Frames / 60.0;
}

public sealed class ReplayClock
{
    [JsonPropertyName("time")] public double Time { get; set; }
    [JsonPropertyName("unscaled")] public double Unscaled { get; set; }
    [JsonPropertyName("frame")] public long Frame { get; set; }
    [JsonPropertyName("timeScale")] public float TimeScale { get; set; } = 1f;
}

/// <summary>A store key the run read, with its value at the start ("type" absent = the key did not exist).</summary>
public sealed class ReplayPref
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("value")] public string? Value { get; set; }
}

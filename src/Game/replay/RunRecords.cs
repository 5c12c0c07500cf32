using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>One level's (or endless's) record: attempts, wins, bests with their dates, and the recent scores.</summary>
public sealed class LevelRecord
{
    public const int MaxHistory = 60;
    [JsonPropertyName("attempts")] public int Attempts { get; set; }
    [JsonPropertyName("wins")] public int Wins { get; set; }
    [JsonPropertyName("bestScore")] public int BestScore { get; set; }
    [JsonPropertyName("bestScoreDate")] public string? BestScoreDate { get; set; }
    /// <summary>Quickest win in seconds; 0 before the first win.</summary>
    [JsonPropertyName("bestClear")] public double BestClear { get; set; }
    [JsonPropertyName("bestClearDate")] public string? BestClearDate { get; set; }
    /// <summary>Fewest lives lost in a win; -1 before the first win.</summary>
    [JsonPropertyName("fewestLivesLost")] public int FewestLivesLost { get; set; } = -1;
    [JsonPropertyName("fewestLivesLostDate")] public string? FewestLivesLostDate { get; set; }
    /// <summary>Endless: most waves cleared.</summary>
    [JsonPropertyName("bestWaves")] public int BestWaves { get; set; }
    /// <summary>Scores of the recent attempts, oldest first.</summary>
    [JsonPropertyName("scores")] public List<int> Scores { get; set; } = new();
    /// <summary>How each of those attempts ended: W won, L lost, Q left.</summary>
    [JsonPropertyName("outcomes")] public string Outcomes { get; set; } = "";
}

/// <summary>
/// Records per level and endless, kept in the store under "Record.Level07", "Record.Endless" (practice runs under
/// "PracticeRecord.…") and the campaign's progress per day under "Record.Progress"; written as each run ends,
/// in one batch with the run.
/// </summary>
public static class RunRecords
{
    public const string ProgressKey = "Record.Progress";
    /// <summary>The level (0 = endless) of the last run, where the Records screen opens.</summary>
    public const string LastKey = "Record.Last";
    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    // Made once: a run's end looks up every level's record in the frame that ends it.
    private static readonly string[] Keys = MakeKeys("Record."), PracticeKeys = MakeKeys("PracticeRecord.");

    private static string[] MakeKeys(string prefix)
    {
        var keys = new string[61];
        for (int l = 0; l <= 60; l++) keys[l] = prefix + (l == 0 ? "Endless" : "Level" + l.ToString("00", CultureInfo.InvariantCulture));
        return keys;
    }

    public static string Key(int level, bool practice) =>
        level >= 0 && level <= 60 ? (practice ? PracticeKeys : Keys)[level]
        : (practice ? "PracticeRecord." : "Record.") + "Level" + level.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the serializer's knowledge of the record types (off the frame thread, at set-up), so the frame that
    /// ends the first run does not.
    /// </summary>
    public static void Warm(DateTime now)
    {
        var r = JsonSerializer.Deserialize<LevelRecord>(JsonSerializer.Serialize(new LevelRecord { Scores = { 1 } }, Json), Json);
        var p = JsonSerializer.Deserialize<Dictionary<string, int>>(JsonSerializer.Serialize(new SortedDictionary<string, int>(StringComparer.Ordinal) { ["x"] = 1 }));
        GC.KeepAlive(r); GC.KeepAlive(p);
        Span<byte> none = stackalloc byte[8];
        HasWin("{\"wins\":1}", none);
        // A won run noted in a scratch store compiles the whole path (and loads the local time zone) now.
        var scratch = new MemoryPrefs();
        scratch.SetString(Key(2, false), "{\"wins\":1}");
        Note(scratch, new ReplayHeader { Level = 1, Result = new RunResult { Frames = 60, Outcome = "won" } }, now);
    }

    /// <summary>
    /// Serializes a record once on the calling thread (the frame thread, as a run starts): the serializer keeps
    /// its writer and buffers per thread, so the frame that ends the run finds them made.
    /// </summary>
    public static void WarmOnThisThread()
    {
        var text = JsonSerializer.Serialize(new LevelRecord(), Json);
        GC.KeepAlive(JsonSerializer.Deserialize<LevelRecord>(text, Json));
        GC.KeepAlive(JsonSerializer.Serialize(new SortedDictionary<string, int>(StringComparer.Ordinal) { ["x"] = 1 }));
    }

    /// <summary>Whether a stored record holds a win, read in place (a run's end asks this of every level).</summary>
    private static bool HasWin(string text, Span<byte> scratch)
    {
        if (text.Length == 0) return false;
        int n = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = null;
        var buf = n <= scratch.Length ? scratch : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(n));
        try
        {
            int len = System.Text.Encoding.UTF8.GetBytes(text, buf);
            var reader = new Utf8JsonReader(buf[..len]);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return SlowHasWin(text);
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == 0) break;
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
                bool wins = reader.ValueTextEquals("wins"u8);
                if (!reader.Read()) break;
                if (wins) return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int w) ? w > 0 : SlowHasWin(text);
                reader.Skip();
            }
            return false;
        }
        catch (JsonException) { return false; }
        finally { if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    // Whatever the quick read cannot tell, the serializer decides, as Read does.
    private static bool SlowHasWin(string text)
    {
        try { return (JsonSerializer.Deserialize<LevelRecord>(text, Json)?.Wins ?? 0) > 0; }
        catch (JsonException) { return false; }
    }

    public static LevelRecord Read(IPrefs prefs, int level, bool practice = false)
    {
        string text = prefs.GetString(Key(level, practice), "");
        if (text.Length == 0) return new LevelRecord();
        try { return JsonSerializer.Deserialize<LevelRecord>(text, Json) ?? new LevelRecord(); }
        catch (JsonException) { return new LevelRecord(); }
    }

    /// <summary>Levels won by the end of each day (local dates, "yyyy-MM-dd"), in date order.</summary>
    public static SortedDictionary<string, int> Progress(IPrefs prefs)
    {
        string text = prefs.GetString(ProgressKey, "");
        if (text.Length == 0) return new SortedDictionary<string, int>(StringComparer.Ordinal);
        try { return new SortedDictionary<string, int>(JsonSerializer.Deserialize<Dictionary<string, int>>(text) ?? new(), StringComparer.Ordinal); }
        catch (JsonException) { return new SortedDictionary<string, int>(StringComparer.Ordinal); }
    }

    /// <summary>Adds a finished run to its record (and a win to the day's progress).</summary>
    public static void Note(IPrefs prefs, ReplayHeader h, DateTime now)
    {
        if (h.Result.Frames <= 0) return;
        bool practice = h.Practice != null;
        int level = h.IsEndless ? 0 : h.Level;
        var r = Read(prefs, level, practice);
        string date = now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        var res = h.Result;
        r.Attempts++;
        if (res.Score > r.BestScore || r.Attempts == 1) { r.BestScore = Math.Max(r.BestScore, res.Score); r.BestScoreDate = date; }
        if (res.Waves > r.BestWaves) r.BestWaves = res.Waves;
        if (res.Won)
        {
            r.Wins++;
            double secs = Math.Round(res.Frames / 60.0, 2);
            if (r.BestClear <= 0 || secs < r.BestClear) { r.BestClear = secs; r.BestClearDate = date; }
            if (r.FewestLivesLost < 0 || res.LivesLost < r.FewestLivesLost) { r.FewestLivesLost = res.LivesLost; r.FewestLivesLostDate = date; }
        }
        r.Scores.Add(res.Score);
        r.Outcomes += res.Outcome switch { "won" => 'W', "lost" => 'L', _ => 'Q' };
        if (r.Scores.Count > LevelRecord.MaxHistory) r.Scores.RemoveRange(0, r.Scores.Count - LevelRecord.MaxHistory);
        if (r.Outcomes.Length > LevelRecord.MaxHistory) r.Outcomes = r.Outcomes[^LevelRecord.MaxHistory..];
        using (prefs.Batch())
        {
            prefs.SetString(Key(level, practice), JsonSerializer.Serialize(r, Json));
            if (!practice) prefs.SetInt(LastKey, level);
            if (!practice && res.Won && level > 0)
            {
                var progress = Progress(prefs);
                int won = 0;
                Span<byte> scratch = stackalloc byte[1024];
                for (int l = 1; l <= 60; l++) if (l == level || HasWin(prefs.GetString(Key(l, false), ""), scratch)) won++;
                progress[now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)] = won;
                prefs.SetString(ProgressKey, JsonSerializer.Serialize(progress));
            }
        }
    }
}

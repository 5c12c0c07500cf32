using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>What a scripted run's player would be looking at about the store, and whether saving works.</summary>
internal static class NoticeFigures
{
    internal static void AddTo(GameFigures f)
    {
        f.Add("notice", r => r.Current is { } s ? NoticeBanner.Of(s)?.Shown : null);
        f.Add("storeWritable", r => (r.GetService<SqlitePrefs>() ?? r.Prefs as SqlitePrefs) is { } sp ? !sp.WriteFailing : null);
    }
}

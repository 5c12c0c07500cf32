using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The Replays screen: the kept runs (level or endless, ship, score, waves, duration, date), newest first, seven
/// to a page; the chosen one can be watched, deleted or exported (to "exports/" in the data folder), and files
/// put in "imports/" there are taken in.
/// </summary>
public sealed class ReplaysScreen : Component, IStart
{
    public const int RowsPerPage = 7;
    public const string ImportFolder = "imports", ExportFolder = "exports";

    private readonly List<ReplayStore.Entry> _entries = new();
    private readonly List<GameObject> _rows = new();
    private GameObject? _list;
    private UIText? _status, _page;
    private UIButton? _watch, _delete, _export;
    private int _selected = -1, _pageIndex;

    [SceneBuilder(SceneTable.Replays)]
    public static void Build(Scene s)
    {
        var canvas = ScreenKit.MenuScreen(s, "REPLAYS");
        var screen = s.CreateObject("ReplaysScreen").AddComponent<ReplaysScreen>();
        screen._list = ScreenKit.Image(s, canvas, "List", "panel", new Vector2(0, 428), new Vector2(520, 630), ScreenKit.Panel).gameObject;
        screen._status = ScreenKit.Text(s, canvas, "Status", "", new Vector2(0, 756), 18, ScreenKit.Dim, TextAlign.Center, 520);
        screen._page = ScreenKit.Text(s, canvas, "Page", "", new Vector2(0, 96), 20, ScreenKit.Dim);
        ScreenKit.Button(s, canvas, "PrevPage", "<", new Vector2(-200, 96), new Vector2(60, 44)).Clicked += () => screen.Turn(-1);
        ScreenKit.Button(s, canvas, "NextPage", ">", new Vector2(200, 96), new Vector2(60, 44)).Clicked += () => screen.Turn(1);
        screen._watch = ScreenKit.Button(s, canvas, "Watch", "WATCH", new Vector2(-130, 810), new Vector2(240, 64), 26);
        screen._watch.Clicked += screen.Watch;
        screen._delete = ScreenKit.Button(s, canvas, "Delete", "DELETE", new Vector2(130, 810), new Vector2(240, 64), 26);
        screen._delete.Clicked += screen.DeleteSelected;
        screen._export = ScreenKit.Button(s, canvas, "Export", "EXPORT", new Vector2(-175, 888), new Vector2(160, 56));
        screen._export.Clicked += screen.ExportSelected;
        ScreenKit.Button(s, canvas, "Import", "IMPORT", new Vector2(0, 888), new Vector2(160, 56)).Clicked += screen.ImportAll;
        ScreenKit.Button(s, canvas, "Back", "BACK", new Vector2(175, 888), new Vector2(160, 56)).Clicked += () => s.Runtime.LoadScene(SceneTable.MainMenu);
    }

    private ReplayStore? Store => Runtime.GetService<ReplayStore>();
    public IReadOnlyList<ReplayStore.Entry> Entries => _entries;
    public int Selected => _selected;

    public void Start() => Reload(null);

    private void Reload(string? status)
    {
        _entries.Clear();
        if (Store != null) _entries.AddRange(Store.List());
        _selected = Math.Clamp(_selected, -1, _entries.Count - 1);
        if (_selected < 0 && _entries.Count > 0) _selected = 0;
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        _pageIndex = Math.Clamp(_pageIndex, 0, pages - 1);
        ShowPage();
        if (_status != null)
            _status.text = status ?? (Store == null ? "Replays are kept when the game has a data folder."
                : _entries.Count == 0 ? "No replays yet: every level and endless run is recorded." : $"{_entries.Count} replays kept");
    }

    private void Turn(int by)
    {
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        _pageIndex = Math.Clamp(_pageIndex + by, 0, pages - 1);
        ShowPage();
    }

    private void ShowPage()
    {
        foreach (var r in _rows) Scene.Destroy(r);
        _rows.Clear();
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        if (_page != null) _page.text = $"page {_pageIndex + 1} / {pages}";
        for (int i = 0; i < RowsPerPage; i++)
        {
            int k = _pageIndex * RowsPerPage + i;
            if (k >= _entries.Count) break;
            _rows.Add(Row(k, i));
        }
        bool playable = _selected >= 0 && _selected < _entries.Count && _entries[_selected].VersionProblem == null;
        if (_watch != null) _watch.interactable = playable;
        if (_delete != null) _delete.interactable = _selected >= 0;
        if (_export != null) _export.interactable = _selected >= 0;
    }

    private GameObject Row(int k, int slot)
    {
        var e = _entries[k];
        var h = e.Header;
        var b = ScreenKit.Button(Scene, _list!, $"Row{slot + 1}", "", new Vector2(0, 48 + slot * 88), new Vector2(500, 80));
        b.color = k == _selected ? new Color(1f, 0.85f, 0.4f, 1f) : new Color(0.75f, 0.8f, 1f, 0.8f);
        b.Clicked += () => { _selected = k; ShowPage(); };
        var go = b.gameObject;
        string tag = e.Best ? "BEST " : "";
        if (h.Practice != null) tag += "PRACTICE ";
        var title = ScreenKit.Text(Scene, go, "What", $"{tag}{ScreenKit.What(h)}", new Vector2(-232, 22), 22, e.Best ? ScreenKit.Gold : Color.White, TextAlign.Left, 300);
        title.bold = true;
        ScreenKit.Text(Scene, go, "Ship", ScreenKit.ShipName(h.Ship) + (h.Upgrade > 0 ? $" +{h.Upgrade}" : ""), new Vector2(-232, 52), 17, ScreenKit.Dim, TextAlign.Left, 200);
        string outcome = h.Result.Outcome switch { "won" => "WON", "lost" => "LOST", _ => "LEFT" };
        ScreenKit.Text(Scene, go, "Score", Numbers.Format(h.Result.Score), new Vector2(232, 22), 24, Color.White, TextAlign.Right, 140).bold = true;
        ScreenKit.Text(Scene, go, "Outcome", outcome, new Vector2(60, 22), 18, outcome == "WON" ? new Color(0.5f, 1f, 0.6f, 1f) : outcome == "LOST" ? new Color(1f, 0.5f, 0.5f, 1f) : ScreenKit.Dim, TextAlign.Center, 80);
        string when = h.Recorded.Length >= 16 ? h.Recorded[..10] + " " + h.Recorded[11..16] : h.Recorded;
        string detail = e.VersionProblem != null ? "other version: cannot be watched"
            : $"waves {h.Result.Waves}  {ScreenKit.Clock(h.Seconds)}  {when}";
        ScreenKit.Text(Scene, go, "Detail", detail, new Vector2(232, 52), 16, ScreenKit.Dim, TextAlign.Right, 300);
        return go;
    }

    private ReplayStore.Entry? Chosen => _selected >= 0 && _selected < _entries.Count ? _entries[_selected] : null;

    public void Watch()
    {
        if (Chosen is not { } e || Store == null) return;
        var file = Store.Load(e);
        if (file == null) { Reload("That replay could not be read and was set aside."); return; }
        if (ReplaySession.Play(Runtime, file, SceneTable.Replays) == null) Reload(ReplayVerifier.VersionProblem(file.Header) ?? "Cannot play it now.");
    }

    public void DeleteSelected()
    {
        if (Chosen is not { } e || Store == null) return;
        Reload(Store.Delete(e) ? $"Deleted {ScreenKit.What(e.Header).ToLowerInvariant()} ({Numbers.Format(e.Header.Result.Score)})" : "Could not delete it.");
    }

    private string? DataDir => Runtime.GetService<GameOptions>()?.DataDir;

    public void ExportSelected()
    {
        if (Chosen is not { } e || Store == null || DataDir == null) return;
        string dir = Path.Combine(DataDir, ExportFolder);
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Reload($"Cannot export: {ex.Message}"); return; }
        string path = Path.Combine(dir, e.Name.StartsWith("best-", StringComparison.Ordinal) ? $"{e.Header.Recorded.Replace(':', '-')}-{e.Name}" : e.Name);
        string? error = Store.Export(e, path);
        Reload(error == null ? $"Exported to {path}" : $"Cannot export: {error}");
    }

    public void ImportAll()
    {
        if (Store == null || DataDir == null) return;
        string dir = Path.Combine(DataDir, ImportFolder);
        string[] files;
        try { Directory.CreateDirectory(dir); files = Directory.GetFiles(dir, "*" + ReplayStore.Extension); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Reload($"Cannot import: {ex.Message}"); return; }
        if (files.Length == 0) { Reload($"Put replay files ({ReplayStore.Extension}) in {dir}, then press IMPORT."); return; }
        int ok = 0;
        string? last = null;
        foreach (var f in files)
        {
            string? error = Store.Import(f);
            if (error == null)
            {
                ok++;
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            else last = $"{Path.GetFileName(f)}: {error}";
        }
        _selected = -1;
        Reload(last == null ? $"Imported {ok} replay{(ok == 1 ? "" : "s")}" : $"Imported {ok}; {last}");
    }
}

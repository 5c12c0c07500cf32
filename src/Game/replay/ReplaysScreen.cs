/*
 * Lists the kept replays and lets the player watch, delete, export or import them. Build lays out
 * the scene and wires the buttons; Start calls Reload, which copies the store's list into
 * _entries, and ShowPage makes the rows of the current page from that copy. The chosen replay is
 * an index into _entries, so Reload brings the selection and page back into range whenever the
 * list changes. Export and import each open a panel through OpenPanel and Field; DoExport or
 * DoImport confirms it with the typed path, and ClosePanel ends it with a Reload that shows the
 * outcome.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The Replays screen: the kept runs (level or endless, ship, score, waves, duration, date), newest first, seven
/// to a page; the chosen one can be watched, deleted or exported to a path the player types (the "exports/" folder
/// of the data folder to begin with), and a replay file is imported from a typed path or picked from those found
/// in "imports/" there and the player's Downloads folder.
/// </summary>
public sealed class ReplaysScreen : Component, IStart, IUpdate
{
    public const int RowsPerPage = 7;
    public const string ImportFolder = "imports", ExportFolder = "exports";

    /// <summary>
    /// A copy of the store's list in the store's order. _selected and _deleteArmed are positions in
    /// it, so they mean something else once it is refilled.
    /// </summary>
    private readonly List<ReplayStore.Entry> _entries = new();
    /// <summary>
    /// What ShowPage made for the current page, the gold rim included; all of it is destroyed
    /// before the next page is drawn.
    /// </summary>
    private readonly List<GameObject> _rows = new();
    private GameObject? _list, _empty;
    private UIText? _status, _page;
    /// <summary>
    /// Kept because ShowPage switches them on and off and relabels DELETE; the import and back
    /// buttons need no such change.
    /// </summary>
    private UIButton? _watch, _delete, _export, _prev, _next;
    /// <summary>The entry DELETE was pressed for once: the second press deletes it.</summary>
    private int _deleteArmed = -1;
    /// <summary>
    /// _selected is -1 when nothing is chosen. It counts over the whole list, while _pageIndex
    /// counts pages from 0.
    /// </summary>
    private int _selected = -1, _pageIndex;

    /// <summary>
    /// Makes the fixed parts of the screen and hands them to the component. _list must be set
    /// before any row is made, since Row and OpenPanel use it without a null check.
    /// </summary>
    [SceneBuilder(SceneTable.Replays)]
    public static void Build(Scene s)
    {
        var canvas = ScreenKit.MenuScreen(s, "REPLAYS");
        var screen = s.CreateObject("ReplaysScreen").AddComponent<ReplaysScreen>();
        screen._list = ScreenKit.Image(s, canvas, "List", "panel", new Vector2(0, 428), new Vector2(520, 630), ScreenKit.Panel).gameObject;
        // What an empty list means, in the middle of the list.
        screen._empty = s.CreateObject("EmptyList", canvas.transform);
        ScreenKit.Text(s, screen._empty, "EmptyTitle", "NO REPLAYS YET", new Vector2(0, 360), 28, Color.White).bold = true;
        ScreenKit.Text(s, screen._empty, "EmptyLine1", "Every level and endless run is recorded here:", new Vector2(0, 410), 18, ScreenKit.Dim, TextAlign.Center, 500);
        ScreenKit.Text(s, screen._empty, "EmptyLine2", "the last 50 runs and the best run of each level.", new Vector2(0, 436), 18, ScreenKit.Dim, TextAlign.Center, 500);
        ScreenKit.Text(s, screen._empty, "EmptyLine3", "IMPORT takes in a replay file someone sent you.", new Vector2(0, 480), 18, ScreenKit.Dim, TextAlign.Center, 500);
        screen._status = ScreenKit.Text(s, canvas, "Status", "", new Vector2(0, 756), 18, ScreenKit.Dim, TextAlign.Center, 520);
        screen._status.shrinkToFit = true;
        screen._page = ScreenKit.Text(s, canvas, "Page", "", new Vector2(0, 96), 20, ScreenKit.Dim);
        screen._prev = ScreenKit.Button(s, canvas, "PrevPage", "<", new Vector2(-200, 96), new Vector2(60, 44));
        screen._prev.Clicked += () => screen.Turn(-1);
        screen._next = ScreenKit.Button(s, canvas, "NextPage", ">", new Vector2(200, 96), new Vector2(60, 44));
        screen._next.Clicked += () => screen.Turn(1);
        screen._watch = ScreenKit.Button(s, canvas, "Watch", "WATCH", new Vector2(-130, 810), new Vector2(240, 64), 26);
        screen._watch.Clicked += screen.Watch;
        screen._delete = ScreenKit.Button(s, canvas, "Delete", "DELETE", new Vector2(130, 810), new Vector2(240, 64), 26);
        screen._delete.Clicked += screen.DeleteSelected;
        screen._export = ScreenKit.Button(s, canvas, "Export", "EXPORT", new Vector2(-175, 888), new Vector2(160, 56));
        screen._export.Clicked += screen.ExportSelected;
        ScreenKit.Button(s, canvas, "Import", "IMPORT", new Vector2(0, 888), new Vector2(160, 56)).Clicked += screen.ImportAll;
        ScreenKit.Button(s, canvas, "Back", "BACK", new Vector2(175, 888), new Vector2(160, 56)).Clicked += () => s.Runtime.LoadScene(SceneTable.MainMenu);
    }

    /// <summary>
    /// Null when the runtime has no replay store; the list then stays empty, the status line says
    /// why, and the actions return without doing anything.
    /// </summary>
    private ReplayStore? Store => Runtime.GetService<ReplayStore>();
    public IReadOnlyList<ReplayStore.Entry> Entries => _entries;
    public int Selected => _selected;

    public void Start() => Reload(null);

    /// <summary>
    /// Reads the list again and redraws. The order matters: the entries first, then the selection
    /// and page held within them, then ShowPage, which trusts the page index. A null status shows
    /// the number of replays kept instead.
    /// </summary>
    private void Reload(string? status)
    {
        _entries.Clear();
        if (Store != null) _entries.AddRange(Store.Shown());
        // With the last of eight chosen (index 7) and one deleted, this gives 6, the new last.
        // With an empty list both bounds are -1, so nothing is chosen.
        _selected = Math.Clamp(_selected, -1, _entries.Count - 1);
        if (_selected < 0 && _entries.Count > 0) _selected = 0;
        // Rounds up: 7 entries give 1 page, 8 give 2. An empty list still counts as one page, so
        // the page clamp has a valid range.
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        _pageIndex = Math.Clamp(_pageIndex, 0, pages - 1);
        ShowPage();
        _empty?.SetActive(_entries.Count == 0 && Store != null);
        if (_status != null)
            _status.text = status ?? (Store == null ? "Replays are kept when the game has a data folder."
                : _entries.Count == 0 ? "" : $"{_entries.Count} replay{(_entries.Count == 1 ? "" : "s")} kept");
    }

    /// <summary>
    /// Moves the page only: the chosen entry stays chosen while its row is on another page, and
    /// WATCH, DELETE and EXPORT still act on it.
    /// </summary>
    private void Turn(int by)
    {
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        _pageIndex = Math.Clamp(_pageIndex + by, 0, pages - 1);
        ShowPage();
    }

    /// <summary>
    /// Destroys the old rows and makes new ones, then sets the buttons to suit the selection. Any
    /// change of selection, page or delete state must end here to be seen.
    /// </summary>
    private void ShowPage()
    {
        foreach (var r in _rows) Scene.Destroy(r);
        _rows.Clear();
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        if (_page != null) _page.text = $"page {_pageIndex + 1} / {pages}";
        for (int i = 0; i < RowsPerPage; i++)
        {
            // Position in the whole list: slot 2 of the second page is 1 * 7 + 2 = 9. The last
            // page may end early.
            int k = _pageIndex * RowsPerPage + i;
            if (k >= _entries.Count) break;
            _rows.Add(Row(k, i));
        }
        if (_prev != null) _prev.interactable = _pageIndex > 0;
        if (_next != null) _next.interactable = _pageIndex < pages - 1;
        // DELETE? shows only while the armed entry is also the chosen one, the same test
        // DeleteSelected makes before it deletes.
        if (_delete != null) _delete.label = _deleteArmed >= 0 && _deleteArmed == _selected ? "DELETE?" : "DELETE";
        // A replay from another build or content cannot be watched, but it can still be deleted or
        // exported.
        bool playable = _selected >= 0 && _selected < _entries.Count && _entries[_selected].VersionProblem == null;
        if (_watch != null) _watch.interactable = playable;
        if (_delete != null) _delete.interactable = _selected >= 0;
        if (_export != null) _export.interactable = _selected >= 0;
    }

    /// <summary>
    /// Makes one row: k is the position in _entries, slot the place on the page (0 to 6). It
    /// returns the button, which ShowPage adds to _rows; the rim it adds itself.
    /// </summary>
    private GameObject Row(int k, int slot)
    {
        var e = _entries[k];
        var h = e.Header;
        if (k == _selected)
        {
            // A gold rim round the chosen row (a tint cannot turn the blue button gold).
            var rim = ScreenKit.Image(Scene, _list!, "SelectedRim", "button", new Vector2(0, 48 + slot * 88), new Vector2(512, 88), ScreenKit.Gold);
            _rows.Add(rim.gameObject);
        }
        // Slots are 88 apart and the button 80 high, so the 512 by 88 rim shows 6 at the sides and
        // 4 above and below.
        var b = ScreenKit.Button(Scene, _list!, $"Row{slot + 1}", "", new Vector2(0, 48 + slot * 88), new Vector2(500, 80));
        b.color = k == _selected ? Color.White : new Color(0.75f, 0.8f, 1f, 0.8f);
        // k stays right for this row's life, because a reload makes the rows anew. Choosing a row
        // also disarms DELETE, so a first press on one run cannot count for another.
        b.Clicked += () => { _selected = k; _deleteArmed = -1; ShowPage(); };
        var go = b.gameObject;
        string tag = e.Best ? "BEST " : "";
        if (h.Practice != null) tag += "PRACTICE ";
        var title = ScreenKit.Text(Scene, go, "What", $"{tag}{ScreenKit.What(h)}", new Vector2(-232, 22), 22, e.Best ? ScreenKit.Gold : Color.White, TextAlign.Left, 300);
        title.bold = true;
        ScreenKit.Text(Scene, go, "Ship", ScreenKit.ShipName(h.Ship) + (h.Upgrade > 0 ? $" +{h.Upgrade}" : ""), new Vector2(-232, 52), 17, ScreenKit.Dim, TextAlign.Left, 200);
        // Anything but "won" or "lost" is shown as a run the player left.
        string outcome = h.Result.Outcome switch { "won" => "WON", "lost" => "LOST", _ => "LEFT" };
        ScreenKit.Text(Scene, go, "Score", Numbers.Format(h.Result.Score), new Vector2(232, 22), 24, Color.White, TextAlign.Right, 140).bold = true;
        ScreenKit.Text(Scene, go, "Outcome", outcome, new Vector2(60, 22), 18, outcome == "WON" ? new Color(0.5f, 1f, 0.6f, 1f) : outcome == "LOST" ? new Color(1f, 0.5f, 0.5f, 1f) : ScreenKit.Dim, TextAlign.Center, 80);
        // Takes the first 10 characters and then characters 11 to 15, which drops the separator
        // and anything after the minutes. A shorter text is shown whole, as slicing it would
        // throw.
        string when = h.Recorded.Length >= 16 ? h.Recorded[..10] + " " + h.Recorded[11..16] : h.Recorded;
        string detail = e.VersionProblem != null ? "other version: cannot be watched"
            : $"waves {h.Result.Waves}  {ScreenKit.Clock(h.Seconds)}  {when}";
        ScreenKit.Text(Scene, go, "Detail", detail, new Vector2(232, 52), 16, ScreenKit.Dim, TextAlign.Right, 300);
        return go;
    }

    /// <summary>
    /// The entry the actions work on, or null when the selection is outside the list.
    /// </summary>
    private ReplayStore.Entry? Chosen => _selected >= 0 && _selected < _entries.Count ? _entries[_selected] : null;

    /// <summary>
    /// Loads the chosen replay and starts a session that is told to come back to this screen.
    /// Either step may fail by returning null, and the list is then reloaded with a reason.
    /// </summary>
    public void Watch()
    {
        if (Chosen is not { } e || Store == null) return;
        var file = Store.Load(e);
        if (file == null) { Reload("That replay could not be read and was set aside."); return; }
        // A version mismatch is the reason given first; the general text is for when the versions
        // agree.
        if (ReplaySession.Play(Runtime, file, SceneTable.Replays) == null) Reload(ReplayVerifier.VersionProblem(file.Header) ?? "Cannot play it now.");
    }

    public void DeleteSelected()
    {
        if (Chosen is not { } e || Store == null) return;
        // The first press only arms this entry and asks; the second, with the same entry chosen,
        // goes on to delete.
        if (_deleteArmed != _selected)
        {
            // A run is gone for good once deleted: one more press to be sure.
            _deleteArmed = _selected;
            ShowPage();
            if (_status != null) _status.text = $"Press DELETE? again to delete {ScreenKit.What(e.Header).ToLowerInvariant()} ({Numbers.Format(e.Header.Result.Score)}){(e.Best ? ", the best run kept" : "")}";
            return;
        }
        // Disarmed before the reload: the next entry moves into the deleted one's index. Were
        // index 2 still armed, the button would read DELETE? for that entry and one press would
        // remove it.
        _deleteArmed = -1;
        Reload(Store.Delete(e) ? $"Deleted {ScreenKit.What(e.Header).ToLowerInvariant()} ({Numbers.Format(e.Header.Result.Score)})" : "Could not delete it.");
    }

    /// <summary>
    /// Null without game options or a data folder; both folders below are then null and neither
    /// panel opens.
    /// </summary>
    private string? DataDir => Runtime.GetService<GameOptions>()?.DataDir;
    public string? ExportDir => DataDir == null ? null : Path.Combine(DataDir, ExportFolder);
    public string? ImportDir => DataDir == null ? null : Path.Combine(DataDir, ImportFolder);

    /// <summary>
    /// Root of the open panel, null when none is open. The panel's parts are made beneath it.
    /// </summary>
    private GameObject? _panel;
    private PathField? _field;
    private UIText? _panelStatus;
    /// <summary>
    /// Which panel was opened last: it decides what Enter does, and DoExport and DoImport each
    /// refuse to run for the other's panel.
    /// </summary>
    private bool _exporting;
    /// <summary>The frame the panel opened in: an Enter that opened it does not also confirm it.</summary>
    private long _openedAt = -1;
    /// <summary>The replay files the import panel lists (imports/ and Downloads), newest first.</summary>
    public readonly List<string> Found = new();
    /// <summary>
    /// Rows the panel has room for. Found may hold more, up to ReplayTransfer.MaxListed, and the
    /// title then says how many there are.
    /// </summary>
    public const int FoundRows = 6;
    public static readonly Color Bad = new(1f, 0.55f, 0.5f, 1f);
    public bool PanelOpen => _panel != null;
    public PathField? PathInput => _field;

    /// <summary>The export panel: where to save the chosen replay (the exports folder and its name, editable).</summary>
    public void ExportSelected()
    {
        if (Chosen is not { } e || Store == null || ExportDir == null) return;
        var box = OpenPanel("EXPORT REPLAY", 300, 340);
        _exporting = true;
        ScreenKit.Text(Scene, box, "What", $"{ScreenKit.What(e.Header)}  score {e.Header.Result.Score}", new Vector2(0, 84), 18, Color.White);
        // Filled in with a full path, so SAVE works without typing. A relative path typed instead
        // is taken from the exports folder.
        Field(box, "Save to (type to change it; a folder keeps the file's name):", 130,
            Path.Combine(ExportDir, ReplayTransfer.ExportName(e)));
        _panelStatus = ScreenKit.Text(Scene, box, "PanelStatus", "", new Vector2(0, 236), 16, Bad, TextAlign.Center, 470);
        _panelStatus.shrinkToFit = true;
        ScreenKit.Button(Scene, box, "ExportSave", "SAVE", new Vector2(-110, 290), new Vector2(200, 56)).Clicked += DoExport;
        ScreenKit.Button(Scene, box, "PanelCancel", "CANCEL", new Vector2(110, 290), new Vector2(200, 56)).Clicked += () => ClosePanel(null);
    }

    /// <summary>The import panel: a path to type, and the replay files found in imports/ and Downloads to pick.</summary>
    public void ImportAll()
    {
        if (Store == null || ImportDir == null) return;
        // A failure here is passed over: Candidates skips a folder that is not there, and a path
        // elsewhere can still be typed.
        try { Directory.CreateDirectory(ImportDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        string downloads = ReplayTransfer.DownloadsFolder();
        Found.Clear();
        Found.AddRange(ReplayTransfer.Candidates(ImportDir, downloads));
        // As tall as the files found need (the empty note takes about two rows).
        float listEnd = 230 + Math.Max(2, Math.Min(FoundRows, Found.Count)) * 56;
        // With no files the list ends at 230 + 2 * 56 = 342 and the panel is 472 high; with six or
        // more it ends at 566 and is 696 high. The extra 130 holds the message and the buttons.
        float height = listEnd + 130;
        var box = OpenPanel("IMPORT REPLAY", (GameSetup.ViewHeight - height) / 2f, height);
        _exporting = false;
        // The newest file found is offered at once; with none, the imports folder with a closing
        // separator, ready for a name to be added.
        Field(box, "From file (type a path or pick one below):", 80, Found.Count > 0 ? Found[0] : ImportDir + Path.DirectorySeparatorChar);
        ScreenKit.Text(Scene, box, "FoundTitle", Found.Count > FoundRows ? $"Found (newest {FoundRows} of {Found.Count}):" : "Found:",
            new Vector2(-235, 188), 17, ScreenKit.Dim, TextAlign.Left, 470);
        for (int i = 0; i < Math.Min(FoundRows, Found.Count); i++)
        {
            // A local of its own for each pass, so each row's click keeps its own file; the click
            // fills the field and leaves the import to IMPORT or Enter.
            string f = Found[i];
            var row = ScreenKit.Button(Scene, box, $"Found{i + 1}", "", new Vector2(0, 230 + i * 56), new Vector2(470, 50));
            row.color = new Color(0.75f, 0.8f, 1f, 0.8f);
            row.Clicked += () => _field?.Set(f);
            ScreenKit.Text(Scene, row.gameObject, "Name", Shorten(Path.GetFileName(f), 30), new Vector2(-222, 25), 17, Color.White, TextAlign.Left, 320);
            // The files found carry full paths, so the imports folder is made full too before
            // comparing. A file from anywhere else is labelled Downloads.
            string where = Path.GetDirectoryName(f) == Path.GetFullPath(ImportDir) ? "imports" : "Downloads";
            ScreenKit.Text(Scene, row.gameObject, "Where", where, new Vector2(222, 25), 15, ScreenKit.Dim, TextAlign.Right, 120);
        }
        if (Found.Count == 0)
        {
            ScreenKit.Text(Scene, box, "NoneFound", $"No {ReplayStore.Extension} files in {Tilde(ImportDir)}", new Vector2(0, 250), 16, ScreenKit.Dim, TextAlign.Center, 470).shrinkToFit = true;
            ScreenKit.Text(Scene, box, "NoneFound2", $"nor in {Tilde(downloads)}.", new Vector2(0, 276), 16, ScreenKit.Dim, TextAlign.Center, 470).shrinkToFit = true;
            ScreenKit.Text(Scene, box, "NoneFound3", "Put a replay file there, or type its path above.", new Vector2(0, 316), 16, ScreenKit.Dim, TextAlign.Center, 470);
        }
        _panelStatus = ScreenKit.Text(Scene, box, "PanelStatus", "", new Vector2(0, listEnd + 12), 16, Bad, TextAlign.Center, 470);
        _panelStatus.shrinkToFit = true;
        ScreenKit.Button(Scene, box, "ImportFile", "IMPORT", new Vector2(-110, listEnd + 70), new Vector2(200, 56)).Clicked += DoImport;
        ScreenKit.Button(Scene, box, "PanelCancel", "CANCEL", new Vector2(110, listEnd + 70), new Vector2(200, 56)).Clicked += () => ClosePanel(null);
    }

    /// <summary>
    /// Replaces any open panel and returns the object its contents go in. top and height place the
    /// frame in the view; positions inside the returned object count from the frame's upper edge.
    /// </summary>
    private GameObject OpenPanel(string title, float top, float height)
    {
        if (_panel != null) Scene.Destroy(_panel);
        // Update skips this frame, in which the key press that opened the panel may still read as
        // down.
        _openedAt = Time.frameCount;
        var canvas = _list!.transform.parent!.gameObject;
        // The dimmed screen under the panel takes the presses meant for what it covers.
        var shade = ScreenKit.Image(Scene, canvas, "TransferPanel", null, new Vector2(0, GameSetup.ViewHeight / 2f), new Vector2(GameSetup.ViewWidth, GameSetup.ViewHeight), new Color(0f, 0f, 0f, 0.7f));
        shade.raycastTarget = true;
        _panel = shade.gameObject;
        // A solid ground under the panel's frame: the list must not show through.
        var ground = ScreenKit.Image(Scene, _panel, "Ground", null, Vector2.Zero, new Vector2(500, height - 10), new Color(0.03f, 0.05f, 0.14f, 1f));
        ground.anchor = new Vector2(0.5f, 0.5f);
        // Turns the upper edge into an offset from the view's middle. The import panel, centred by
        // its caller, gets 0; the export panel's middle is at 300 + 340 / 2 = 470, less half the
        // view's height.
        ground.offset = new Vector2(0, top + height / 2f - GameSetup.ViewHeight / 2f);
        var box = ScreenKit.Image(Scene, _panel, "Box", "panel", Vector2.Zero, new Vector2(510, height), new Color(0.3f, 0.4f, 0.8f, 1f));
        box.anchor = new Vector2(0.5f, 0.5f);
        box.offset = ground.offset;
        // An invisible area as large as the box but hung from its top centre, so contents keep
        // their place under the title whatever the panel's height.
        var content = Scene.CreateObject("Content", box.transform).AddComponent<UIImage>();
        content.anchor = new Vector2(0.5f, 0f); content.pivot = new Vector2(0.5f, 0f);
        content.offset = Vector2.Zero; content.size = new Vector2(510, height);
        content.color = new Color(0, 0, 0, 0);
        ScreenKit.Text(Scene, content.gameObject, "PanelTitle", title, new Vector2(0, 36), 28, ScreenKit.Gold).bold = true;
        return content.gameObject;
    }

    /// <summary>
    /// Adds the caption, the dark box 44 below it and the path input, and keeps that input in
    /// _field, where DoExport and DoImport read the typed text.
    /// </summary>
    private void Field(GameObject box, string caption, float y, string text)
    {
        ScreenKit.Text(Scene, box, "FieldCaption", caption, new Vector2(-235, y), 16, ScreenKit.Dim, TextAlign.Left, 470);
        var bg = ScreenKit.Image(Scene, box, "PathBox", null, new Vector2(0, y + 44), new Vector2(476, 46), new Color(0.01f, 0.02f, 0.08f, 1f));
        var label = ScreenKit.Text(Scene, bg.gameObject, "Path", "", new Vector2(-228, 23), 17, Color.White, TextAlign.Left, 456);
        label.anchor = new Vector2(0.5f, 0f);
        _field = bg.gameObject.AddComponent<PathField>();
        _field.label = label;
        _field.visible = 54;
        _field.Set(text);
    }

    /// <summary>
    /// Clears the panel's fields along with its objects, so PanelOpen turns false and a late
    /// confirm or message does nothing. The reload shows the status, or the number kept when it is
    /// null.
    /// </summary>
    public void ClosePanel(string? status)
    {
        if (_panel != null) Scene.Destroy(_panel);
        _panel = null; _field = null; _panelStatus = null;
        Reload(status);
    }

    private void PanelMessage(string text)
    {
        if (_panelStatus != null) _panelStatus.text = text;
    }

    private void DoExport()
    {
        // The entry is looked up again on saving, so what is exported is the one chosen now.
        if (!_exporting || _field == null || Chosen is not { } e || Store == null || ExportDir == null) return;
        var (path, error) = ReplayTransfer.Export(Store, e, _field.value, ExportDir);
        // On an error the panel stays open with the typed path, so the player can correct it.
        if (error != null) { PanelMessage($"Cannot export: {error}"); return; }
        ClosePanel($"Exported to {path}");
    }

    private void DoImport()
    {
        if (_exporting || _field == null || Store == null || ImportDir == null) return;
        // A relative path is taken from the imports folder, so a bare file name there is enough.
        // The result is a full path, which the folder comparison below needs.
        string? path = ReplayTransfer.Resolve(_field.value, ImportDir);
        if (path == null) { PanelMessage("Cannot import: type the path of a replay file"); return; }
        string? error = Store.Import(path);
        if (error != null) { PanelMessage($"Cannot import: {error}"); return; }
        // A file taken in from the game's own imports folder is not offered again.
        if (Path.GetDirectoryName(path) == Path.GetFullPath(ImportDir))
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        // Back to the top of the list before ClosePanel reloads it; Reload keeps whatever valid
        // index it finds, so setting these later would not be drawn.
        _selected = 0;
        _pageIndex = 0;
        ClosePanel($"Imported {Path.GetFileName(path)}");
    }

    public void Update()
    {
        // Keys matter here only while a panel is open. Escape is tested first, so it wins when
        // both keys go down in one frame.
        if (_panel == null || Time.frameCount == _openedAt) return;
        if (Input.GetKeyDown("Escape")) ClosePanel(null);
        else if (Input.GetKeyDown("Enter")) { if (_exporting) DoExport(); else DoImport(); }
    }

    /// <summary>
    /// n counts the dots too: at 30, a longer name keeps its first 27 characters. n must be at
    /// least 3.
    /// </summary>
    private static string Shorten(string s, int n) => s.Length <= n ? s : s[..(n - 3)] + "...";

    /// <summary>
    /// Shortens a path for display only: "/home/me/Downloads" becomes "~/Downloads" when the home
    /// folder is "/home/me".
    /// </summary>
    private static string Tilde(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An empty home would match every path and a bare "/" every absolute one, so a home of one
        // character or less is left alone.
        return home.Length > 1 && path.StartsWith(home, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}

using System.Diagnostics;
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>
/// Export and import on the Replays screen as a player does them: the path field (typed into), the files found in
/// imports/ and Downloads, and what is refused (a folder, a pipe, an oversized file, a name already taken).
/// </summary>
public class ReplayTransferTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"nova-replay-transfer-{Guid.NewGuid():N}");
    private readonly string? _downloadsWas = Environment.GetEnvironmentVariable("XDG_DOWNLOAD_DIR");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DOWNLOAD_DIR", _downloadsWas);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");
    private string Downloads => Path.Combine(_dir, "Downloads");

    private TestWorld World()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Downloads);
        Environment.SetEnvironmentVariable("XDG_DOWNLOAD_DIR", Downloads);
        var w = new TestWorld(5).WithGameContent();
        var options = w.Runtime.GetService<GameOptions>()!;
        options.DataDir = Data;
        ReplayKeeping.Install(w.Runtime, options);
        w.Prefs.SetInt("GameSettingAcceptTerms", 1);
        w.Load(SceneTable.LevelScene(1, 1));
        w.Step(60 * 20);
        w.Runtime.LoadScene(SceneTable.Replays);
        w.Step(3);
        return w;
    }

    private static ReplaysScreen Screen(TestWorld w) => w.Scene.FindObjectOfType<ReplaysScreen>()!;
    private static string Status(TestWorld w) => w.Find("Status").GetComponent<UIText>()!.text;
    private static string PanelStatus(TestWorld w) => w.Find("PanelStatus").GetComponent<UIText>()!.text;

    private static void Retype(TestWorld w, string text)
    {
        // Select all the way a keyboard does it: Home, then Delete until the field is empty.
        var field = Screen(w).PathInput!;
        w.PressKey("Home");
        while (field.value.Length > 0) w.PressKey("Delete");
        // The window hands over at most 64 typed characters a frame.
        for (int i = 0; i < text.Length; i += 60) w.Type(text.Substring(i, Math.Min(60, text.Length - i)));
        Assert.Equal(text, field.value);
    }

    [Fact]
    public void Export_saves_to_the_typed_path_and_never_over_a_file_that_is_there()
    {
        var w = World();
        var screen = Screen(w);
        var chosen = screen.Entries[screen.Selected];
        w.Click("Export");
        Assert.True(screen.PanelOpen);
        string suggested = Path.Combine(Data, "exports", ReplayTransfer.ExportName(chosen));
        Assert.Equal(suggested, screen.PathInput!.value);
        // The screen under the panel cannot be pressed.
        Assert.Throws<InvalidOperationException>(() => w.Click("Delete"));

        // Edit the suggested name: take off ".nrr", add "-mine" (the extension comes back by itself).
        for (int i = 0; i < 4; i++) w.PressKey("Backspace");
        w.Type("-mine");
        w.Click("ExportSave");
        string mine = suggested[..^4] + "-mine.nrr";
        Assert.False(screen.PanelOpen);
        Assert.Equal($"Exported to {mine}", Status(w));
        Assert.Equal(File.ReadAllBytes(chosen.Path), File.ReadAllBytes(mine));

        // The same name again is refused in the panel, which stays open; a folder takes the file's own name.
        w.Click("Export");
        Retype(w, mine);
        w.Click("ExportSave");
        Assert.True(screen.PanelOpen);
        Assert.Contains("is already there", PanelStatus(w));
        Retype(w, Downloads);
        w.PressKey("Enter");                // Enter saves as SAVE does
        Assert.True(File.Exists(Path.Combine(Downloads, ReplayTransfer.ExportName(chosen))));
        // A folder that does not exist is named, not made.
        w.Click("Export");
        Retype(w, Path.Combine(_dir, "nowhere", "x.nrr"));
        w.Click("ExportSave");
        Assert.Contains("no such folder", PanelStatus(w));
        w.PressKey("Escape");
        Assert.False(screen.PanelOpen);
    }

    [Fact]
    public void Import_lists_the_files_of_imports_and_Downloads_takes_a_picked_one_and_refuses_what_is_not_a_replay()
    {
        var w = World();
        var screen = Screen(w);
        int shown = screen.Entries.Count;
        var store = w.Runtime.GetService<ReplayStore>()!;
        int files = store.List().Count;
        var good = File.ReadAllBytes(store.List()[0].Path);
        File.WriteAllBytes(Path.Combine(Downloads, "from-a-friend.nrr"), good);
        Directory.CreateDirectory(Path.Combine(Data, "imports"));
        File.WriteAllText(Path.Combine(Data, "imports", "junk.nrr"), "hello");
        File.SetLastWriteTimeUtc(Path.Combine(Data, "imports", "junk.nrr"), DateTime.UtcNow.AddHours(-1));
        string pipe = Path.Combine(Data, "imports", "pipe.nrr");
        bool havePipe = MakeFifo(pipe);
        string big = Path.Combine(Downloads, "huge.nrr");
        using (var f = File.Create(big)) f.SetLength(ReplayFile.MaxFileBytes + 1L);
        File.SetLastWriteTimeUtc(big, DateTime.UtcNow.AddHours(-2));

        w.Click("Import");
        Assert.True(screen.PanelOpen);
        // Regular replay-sized files only, newest first: the pipe and the oversized file are not offered.
        Assert.Equal(new[] { "from-a-friend.nrr", "junk.nrr" }, screen.Found.Select(Path.GetFileName));

        w.Click("Found2");
        Assert.Equal(Path.Combine(Data, "imports", "junk.nrr"), screen.PathInput!.value);
        w.Click("ImportFile");
        Assert.True(screen.PanelOpen);
        Assert.Equal("Cannot import: not a replay file", PanelStatus(w));

        var refused = new List<(string Path, string Why)> { (Downloads, "that is a folder"), (big, "too large"), (Path.Combine(_dir, "none.nrr"), "no such file") };
        if (havePipe) refused.Add((pipe, "not a regular file"));
        foreach (var (path, why) in refused)
        {
            Retype(w, path);
            w.Click("ImportFile");
            Assert.Contains(why, PanelStatus(w));
        }
        Assert.Equal(files, store.List().Count);

        w.Click("Found1");
        w.Click("ImportFile");
        Assert.False(screen.PanelOpen);
        Assert.Equal("Imported from-a-friend.nrr", Status(w));
        Assert.Equal(shown + 1, screen.Entries.Count);
        Assert.Equal(files + 1, store.List().Count);
        // A file outside the game's folders is left where it was.
        Assert.True(File.Exists(Path.Combine(Downloads, "from-a-friend.nrr")));
    }

    [Fact]
    public void The_import_panel_says_where_to_put_files_when_it_finds_none()
    {
        var w = World();
        w.Click("Import");
        Assert.Empty(Screen(w).Found);
        Assert.Contains("No .nrr files in", w.Find("NoneFound").GetComponent<UIText>()!.text);
        Assert.Equal(Path.Combine(Data, "imports") + Path.DirectorySeparatorChar, Screen(w).PathInput!.value);
        w.Click("PanelCancel");
        Assert.False(Screen(w).PanelOpen);
    }

    private static bool MakeFifo(string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

public class NoticeBannerTests
{
    /// <summary>The game on a real store in dir, wired as the program wires it, on its first screen.</summary>
    private static (TestWorld World, SqlitePrefs Prefs) Start(TempDir dir)
    {
        var world = new TestWorld();
        var prefs = SqlitePrefs.Open(dir.Path, world.Log, out string? notice);
        world.Runtime.Prefs = prefs;
        if (notice != null) world.Runtime.Notices.Add(notice);
        prefs.Notice += world.Runtime.Notices.Add;
        world.WithGameContent();
        world.Load(0);
        world.Step(60);
        return (world, prefs);
    }

    private static List<UIElement> Drawn(TestWorld w) => w.Runtime.Ui.BuildDrawList();

    private static UIText? ShownText(TestWorld w, string part) =>
        Drawn(w).OfType<UIText>().FirstOrDefault(t => t.DisplayText.Replace('\n', ' ').Contains(part));

    private static bool InBanner(UIElement e)
    {
        for (var t = e.transform; t != null; t = t.parent)
            if (t.gameObject.name == NoticeBanner.ObjectName) return true;
        return false;
    }

    /// <summary>Pointer down and up at the element's centre, as a finger does, through the UI's hit test.</summary>
    private static void Tap(TestWorld w, UIElement e)
    {
        w.TouchDown(e.ScreenRect.Center); w.Step();
        w.TouchUp(); w.Step();
    }

    [Fact]
    public void A_damaged_store_is_told_on_the_first_screen_above_everything_until_OK_is_pressed()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SqlitePrefs.FileName), "coins=150000\n");
        var (w, prefs) = Start(dir);
        using var _ = prefs;

        var text = ShownText(w, "damaged");
        Assert.NotNull(text);
        Assert.Equal(SqlitePrefs.DamagedNotice, text!.DisplayText.Replace('\n', ' '));
        // Drawn after (above) every element of the scene, its panels and its fade.
        var list = Drawn(w);
        int firstBanner = list.FindIndex(InBanner);
        Assert.True(firstBanner >= 0);
        Assert.All(list.Skip(firstBanner), e => Assert.True(InBanner(e), $"{e.gameObject.name} drawn above the banner"));

        // A button of the screen outside the banner still takes a tap while the banner shows (one just below
        // the banner in draw order, so only the banner could take the touch from it).
        var banner = list.First(e => e.gameObject.name == NoticeBanner.PanelName).ScreenRect;
        var probeRoot = w.Scene.CreateObject("Probe");
        probeRoot.AddComponent<Canvas>().canvasOrder = NoticeBanner.CanvasOrder - 1;
        var under = w.Scene.CreateObject("ProbeButton", probeRoot.transform).AddComponent<UIButton>();
        under.size = new Vector2(200, 60);
        under.anchor = new Vector2(0.5f, 0.75f);
        w.Step();
        Assert.True(under.ScreenRect.Y > banner.Y + banner.H);
        Tap(w, under);
        Assert.Equal(1, under.ClickCount);
        // A tap on the banner itself does not reach what is under it.
        under.anchor = new Vector2(0.5f, 0f);
        under.offset = new Vector2(0, banner.Y + 20);
        w.Step();
        Tap(w, under);
        Assert.Equal(1, under.ClickCount);
        Assert.NotNull(ShownText(w, "damaged"));

        // It stays across frames and a scene change, until OK.
        w.Runtime.LoadScene(1);
        w.Step(30);
        Assert.Equal(1, w.Runtime.CurrentBuildIndex);
        Assert.NotNull(ShownText(w, "damaged"));
        var ok = Drawn(w).OfType<UIButton>().Single(b => b.gameObject.name == NoticeBanner.ButtonName);
        Tap(w, ok);
        Assert.Null(ShownText(w, "damaged"));
        Assert.DoesNotContain(Drawn(w), e => InBanner(e) && e is not Canvas);
    }

    [Fact]
    public void Each_cause_is_shown_once_and_saving_again_replaces_the_failure()
    {
        using var dir = new TempDir();
        var (w, prefs) = Start(dir);
        using var _ = prefs;
        var banner = NoticeBanner.Of(w.Scene)!;
        Assert.Null(banner.Shown);

        bool fail = true;
        prefs.FailWrites = () => fail;
        prefs.SetInt("CoinsAmount", 10);
        prefs.SetInt("CoinsAmount", 20);
        w.Runtime.Notices.Add(SqlitePrefs.WriteFailedNotice);
        w.Step(5);
        Assert.Equal(SqlitePrefs.WriteFailedNotice, banner.Shown);
        Assert.Equal(1, banner.ShownCount);

        fail = false;
        prefs.Checkpoint();
        w.Step();
        Assert.Equal(SqlitePrefs.SavingAgainNotice, banner.Shown);
        Assert.NotNull(ShownText(w, "saved again"));
        Tap(w, Drawn(w).OfType<UIButton>().Single(b => b.gameObject.name == NoticeBanner.ButtonName));
        Assert.Null(banner.Shown);
        Assert.Equal(2, banner.ShownCount);
    }

    [Fact]
    public void Long_notices_wrap_inside_the_banner()
    {
        var wrapped = NoticeBanner.Wrap(SqlitePrefs.WriteFailedNotice, 38);
        Assert.All(wrapped.Split('\n'), l => Assert.True(l.Length <= 38, l));
        Assert.Equal(SqlitePrefs.WriteFailedNotice, wrapped.Replace('\n', ' '));
    }
}

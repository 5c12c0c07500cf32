/*
 * Drives AdsService through a headless TestWorld and checks what its listeners hear, what the
 * overlay shows and how game time is held. World builds the scene and registers a
 * RecordingListener before a test calls Initialize, so reports from initialisation are captured
 * too. The tests then call Show and step frames, because starts and finishes are observed only
 * after the runtime has advanced. Waiting times are built from the service's own constants plus a
 * margin, so they follow a change to those constants.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Ads;

/// <summary>Records every report it gets, with the frame it arrived in.</summary>
internal sealed class RecordingListener : IAdsListener
{
    public readonly List<string> Reports = new();
    /// <summary>
    /// Finish reports are kept here in typed form as well as in Reports, so a test can compare
    /// placement and result exactly, including that there was just one.
    /// </summary>
    public readonly List<(string Placement, ShowResult Result)> Finishes = new();
    /// <summary>
    /// A delegate rather than a number, because the frame count has to be read when a finish
    /// arrives, not when the listener is made.
    /// </summary>
    private readonly Func<long> _frame;
    public readonly List<long> FinishFrames = new();
    public RecordingListener(Func<long> frame) { _frame = frame; }
    public void OnAdsReady(string placementId) => Reports.Add("ready " + placementId);
    public void OnAdsDidError(string message) => Reports.Add("error " + message);
    public void OnAdsDidStart(string placementId) => Reports.Add("start " + placementId);
    public void OnAdsDidFinish(string placementId, ShowResult result)
    {
        Reports.Add($"finish {placementId} {result}");
        Finishes.Add((placementId, result));
        FinishFrames.Add(_frame());
    }
}

public class AdsServiceTests
{
    /// <summary>
    /// Gives a world that is not yet initialised for advertisements, which the failure test depends
    /// on; the other tests call Initialize themselves.
    /// </summary>
    private static (TestWorld W, AdsService Ads, RecordingListener L) World()
    {
        var w = new TestWorld();
        w.Load(s =>
        {
            var b = s.CreateObject("UnderButton").AddComponent<UIButton>();
            s.CreateObject("Canvas").AddComponent<Canvas>();
            b.size = new Vector2(540, 960);
        });
        var ads = AdsService.Of(w.Runtime);
        var l = new RecordingListener(() => w.Time.frameCount);
        ads.AddListener(l);
        return (w, ads, l);
    }

    [Fact]
    public void Watching_to_the_end_reports_start_then_finished_and_holds_game_time_meanwhile()
    {
        var (w, ads, l) = World();
        ads.Initialize("1234", testMode: true);
        // Half speed differs from the normal scale of 1, so the last check proves that the earlier
        // value is restored and not simply set to 1.
        w.Time.timeScale = 0.5f;
        ads.Show(AdsService.RewardedPlacement);
        w.Step();
        Assert.True(ads.IsShowing);
        Assert.Equal(0f, w.Time.timeScale);
        Assert.Contains("start rewardedVideo", l.Reports);
        Assert.Empty(l.Finishes);
        double gameTime = w.Time.time;

        // This stops half a second short of the end, less the one frame already stepped; the next
        // second then passes the end. The advertisement has to advance while timeScale is 0, or it
        // would never finish.
        w.StepSeconds(AdsService.WatchSeconds - 0.5f);
        Assert.True(ads.IsShowing);
        Assert.Equal(gameTime, w.Time.time);
        w.StepSeconds(1f);

        Assert.False(ads.IsShowing);
        Assert.Equal(new[] { ("rewardedVideo", ShowResult.Finished) }, l.Finishes);
        Assert.Equal(0.5f, w.Time.timeScale);
        Assert.Null(w.Scene.Find("AdOverlay"));
    }

    [Fact]
    public void The_skip_control_appears_after_a_moment_and_reports_skipped()
    {
        var (w, ads, l) = World();
        ads.Initialize("1234", testMode: false);
        ads.Show();
        w.Step();
        Assert.Null(w.Scene.Find("AdSkip"));
        w.StepSeconds(AdsService.SkipAfterSeconds + 0.1f);
        // Click throws if the control is missing or covered, so this also proves that it can be
        // reached. It steps two frames, pointer down and then up.
        w.Click("AdSkip");
        w.Step();
        Assert.Equal(new[] { (AdsService.DefaultPlacement, ShowResult.Skipped) }, l.Finishes);
        Assert.Equal(1f, w.Time.timeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_test_mark_shows_only_in_test_mode(bool testMode)
    {
        var (w, ads, _) = World();
        ads.Initialize("1234", testMode);
        ads.Show();
        w.Step();
        var mark = w.Scene.Find("AdTestMark");
        Assert.Equal(testMode, mark != null);
        if (testMode) Assert.Equal("TEST", mark!.GetComponent<UIText>()!.text);
        // The name must equal one of these entries exactly, so a ship the overlay can newly show
        // has to be added here.
        Assert.Contains(w.Scene.Find("AdShipName")!.GetComponent<UIText>()!.text,
            new[] { "Mustang", "Lightning", "Sentinel", "Salazar", "Kraken", "Phoenix", "Bilbo", "Venom", "Pantheon", "Turtle", "BigBoy", "RedDragon", "SuperDestroyer" });
    }

    [Fact]
    public void The_overlay_takes_the_touches_meant_for_the_screen_below()
    {
        var (w, ads, _) = World();
        ads.Initialize("1234", true);
        ads.Show();
        w.Step();
        // The point is half of the 540 by 960 size given to UnderButton. The hit must be something
        // other than that button, and not null, so the overlay has to take the touch itself rather
        // than let it fall through.
        var hit = w.Runtime.Ui.HitTest(new Vector2(270, 480));
        Assert.NotNull(hit);
        Assert.NotEqual("UnderButton", hit!.gameObject.name);
    }

    [Theory]
    [InlineData(null, "not initialised")]
    [InlineData("", "game id is empty")]
    public void Showing_before_initialisation_or_with_an_empty_id_fails_with_a_warning(string? id, string warning)
    {
        var (w, ads, l) = World();
        // A null id means Initialize is never called; the other row calls it with an empty id,
        // which must also produce an error report.
        if (id != null) ads.Initialize(id, true);
        ads.Show(AdsService.RewardedPlacement);
        // The failure must not be reported from inside Show: the list is still empty here and
        // holds the Failed result only after the next frame.
        Assert.Empty(l.Finishes);
        w.Step();
        Assert.Equal(new[] { ("rewardedVideo", ShowResult.Failed) }, l.Finishes);
        Assert.False(ads.IsShowing);
        Assert.Equal(1f, w.Time.timeScale);
        Assert.Contains(w.Log.Lines, x => x.Level == LogLevel.Warning && x.Message.Contains(warning));
        if (id != null) Assert.Contains(l.Reports, r => r.StartsWith("error "));
    }

    [Fact]
    public void Every_registered_listener_hears_every_finish_and_a_removed_one_does_not()
    {
        var (w, ads, first) = World();
        var second = new RecordingListener(() => w.Time.frameCount);
        var gone = new RecordingListener(() => w.Time.frameCount);
        ads.AddListener(second);
        ads.AddListener(gone);
        // Removed before Initialize, so this listener must miss the ready report as well as the
        // finish.
        ads.RemoveListener(gone);
        ads.Initialize("1234", true);
        w.Step();
        Assert.Contains("ready rewardedVideo", first.Reports);
        ads.Show("someOtherPlacement");
        w.StepSeconds(AdsService.WatchSeconds + 0.2f);
        Assert.Equal(new[] { ("someOtherPlacement", ShowResult.Finished) }, first.Finishes);
        Assert.Equal(first.Finishes, second.Finishes);
        Assert.Empty(gone.Reports);
    }

    [Fact]
    public void An_advertisement_started_before_a_scene_change_still_finishes_after_it()
    {
        var (w, ads, l) = World();
        ads.Initialize("1234", true);
        ads.Show();
        w.Step();
        // The new scene is empty, so the advertisement has to outlive the scene it began in. The
        // frame stepped before the load counts towards the watch time, which leaves one frame to
        // spare in the wait below.
        w.Load(_ => { });
        Assert.True(ads.IsShowing);
        w.StepSeconds(AdsService.WatchSeconds);
        Assert.Equal(new[] { (AdsService.DefaultPlacement, ShowResult.Finished) }, l.Finishes);
    }
}

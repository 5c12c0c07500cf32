using NovaRaid.Engine.RaylibBackend;
using Xunit;

namespace NovaRaid.Engine.Tests.Input;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(768, 658)]   // the 1366x768 laptop: CONTINUE and the bottom row now on screen
    [InlineData(1080, 945)]
    [InlineData(1440, 1276)]
    [InlineData(100, 240)]   // never below the smallest window
    public void A_first_start_fits_the_portrait_view_to_the_usable_height(int monitor, int height)
    {
        var (w, h) = WindowPlacement.FitToHeight(monitor, 540, 960);
        Assert.Equal(height, h);
        Assert.True(h <= monitor || monitor < 240);
        Assert.Equal(h * 540f / 960f, w, 0);
    }

    [Theory]
    [InlineData(540, 960, false, 540, 960)]   // a first start opens at the game's view
    [InlineData(600, 400, false, 600, 400)]   // another game's view, from its profile
    [InlineData(540, 960, true, 135, 240)]    // a remembered size never below a quarter of the view
    public void The_window_opens_at_the_view_the_profile_gives(int viewW, int viewH, bool tinyRemembered, int w, int h)
    {
        var prefs = new MemoryPrefs();
        if (tinyRemembered) { prefs.SetInt(WindowPlacement.WidthKey, 10); prefs.SetInt(WindowPlacement.HeightKey, 10); }
        var placement = WindowPlacement.Read(prefs, new MemoryLog(), new GameProfile { ViewWidth = viewW, ViewHeight = viewH });
        Assert.Equal((w, h), placement.OpenSize);
    }

    [Fact]
    public void A_remembered_place_counts_only_when_the_window_centre_is_on_a_monitor()
    {
        (int, int, int, int)[] monitors = { (0, 0, 1366, 768), (1366, 0, 1920, 1080) };
        Assert.True(WindowPlacement.OnAMonitor(100, 40, 400, 700, monitors));
        Assert.True(WindowPlacement.OnAMonitor(2000, 100, 540, 960, monitors));
        Assert.False(WindowPlacement.OnAMonitor(4000, 100, 540, 960, monitors));   // a monitor since unplugged
        Assert.False(WindowPlacement.OnAMonitor(-900, 100, 540, 960, monitors));
        Assert.False(WindowPlacement.OnAMonitor(int.MinValue, 0, 540, 960, monitors));
    }
}

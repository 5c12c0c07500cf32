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

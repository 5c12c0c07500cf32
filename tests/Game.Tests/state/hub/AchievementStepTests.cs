/*
 * Checks that opening the hub compares the total kills with seven rising thresholds and unlocks
 * the achievements reached. The client is attached and signed in before the hub opens, because
 * opening is what sends the reports.
 */
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests;

public class AchievementStepTests
{
    /// <summary>
    /// Rows sit on both sides of a threshold: 49 unlocks none and 50 the first, 199 one and 200
    /// two.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(2500, 5)]
    [InlineData(5000, 6)]
    [InlineData(9999, 6)]
    [InlineData(10000, 7)]
    public void Hub_creation_unlocks_every_reached_kill_threshold(int kills, int unlocked)
    {
        var h = new HubWorld();
        PlayGamesScript.Attach(h.World.Runtime);
        var client = PlayGamesScript.Client!;
        client.Initialize(ClientConfiguration.Default());
        client.Activate();
        client.Authenticate(null);
        ShopManager.KilledEnemyAmount = kills;
        h.Open();
        var ids = BuildSettings.Defaults.AchievementIds;
        // An achievement without a record gives null, which counts as locked here.
        for (int i = 0; i < 7; i++) Assert.Equal(i < unlocked, client.Find(ids[i])?.Unlocked == true);
    }

    [Fact]
    public void Repeated_reports_toast_only_the_first_unlock()
    {
        var h = new HubWorld();
        PlayGamesScript.Attach(h.World.Runtime);
        var client = PlayGamesScript.Client!;
        client.Initialize(ClientConfiguration.Default());
        client.Activate();
        client.Authenticate(null);
        int toasts = 0;
        client.AchievementUnlocked += _ => toasts++;
        ShopManager.KilledEnemyAmount = 600;
        h.Open();
        Assert.NotNull(h.World.Scene.Index.FindByName(ServicesScreens.ToastName, true));
        h.Open();
        // 600 kills reach three thresholds. The second opening reports them again but raises no
        // further event.
        Assert.Equal(3, toasts);
    }
}

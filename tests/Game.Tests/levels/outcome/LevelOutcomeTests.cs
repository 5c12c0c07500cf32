/*
 * Covers what happens around the end of a level: stored progress and pay, the ship reset flag, the
 * coin reset and the boss warning. The win tests run the same cases against three manager kinds,
 * which share the LevelOutcomeKeeper base but store progress under different keys. Balances and
 * flags live in statics that outlast a single test world, so tests compare with values read
 * beforehand or set the state themselves.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Outcome;

public class LevelOutcomeTests
{
    /// <summary>
    /// The level to unlock goes into a different field on GameManager2 (levelReached3) than on the
    /// other two (levelToUnlock), hence the switch. A kind that matches neither named case is built
    /// as GameManager2.
    /// </summary>
    private static (TestWorld World, LevelOutcomeKeeper Keeper) Keeper(string kind, int unlock, int diamond, int money)
    {
        var w = new TestWorld();
        LevelOutcomeKeeper k = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("GameManager");
            switch (kind)
            {
                case nameof(GameManager): { var g = go.AddComponent<GameManager>(); g.levelToUnlock = unlock; k = g; break; }
                case nameof(GameManager1): { var g = go.AddComponent<GameManager1>(); g.levelToUnlock = unlock; k = g; break; }
                default: { var g = go.AddComponent<GameManager2>(); g.levelReached3 = unlock; k = g; break; }
            }
            k.diamond = diamond;
            k.money = money;
        });
        w.Step();
        return (w, k);
    }

    /// <summary>
    /// A win pays and stores only if the level to unlock is greater than the stored one. With a
    /// missing key read as 1, unlocking 1 changes nothing and leaves the key absent, while
    /// unlocking 2 stores 2 and pays.
    /// </summary>
    public static TheoryData<string, string, int?, int, int?, bool> Wins()
    {
        var d = new TheoryData<string, string, int?, int, int?, bool>();
        foreach (var (kind, key) in new[] { (nameof(GameManager), "levelReached"), (nameof(GameManager1), "levelReached2"), (nameof(GameManager2), "levelReached3") })
        {
            // kind, key, stored before (null = missing), level to unlock, stored after, paid
            d.Add(kind, key, 3, 4, 4, true);     // first win of level 3
            d.Add(kind, key, 4, 4, 4, false);    // won before
            d.Add(kind, key, 7, 4, 7, false);    // progress further on is kept
            d.Add(kind, key, null, 1, null, false); // a missing key counts as 1
            d.Add(kind, key, null, 2, 2, true);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_first_win_stores_the_progress_and_pays_later_wins_pay_nothing(string kind, string key, int? before, int unlock, int? after, bool paid)
    {
        var (w, k) = Keeper(kind, unlock, diamond: 2, money: 300);
        // For null the key is left unset, which is a different case from a stored 1: the test
        // checks later whether the key exists.
        if (before != null) w.Prefs.SetInt(key, before.Value);
        // The balances are static and may already hold earlier winnings, so the test checks the
        // difference and not a fixed total.
        int coins = ShopManager.moneyAmount, diamonds = ShopManager.diamondAmount;

        k.WinLevel();

        Assert.Equal(key, k.ProgressKey);
        Assert.Equal(after != null, w.Prefs.HasKey(key));
        if (after != null) Assert.Equal(after.Value, w.Prefs.GetInt(key));
        Assert.Equal(paid, k.PaidLastWin);
        Assert.Equal(paid ? (coins + 300, diamonds + 2) : (coins, diamonds), (ShopManager.moneyAmount, ShopManager.diamondAmount));

        // Whichever case ran, the stored level is now at least the one to unlock, so no second
        // payment is due.
        k.WinLevel(); // winning again pays nothing
        Assert.False(k.PaidLastWin);
    }

    /// <summary>
    /// The flag lives both in a static and in the preferences, and each step must change both. The
    /// first scene sets 1, the second turns that 1 into 2, and the button sets 0.
    /// </summary>
    [Fact]
    public void The_ship_reset_flag_goes_one_two_zero_across_the_two_scenes_and_the_button()
    {
        var w = new TestWorld();
        w.Load(s => s.CreateObject("Reset").AddComponent<ScoreIsZero>());
        w.Step();
        Assert.Equal(1, Change_Character.SetDefault);
        Assert.Equal(1, w.Prefs.GetInt("SetDefaultIs"));

        ScoreIsZero2 z2 = null!;
        w.Load(s => z2 = s.CreateObject("Reset2").AddComponent<ScoreIsZero2>());
        w.Step();
        Assert.Equal(2, Change_Character.SetDefault);
        Assert.Equal(2, w.Prefs.GetInt("SetDefaultIs"));
        Assert.Equal(2, z2.SetDefaultIs);

        z2.SetToDefault();
        Assert.Equal(0, Change_Character.SetDefault);
        Assert.Equal(0, w.Prefs.GetInt("SetDefaultIs"));
        // The component's own SetDefaultIs is checked only after another frame, unlike the static
        // and the stored value, which change within the button call.
        w.Step();
        Assert.Equal(0, z2.SetDefaultIs);
    }

    /// <summary>
    /// Only a stored 1 is advanced to 2 on entering this scene; 0 and 2 pass through unchanged into
    /// the static.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)] // only a forced selection is ended by the button
    public void ScoreIsZero2_keeps_a_stored_value_other_than_one(int stored, int expected)
    {
        var w = new TestWorld();
        w.Prefs.SetInt("SetDefaultIs", stored);
        w.Load(s => s.CreateObject("Reset2").AddComponent<ScoreIsZero2>());
        w.Step();
        Assert.Equal(expected, Change_Character.SetDefault);
    }

    /// <summary>
    /// The count is static, so it would carry over into the next level unless it is cleared.
    /// </summary>
    [Fact]
    public void The_coin_reset_clears_the_level_coin_count()
    {
        var w = new TestWorld();
        ResetCoinsAfterLevel r = null!;
        w.Load(s => r = s.CreateObject("Reset").AddComponent<ResetCoinsAfterLevel>());
        ADSManager04X2coins.CoinCollected = 12;
        r.ReserCoins();
        Assert.Equal(0, ADSManager04X2coins.CoinCollected);
    }

    /// <summary>
    /// Each moment is bracketed closely. Counted from the first frame, the sound is silent at 1.95
    /// s and playing at 2.05 s, and the picture is still shown at 3.9 s and hidden at 4.0 s.
    /// </summary>
    [Fact]
    public void The_warning_shows_for_four_seconds_and_the_approach_sound_plays_at_two()
    {
        var w = new TestWorld();
        GameObject pic = null!;
        AudioSource sound = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("BossWarning");
            pic = s.CreateObject("Pic", go.transform);
            sound = go.AddComponent<AudioSource>();
            sound.clip = new AudioClip("boss_coming", new float[44100 * 3]);
            go.AddComponent<WarningBossScript>().Pic = pic;
            go.AddComponent<BossCommingSound>().Sound = sound;
        });
        // This frame starts both components, so the seconds below count from their start.
        w.Step();
        w.StepSeconds(1.95f);
        Assert.False(sound.isPlaying);
        w.StepSeconds(0.1f);
        Assert.True(sound.isPlaying);
        w.StepSeconds(1.85f);
        Assert.True(pic.activeSelf);
        w.StepSeconds(0.1f);
        Assert.False(pic.activeSelf);
    }
}

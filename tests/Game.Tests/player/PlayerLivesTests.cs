/*
 * Checks what changes the player's lives, score and shots, and how those changes reach the HUD,
 * the scene and the run's figures. The tests call Damage, AddScore or UpdateScore directly on
 * objects built in the Load callback, then read fields, labels and tag counts. Some effects are
 * there as soon as the call returns, such as the lives and the panel, while the ship's removal is
 * checked only after a further Step.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class PlayerLivesTests
{
    [Fact]
    public void The_last_life_shows_the_game_over_panel_explodes_and_removes_the_ship_once()
    {
        var w = new TestWorld();
        Player p = null!;
        w.Load(s => { p = ShipRig.Ship(s); p._lives = 2; });
        w.Step();
        p.Damage();
        w.Step();
        Assert.Equal(1, p._lives);
        Assert.False(p.panelGameOver!.activeSelf);
        Assert.True(Component.Alive(p.gameObject));
        p.Damage();
        // Lives must stop at 0 and not reach -1, and the explosion count below must stay at one.
        p.Damage(); // same frame: the ship is already going
        Assert.Equal(0, p._lives);
        Assert.True(p.panelGameOver!.activeSelf);
        Assert.Equal(1, ShipRig.Count(w, "Boom"));
        // The removal is complete only after this frame, so the object is tested for being alive
        // after it.
        w.Step();
        Assert.False(Component.Alive(p.gameObject));
        Assert.True(w.Figures.Player.GameOver);
        int volleys = ShipRig.Count(w, "V1");
        // At the rig's pause of 0.3 s a living ship would add about three volleys in this second.
        w.StepSeconds(1f);
        Assert.Equal(volleys, ShipRig.Count(w, "V1"));
    }

    [Fact]
    public void Untouchable_counts_hits_instead_of_lives()
    {
        var w = new TestWorld();
        // The option is registered before Load so that it is in place when the ship is created.
        w.Runtime.SetService(new GameOptions { Untouchable = true });
        Player p = null!;
        w.Load(s => p = ShipRig.Ship(s));
        w.Step();
        for (int i = 0; i < 3; i++) p.Damage();
        // The rig leaves _lives at its starting value of 1, so a single counted hit would have
        // ended the game.
        Assert.Equal(1, p._lives);
        Assert.Equal(3, w.Figures.Player.HitsTaken);
        Assert.True(Component.Alive(p.gameObject));
    }

    [Theory]
    [InlineData(new[] { 0 }, "0")]
    [InlineData(new[] { 25, 0, 5 }, "30")]
    [InlineData(new[] { 10, -3 }, "7")]
    public void Scores_refresh_both_labels_of_the_HUD(int[] points, string shown)
    {
        var w = new TestWorld();
        Player p = null!;
        UIText a = null!, b = null!;
        w.Load(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var ui = canvas.AddComponent<UIManager>();
            a = s.CreateObject("S1", canvas.transform).AddComponent<UIText>();
            b = s.CreateObject("S2", canvas.transform).AddComponent<UIText>();
            // The dash shows whether a label was really written: with the single score 0 it must
            // still turn into "0".
            a.text = b.text = "-";
            ui._scoreText1 = a; ui._scoreText2 = b;
            p = ShipRig.Ship(s);
        });
        w.Step();
        // Even positions go through AddScore and odd ones through AddScore1, and both add to one
        // total: 10 by the first and -3 by the second give 7.
        for (int i = 0; i < points.Length; i++)
            if (i % 2 == 0) p.AddScore(points[i]); else p.AddScore1(points[i]);
        Assert.Equal((shown, shown), (a.DisplayText, b.DisplayText));
        Assert.Equal(int.Parse(shown), p._score);
    }

    [Fact]
    public void A_changing_score_makes_no_new_strings()
    {
        var w = new TestWorld();
        UIManager ui = null!;
        w.Load(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            ui = canvas.AddComponent<UIManager>();
            ui._scoreText1 = s.CreateObject("S1", canvas.transform).AddComponent<UIText>();
            ui._scoreText2 = s.CreateObject("S2", canvas.transform).AddComponent<UIText>();
        });
        w.Step();
        // One call before the measurement keeps first-use allocations out of the count.
        ui.UpdateScore(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The last value is 199 * 35 = 6965, shown with a group separator as "6,965".
        for (int i = 0; i < 200; i++) ui.UpdateScore(i * 35);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("6,965", ui._scoreText1!.DisplayText);
        // How the window draws a number label: grouped digits into a buffer, no string.
        Span<char> digits = stackalloc char[32];
        long n = 1234567, wrote = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { n.TryFormat(digits, out int c, UIText.NumberFormat, System.Globalization.CultureInfo.InvariantCulture); wrote += c; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1,234,567", digits[..9].ToString());
    }

    [Fact]
    public void Key_fire_logs_and_fires_at_most_every_firedelay()
    {
        var w = new TestWorld();
        PlayerShooting g = null!;
        w.Load(s =>
        {
            g = s.CreateObject("Gun").AddComponent<PlayerShooting>();
            g.bulletTemplate = ShipRig.Template("Bullet", "B");
            g.transform.rotationZ = 90;
        });
        for (int i = 0; i < 60; i++)
        {
            // The button is set by hand between BeginFrame and the step of each frame, 60 times,
            // which makes one second of holding fire.
            w.Runtime.Input.BeginFrame();
            w.Runtime.Input.SetButton("Fire1", true);
            w.Runtime.Step(TestWorld.Dt);
        }
        Assert.InRange(ShipRig.Count(w, "B"), 4, 5);
        var bullet = w.Scene.FindWithTag("B")!;
        // Turned by 90 degrees, an offset of 0.5 upward points to -X, so the bullet starts at X =
        // -0.5.
        Assert.Equal(-0.5f, bullet.transform.position.X, 3); // the offset turns with the object
        Assert.Equal(90f, bullet.transform.rotationZ, 3);
        Assert.Equal(ShipRig.Count(w, "B"), w.Log.Count("Pew!"));
    }
}

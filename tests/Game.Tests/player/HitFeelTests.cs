using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>A hit on the ship is seen, felt and heard; what it costs stays one life.</summary>
public class HitFeelTests
{
    private static (TestWorld w, Player ship) Level(bool shake)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.ScreenShake, shake ? 1 : 0);
        var w = new TestWorld(prefs: prefs).WithGameContent();
        w.Load(4);
        w.StepSeconds(1f);
        return (w, w.Find("Player").GetComponent<Player>()!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_flashes_the_ship_shakes_the_view_plays_a_sound_and_the_lost_life_icon_goes(bool shake)
    {
        var (w, ship) = Level(shake);
        var icons = w.Find("Lives").GetComponent<LivesDisplay>()!;
        var lost = w.Find("Life3");
        var lostImage = lost.GetComponent<UIImage>()!;
        var restSize = lostImage.size;
        var body = ship.GetComponent<SpriteRenderer>()!;
        int lives = ship._lives;
        var heard = new List<string>();
        w.Runtime.Audio.ClipStarted += c => heard.Add(c.Name);

        ship.Damage();
        w.Step();
        Assert.Equal(lives - 1, ship._lives);
        Assert.Contains("player_hit", heard);
        Assert.True(body.flash > 0.5f, $"flash {body.flash}");

        float biggestShake = 0f;
        bool iconSeenGoing = false;
        for (int i = 0; i < 12; i++)
        {
            biggestShake = MathF.Max(biggestShake, w.Scene.Camera.shakeOffset.Length());
            iconSeenGoing |= lost.activeSelf && icons.IsGoing(2) && lostImage.size.X > restSize.X;
            w.Step();
        }
        // Still flashing a fifth of a second after the hit: long enough to be seen.
        Assert.True(body.flash > 0f);
        if (shake) Assert.True(biggestShake > 0.02f, $"shake {biggestShake}");
        else Assert.Equal(0f, biggestShake);
        Assert.True(iconSeenGoing, "the lost life's icon vanished at once");

        w.StepSeconds(1f);
        Assert.False(lost.activeSelf);
        Assert.True(w.Find("Life1").activeSelf && w.Find("Life2").activeSelf);
        Assert.Equal(0f, body.flash);
        Assert.Equal(System.Numerics.Vector2.Zero, w.Scene.Camera.shakeOffset);
    }
}

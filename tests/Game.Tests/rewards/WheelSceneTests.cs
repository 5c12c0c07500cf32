/*
 * Loads the real wheel scene from the game's content and plays it through its named objects, so it
 * checks that the scene's layout, bindings and saved values agree with Wheel2. Screen fixes the
 * clock before the load and steps once, which lets the controller read the prefs and set up its
 * buttons. Passing one MemoryPrefs to two Screen calls stands for a restart.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Rewards;

public class WheelSceneTests
{
    private static TestWorld Screen(MemoryPrefs? prefs = null)
    {
        var w = new TestWorld(prefs: prefs).WithGameContent();
        w.App.ClockTicks = AdScene.T;
        w.Load(SceneTable.Wheel);
        w.Step();
        return w;
    }

    [Fact]
    public void Each_prize_face_stands_under_the_pointer_when_the_wheel_rests_on_that_prize()
    {
        var w = Screen();
        var wheel = w.Find("Wheel");
        var pointer = w.Find("WheelPointer").transform.position;
        foreach (var p in Wheel2.Prizes)
        {
            // The wheel is set straight to the rest angle, without a turn, and the sector face
            // closest to the pointer is then searched for.
            wheel.transform.rotationZ = p.RestAngle;
            string nearest = "";
            float best = float.MaxValue;
            foreach (var q in Wheel2.Prizes)
            {
                float d = Vector3.Distance(wheel.transform.Find($"Sector{q.SectorValue}")!.position, pointer);
                if (d < best) { best = d; nearest = q.FaceLabel; }
            }
            Assert.Equal(p.FaceLabel, nearest);
            var face = wheel.transform.Find($"Sector{p.SectorValue}")!;
            // Being nearest is not enough: the face must also lie on the vertical line through the
            // wheel's centre.
            Assert.Equal(0f, face.position.X - wheel.transform.position.X, 3);
        }
    }

    [Fact]
    public void Prizes_and_free_turns_won_on_the_screen_survive_the_way_back_and_a_restart()
    {
        var prefs = new MemoryPrefs();
        // Ten diamonds pay for exactly one turn, and the stored free turn makes the free button
        // show first. The paid button is therefore inactive and is looked up with the flag that
        // includes inactive objects.
        prefs.SetInt("DiamondAmount", 10);
        prefs.SetInt("CoinsAmount", 500);
        prefs.SetInt("Bonus", 1);
        var w = Screen(prefs);
        Assert.Equal(10, ShopManager.diamondAmount);
        Assert.False(w.Scene.Index.FindByName("TurnButton", true)!.activeSelf);

        w.Click("BonusTurnButton"); // the free turn first
        var wheel = w.Get<Wheel2>("WheelController");
        // The press pays for the turn and starts it; choosing the sector afterwards makes the
        // prize independent of the draw.
        wheel.TurnWheelTo(5); // ship 6
        Assert.True(w.RunUntil(() => !wheel.IsTurning, 300));
        w.Step();
        w.Click("TurnButton");
        Assert.Equal(0, ShopManager.diamondAmount);
        wheel.TurnWheelTo(9); // a free spin back
        Assert.True(w.RunUntil(() => !wheel.IsTurning, 300));
        Assert.Equal("You Win Free Spin!", w.Find("WinText").GetComponent<UIText>()!.text);

        w.Click("BackButton");
        w.Step();
        Assert.Equal(SceneTable.MainMenu, w.Runtime.CurrentBuildIndex);
        Assert.Equal(0, prefs.GetInt("DiamondAmount"));
        Assert.Equal(500, prefs.GetInt("CoinsAmount"));
        Assert.Equal(1, prefs.GetInt("ship2Purchased5"));
        // One free turn was stored, one used and one won back, so the saved count is 1 again.
        Assert.Equal(1, prefs.GetInt("Bonus"));

        var again = Screen(prefs);
        Assert.Equal(1, ShopManager.ship2Purchased5);
        Assert.Equal(1, Wheel2.Bonus);
        Assert.True(again.Find("BonusTurnButton").activeSelf);
    }

    [Fact]
    public void The_free_spin_advertisement_gives_a_turn_and_its_button_counts_down_from_ten_minutes()
    {
        var w = Screen();
        var timer = w.Find("ChestTimer").GetComponent<UIText>()!;
        Assert.Equal(ChestCountdown.ReadyText, timer.text);
        w.Click("FreeSpinAd");
        w.StepSeconds(AdsService.WatchSeconds + 0.2f);
        Assert.Equal(1, Wheel2.Bonus);
        Assert.True(w.Find("BonusTurnButton").activeSelf);
        Assert.False(w.Find("FreeSpinAd").GetComponent<UIButton>()!.interactable);
        Assert.Equal("0h 10m 00s", timer.text);
        // Time must run at normal speed again once the advertisement is over.
        Assert.Equal(1f, w.Time.timeScale);
    }
}

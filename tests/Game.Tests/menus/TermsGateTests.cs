/*
 * Tests the terms gate through its button methods, on a small scene that Gate builds around a
 * given world. Accepting closes the canvas, while SaveTerms writes the preference that later
 * starts read. A later start is played by a second TestWorld on the same MemoryPrefs.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class TermsGateTests
{
    /// <summary>
    /// Starts from the unticked state, with the accepted tick hidden and the confirm button not
    /// pressable, then steps once so the gate has read the preferences.
    /// </summary>
    private static PrivacyAccept Gate(TestWorld w)
    {
        PrivacyAccept gate = null!;
        w.Load(s =>
        {
            var canvas = s.CreateObject("Terms");
            gate = Build.Add<PrivacyAccept>(s, "Gate");
            gate.CanvasTermsToAccept = canvas;
            gate.TickNotaccepted = Build.Button(s, "TickNo");
            gate.TickAccepted = Build.Button(s, "TickYes");
            gate.TickAccepted.gameObject.SetActive(false);
            gate.AcceptTermsConfirm = Build.Button(s, "Confirm", interactable: false);
        });
        w.Step();
        return gate;
    }

    [Fact]
    public void Gate_stays_until_accepted_and_saved_then_stays_away_on_later_starts()
    {
        var prefs = new MemoryPrefs();
        var w = new TestWorld(prefs: prefs);
        var gate = Gate(w);
        Assert.True(gate.CanvasTermsToAccept!.activeSelf);

        // Button1 swaps the ticks and enables confirming; Button2 undoes both.
        gate.Button1();
        Assert.False(gate.TickNotaccepted!.gameObject.activeSelf);
        Assert.True(gate.TickAccepted!.gameObject.activeSelf);
        Assert.True(gate.AcceptTermsConfirm!.interactable);
        gate.Button2();
        Assert.False(gate.AcceptTermsConfirm.interactable);
        Assert.True(gate.TickNotaccepted.gameObject.activeSelf);

        gate.Button1();
        gate.Button3Accept();
        gate.SaveTerms();
        w.Step();
        Assert.False(gate.CanvasTermsToAccept.activeSelf);
        Assert.Equal(1, prefs.GetInt(PrefKeys.GameSettingAcceptTerms, 0));

        var again = Gate(new TestWorld(prefs: prefs));
        Assert.False(again.CanvasTermsToAccept!.activeSelf);
    }

    [Fact]
    public void Accepting_without_saving_hides_the_gate_for_this_scene_only()
    {
        var prefs = new MemoryPrefs();
        // SaveTerms is left out on purpose: the preference stays unset, so the next world must
        // show the gate again.
        var gate = Gate(new TestWorld(prefs: prefs));
        gate.Button3Accept();
        var w = new TestWorld(prefs: prefs);
        Assert.True(Gate(w).CanvasTermsToAccept!.activeSelf);
    }

    [Fact]
    public void resettoPrev_brings_the_gate_back_for_the_current_scene_only()
    {
        var prefs = new MemoryPrefs();
        var w = new TestWorld(prefs: prefs);
        var gate = Gate(w);
        gate.Button3Accept(); gate.SaveTerms(); w.Step();
        Assert.False(gate.CanvasTermsToAccept!.activeSelf);

        gate.resettoPrev();
        Assert.True(gate.CanvasTermsToAccept.activeSelf);
        // The extra steps prove that the gate does not close itself again from the stored 1, which
        // resettoPrev leaves in place.
        w.Step(3);
        Assert.True(gate.CanvasTermsToAccept.activeSelf);
        Assert.Equal(1, prefs.GetInt(PrefKeys.GameSettingAcceptTerms, 0));

        Assert.False(Gate(new TestWorld(prefs: prefs)).CanvasTermsToAccept!.activeSelf);
    }
}

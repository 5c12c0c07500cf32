using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Shows which half of an ON/OFF mixer switch is in force: that button lit, the other dimmed. Reads the mixer
/// each frame, so a switch changed anywhere (another screen, a saved setting) shows right.
/// </summary>
public class MuteSwitchLook : Component, IUpdate
{
    /// <summary>Mixer parameter the switch sets ("UiMusic", "SfxMusic", "Explosion").</summary>
    public string parameter = "UiMusic";
    public UIButton? onButton, offButton;
    public Color litColor = Color.White;
    public Color dimColor = new(0.42f, 0.47f, 0.6f, 1f);
    public Color litLabel = Color.White;
    public Color dimLabel = new(0.62f, 0.68f, 0.8f, 1f);

    /// <summary>Whether the parameter stands at the muted level (a parameter never set counts as on).</summary>
    public bool Muted => Audio.Mixer.GetFloat(parameter, out float db) && db <= AudioMute.MutedDb + 1f;

    public void Update()
    {
        bool muted = Muted;
        Paint(onButton, !muted);
        Paint(offButton, muted);
    }

    private void Paint(UIButton? b, bool lit)
    {
        if (b == null) return;
        b.color = lit ? litColor : dimColor;
        b.labelColor = lit ? litLabel : dimLabel;
    }
}

using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Gentle camera shake for big blasts and lost lives, off when the "ScreenShake" preference is 0. Lives on the
/// camera object (made as the ship starts, or on the first shake); a copy on a settings button works as the on/off switch.
/// </summary>
public sealed class ScreenShake : Component, IStart, ILateUpdate
{
    public const string PrefKey = PrefKeys.ScreenShake;
    /// <summary>Largest offset in world units, whatever is asked.</summary>
    public const float MaxOffset = 0.3f;

    /// <summary>Optional label showing the setting ("SCREEN SHAKE: ON").</summary>
    public UIText? label;
    public string labelOn = "SCREEN SHAKE: ON";
    public string labelOff = "SCREEN SHAKE: OFF";

    private float _amount;
    private float _left;
    private float _length;
    private float _t;
    private bool _applied;

    public static bool IsEnabled(IPrefs prefs) => prefs.GetInt(PrefKey, 1) != 0;

    /// <summary>The player's setting (1 by default).</summary>
    public bool Enabled
    {
        get => IsEnabled(Prefs);
        set { Prefs.SetInt(PrefKey, value ? 1 : 0); if (!value) Stop(); ShowLabel(); }
    }

    /// <summary>Flips the setting (the settings button's action).</summary>
    public void ToggleScreenShake() => Enabled = !Enabled;

    /// <summary>Current strength in world units.</summary>
    public float Strength => _left > 0 && _length > 0 ? _amount * (_left / _length) : 0f;

    public void Start() => ShowLabel();

    /// <summary>Puts the shake on the scene's camera now (a level's start), so the first hit adds no component in play.</summary>
    public static void Prepare(Scene scene)
    {
        var cam = scene.Camera;
        if (cam.GetComponent<ScreenShake>() == null) cam.gameObject.AddComponent<ScreenShake>();
    }

    /// <summary>Shakes the scene's camera by up to <paramref name="amount"/> world units, fading over <paramref name="seconds"/>.</summary>
    public static void Shake(Scene scene, float amount, float seconds)
    {
        var cam = scene.Camera;
        var s = cam.GetComponent<ScreenShake>() ?? cam.gameObject.AddComponent<ScreenShake>();
        s.Add(amount, seconds);
    }

    /// <summary>Adds a shake; a weaker one during a stronger one changes nothing.</summary>
    public void Add(float amount, float seconds)
    {
        if (!Enabled || amount <= 0 || seconds <= 0) return;
        amount = MathF.Min(amount, MaxOffset);
        if (amount < Strength) return;
        _amount = amount; _left = seconds; _length = seconds;
    }

    public void LateUpdate()
    {
        if (_left <= 0) { if (_applied) Stop(); return; }
        // Switched off elsewhere (the settings button) while shaking.
        if (!Enabled) { Stop(); return; }
        // Real time, so a pause or slow motion cannot freeze the view off-centre.
        float dt = Time.unscaledDeltaTime;
        _left -= dt; _t += dt;
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        float k = Strength;
        k *= k / MathF.Max(_amount, 1e-4f); // eases out quadratically
        cam.shakeOffset = new Vector2((MathF.Sin(_t * 47f) + 0.5f * MathF.Sin(_t * 113f)) * k / 1.5f,
                                      (MathF.Cos(_t * 41f) + 0.5f * MathF.Sin(_t * 97f)) * k / 1.5f);
        _applied = true;
    }

    private void Stop()
    {
        _left = 0;
        _applied = false;
        var cam = GetComponent<Camera>();
        if (cam != null) cam.shakeOffset = Vector2.Zero;
    }

    private void ShowLabel()
    {
        if (label != null) label.text = Enabled ? labelOn : labelOff;
    }
}

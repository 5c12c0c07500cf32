using System.Globalization;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The cool-down button shared by <see cref="CountDownTimer"/> and <see cref="ADSManager03FreeSpin"/>: the moment of
/// the last press is kept as local-clock ticks under "LastChestOpen" and the button comes back after msToWait.
/// </summary>
public abstract class ChestCountdown : Component
{
    public const string ReadyText = "        Ready!";
    public const long TicksPerMillisecond = 10000;

    /// <summary>Local-clock ticks of the last press (0 = never: ready).</summary>
    public ulong lastChestOpen;
    /// <summary>Waiting time in milliseconds.</summary>
    public float msToWait = 5000f;
    public UIButton? ChestButton;
    public UIText? ChestTimer;
    public GameObject? ADimage;
    public AudioClip? WheelSound;

    private long _shownH = -1, _shownM = -1, _shownS = -1;

    protected ulong NowTicks => unchecked((ulong)Runtime.App.ClockTicks);

    /// <summary>Elapsed milliseconds since the last press; unsigned, so a clock set back gives a huge value.</summary>
    public static float ElapsedMs(ulong now, ulong last) => unchecked((now - last) / (ulong)TicksPerMillisecond);

    /// <summary>Seconds left of the wait (negative once it is over).</summary>
    public static float RemainingSeconds(float msToWait, ulong now, ulong last) => (msToWait - ElapsedMs(now, last)) / 1000f;

    public static bool IsReady(float msToWait, ulong now, ulong last) => RemainingSeconds(msToWait, now, last) < 0f;

    /// <summary>"1h 02m 05s" for 3725.4 seconds.</summary>
    public static string CountdownText(float r)
    {
        Split(r, out long h, out long m, out long s);
        return Format(h, m, s);
    }

    private static void Split(float r, out long h, out long m, out long s)
    {
        h = (long)r / 3600;
        float rest = r - 3600f * h;
        m = (long)rest / 60;
        s = (long)MathF.Round(rest % 60f, MidpointRounding.AwayFromZero);
    }

    private static string Format(long h, long m, long s) =>
        h.ToString(CultureInfo.InvariantCulture) + "h " + m.ToString("00", CultureInfo.InvariantCulture) + "m " +
        s.ToString("00", CultureInfo.InvariantCulture) + "s";

    /// <summary>
    /// The stored moment of the last press. A missing key is a first run; a value that is not an unsigned decimal
    /// number (a damaged store) is treated the same, so the player is never locked out.
    /// </summary>
    public static ulong ReadStoredStart(IPrefs prefs, ILog log)
    {
        string s = prefs.GetString(PrefKeys.LastChestOpen);
        if (s.Length == 0) return 0;
        if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v)) return v;
        log.Warning($"\"{PrefKeys.LastChestOpen}\" holds an unreadable value; the timer counts as ready");
        return 0;
    }

    /// <summary>The press action; the component answers its own button.</summary>
    public abstract void Click();

    /// <summary>Start-up of both buttons.</summary>
    protected void StartCountdown()
    {
        ChestButton = GetComponent<UIButton>();
        WireOwnButton();
        lastChestOpen = ReadStoredStart(Prefs, Log);
        ChestTimer = FirstChildLabel();
        if (ChestTimer != null) ChestTimer.color = Color.White;
        if (!IschestReady())
        {
            if (ChestButton != null) ChestButton.interactable = false;
            ADimage?.SetActive(false);
        }
    }

    // A "Click" action aimed at the button's own object would also reach UIButton.Click and press it again
    // without end, so the component listens to its button directly and drops such an entry.
    private void WireOwnButton()
    {
        if (ChestButton == null) return;
        var list = ChestButton.onClick;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].target == gameObject && list[i].method == nameof(Click))
            {
                list.RemoveAt(i);
                Log.Warning($"'{name}': the button calls {GetType().Name}.Click by itself; the scene binding was dropped");
            }
        }
        ChestButton.Clicked += Click;
    }

    private UIText? FirstChildLabel()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var label = t.GetChild(i).gameObject.GetComponentInChildren<UIText>(true);
            if (label != null) return label;
        }
        return null;
    }

    /// <summary>Shows the ready picture and text when the wait is over.</summary>
    public bool IschestReady()
    {
        ADimage?.SetActive(false);
        if (!IsReady(msToWait, NowTicks, lastChestOpen)) return false;
        ADimage?.SetActive(true);
        ShowReadyText();
        OnReady();
        return true;
    }

    protected virtual void OnReady() { }

    protected void ShowReadyText()
    {
        if (ChestTimer == null) return;
        ChestTimer.text = ReadyText;
        ChestTimer.bold = true;
        _shownH = -1;
    }

    /// <summary>Writes the countdown, only when a shown figure changes (no text per frame).</summary>
    protected void ShowCountdown()
    {
        if (ChestTimer == null) return;
        Split(RemainingSeconds(msToWait, NowTicks, lastChestOpen), out long h, out long m, out long s);
        if (h == _shownH && m == _shownM && s == _shownS) return;
        _shownH = h; _shownM = m; _shownS = s;
        ChestTimer.text = Format(h, m, s);
    }

    /// <summary>Remembers the press at once, so the wait survives a restart.</summary>
    protected void MarkPressed()
    {
        ulong now = NowTicks;
        lastChestOpen = now;
        Prefs.SetString(PrefKeys.LastChestOpen, now.ToString(CultureInfo.InvariantCulture));
        if (ChestButton != null) ChestButton.interactable = false;
    }
}

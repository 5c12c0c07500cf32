using System.Globalization;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A stopwatch label: minutes, then seconds with one decimal ("1:15.4").</summary>
public class TimerADS : Component, IStart, IUpdate
{
    public UIText? timerText;
    public float startTime;

    private long _shownTenths = -1;

    public void Start() => startTime = (float)Time.time;

    public void Update()
    {
        if (timerText == null) return;
        float t = (float)Time.time - startTime;
        // The text only changes ten times a second; rewrite it only then.
        long tenths = (long)MathF.Floor(t * 10f);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        timerText.text = Format(t);
    }

    public static string Format(float t) =>
        ((int)t / 60).ToString(CultureInfo.InvariantCulture) + ":" + (t % 60f).ToString("0.0", CultureInfo.InvariantCulture);
}

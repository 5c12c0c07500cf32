namespace NovaRaid.Engine;

/// <summary>
/// Trigonometry the simulation can rely on to give the same bits on every platform and runtime. The runtime's
/// MathF.Sin/Cos call the platform's maths library, whose last bits differ between systems, which would part a
/// replay recorded on one from its verification on another. These use only IEEE basic operations (in double,
/// then rounded once to float), which every platform computes alike. Drawing and sound may keep the runtime's.
/// </summary>
public static class Mathx
{
    private const double TwoOverPi = 0.63661977236758134308;
    // pi/2 in two parts: the first has 33 significant bits, so k * PiOver2Hi is exact for |k| < 2^20.
    private const double PiOver2Hi = 1.57079632673412561417e+00;
    private const double PiOver2Lo = 6.07710050650619224932e-11;

    public static float Sin(float x) { SinCos(x, out float s, out _); return s; }

    public static float Cos(float x) { SinCos(x, out _, out float c); return c; }

    public static void SinCos(float x, out float sin, out float cos)
    {
        if (!float.IsFinite(x)) { sin = cos = float.NaN; return; }
        double d = x;
        double k = Math.Round(d * TwoOverPi);
        double r = (d - k * PiOver2Hi) - k * PiOver2Lo;
        double r2 = r * r;
        // Taylor series to r^13 / r^12 on |r| <= pi/4: error below 1e-13, far under a float's last bit.
        double s = r + r * r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880 + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800))))));
        double c = 1.0 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800 + r2 * (1.0 / 479001600))))));
        double q = k - 4.0 * Math.Floor(k * 0.25);
        if (q == 0) { sin = (float)s; cos = (float)c; }
        else if (q == 1) { sin = (float)c; cos = (float)-s; }
        else if (q == 2) { sin = (float)-s; cos = (float)-c; }
        else { sin = (float)-c; cos = (float)s; }
    }
}

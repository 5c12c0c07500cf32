namespace NovaRaid.Engine;

/// <summary>
/// The compact form of one frame's input, shared by <see cref="InputStreamWriter"/> and
/// <see cref="InputStreamReader"/>. Each frame starts with a flags byte; only what changed since the frame
/// before follows. Positions are kept in eighths of a logical pixel, frame times in 1/7680 s (1/60 s is 128).
/// <code>
/// flags:  bit0 a touch is down       bits1-3 its phase         bit4 pointer moved: dx, dy (zigzag varints)
///         bit5 touch away from the pointer: dx, dy             bit6 touch delta not the move since the last touch: dx, dy
///         bit7 a second flags byte follows
/// flags2: bit0 frame time changed: units (varint)              bit1 named buttons or keys changed: four lists
///         bit2 pointer outside the view                        bit3 focus lost this frame
///         bit4 gamepad changed: connected (byte), stick x, y (zigzag, 1/4096), held buttons (varint)
///         bit5 gamepad buttons pressed: varint                 bit6 typed text: count, then per event
///              code point (varint) and editing key (byte)      bit7 the window's close button
/// lists:  held buttons, buttons down, held keys, keys down: count, then name numbers; the number that equals
///         the names known so far brings a new name (byte length, UTF-8)
/// </code>
/// </summary>
public static class InputStreamFormat
{
    public const float PositionScale = 8f;
    public const float TimeUnits = 7680f;
    public const int SetCount = 4;
    public const float StickScale = 4096f;

    public static int QuantizeStick(float v) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -1f, 1f) * StickScale) : 0;
    public static float Stick(int q) => q / StickScale;

    public static int Quantize(float v)
    {
        if (!float.IsFinite(v)) return 0;
        return (int)Math.Clamp(MathF.Round(v * PositionScale), -1_000_000f, 1_000_000f);
    }

    public static float Position(int q) => q / PositionScale;

    public static uint TimeToUnits(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f) return 0;
        return (uint)Math.Clamp(MathF.Round(dt * TimeUnits), 0f, 65535f);
    }

    public static float UnitsToTime(uint units) => units / TimeUnits;

    internal static HashSet<string> Set(InputSnapshot input, int k) => k switch
    {
        0 => input._held,
        1 => input._pressed,
        2 => input._keysHeld,
        _ => input._keysDown,
    };
}

using System.Globalization;

namespace NovaRaid.StoreChild;

/// <summary>What iteration i writes; the test links this file to know what to expect.</summary>
public static class StoreWrites
{
    public const int IntKeys = 50, FloatKeys = 7, StringKeys = 5;

    public static string IntKey(int i) => "k" + (i % IntKeys).ToString(CultureInfo.InvariantCulture);
    public static string FloatKey(int i) => "f" + (i % FloatKeys).ToString(CultureInfo.InvariantCulture);
    public static string StringKey(int i) => "s" + (i % StringKeys).ToString(CultureInfo.InvariantCulture);

    public static float FloatValue(int i) => i * 0.25f + 0.125f;

    // Lengths up to ~3 KB so some writes span several database pages.
    public static string StringValue(int i) =>
        "v" + i.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + i % 26), i * 37 % 3000);
}

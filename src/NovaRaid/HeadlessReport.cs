/*
 * Sums up a headless run as one JSON object, built in memory and returned as a string. Build
 * writes the run, scene and timing figures first, then the game's own figures, each a delegate
 * called with the runtime. WriteValue turns each delegate's result into JSON according to its
 * runtime type. A figure that throws is logged and written as null, so one failure does not cost
 * the rest of the line.
 */
using System.Text.Json;
using NovaRaid.Engine;
using NovaRaid.Game;

namespace NovaRaid;

/// <summary>The one JSON line the headless host prints at exit.</summary>
public static class HeadlessReport
{
    public static string Build(GameRuntime rt, long frames, FrameStats stats)
    {
        using var ms = new MemoryStream();
        // The inner block has to end before ms is read: disposing the writer flushes what it still
        // buffers into the stream.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("scene", rt.CurrentBuildIndex);
            w.WriteString("sceneName", rt.CurrentSceneName);
            w.WriteNumber("objects", rt.Current?.ObjectCount ?? 0);
            w.WriteNumber("updateUsP50", Math.Round(stats.PercentileUs(50), 1));
            w.WriteNumber("updateUsP99", Math.Round(stats.PercentileUs(99), 1));
            w.WriteNumber("allocBytesPerFrame", Math.Round(stats.AllocBytesPerFrame, 1));
            w.WriteNumber("steadyFrames", stats.SteadyFrames);
            w.WriteNumber("exceptions", rt.Exceptions.Count);
            var figures = GameFigures.Of(rt)?.All ?? [];
            foreach (var (name, figure) in figures)
            {
                object? value;
                try { value = figure(rt); }
                catch (Exception ex) { rt.Log.Error($"Headless figure '{name}' failed: {ex.Message}"); value = null; }
                w.WritePropertyName(name);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // JSON has no NaN or infinity and the writer throws on them, so finite numbers match
            // here and the others fall through to the null case.
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float or double: w.WriteNullValue(); break;
            case decimal m: w.WriteNumberValue(m); break;
            case string s: w.WriteStringValue(s); break;
            default: w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}

using System.Text;
using NovaRaid.Engine;

namespace NovaRaid.Game.Content;

/// <summary>Writes a clip as a mono 16-bit PCM WAV file, for listening to the generated sounds.</summary>
public static class WavWriter
{
    public static void Write(AudioClip clip, Stream s)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(s);
        int dataBytes = clip.Pcm.Length * 2;
        using var w = new BinaryWriter(s, Encoding.ASCII, leaveOpen: true);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        var buf = new byte[Math.Min(dataBytes, 1 << 16)];
        int n = 0;
        // The clip's own 16-bit samples, as the game plays them.
        foreach (short q in clip.Pcm)
        {
            buf[n++] = (byte)q;
            buf[n++] = (byte)(q >> 8);
            if (n == buf.Length) { w.Write(buf, 0, n); n = 0; }
        }
        if (n > 0) w.Write(buf, 0, n);
    }
}

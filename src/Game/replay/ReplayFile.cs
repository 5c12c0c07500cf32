using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace NovaRaid.Game;

/// <summary>
/// A replay file: a first line naming the format, one line of JSON (the <see cref="ReplayHeader"/>), then the
/// Brotli-compressed input stream (each frame's input as <see cref="NovaRaid.Engine.InputStreamFormat"/> writes
/// it; after every <see cref="ReplayHeader.HashEvery"/>-th frame the 4-byte state hash, then a
/// <see cref="FrameHashBlock"/> of each of those frames' hashes; format 1 had only the 4-byte ones). The header names
/// the stream's length and SHA-256, so a cut or changed file is told from a good one.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "NOVA-RAID-REPLAY";
    public const int FormatVersion = 2;
    /// <summary>Oldest format still read (its stream has no per-frame hash byte).</summary>
    public const int OldestFormat = 1;
    public const int DefaultHashEvery = 60;
    /// <summary>Larger files are refused unread (an hour of play is far below it).</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;
    public const int MaxStreamBytes = 64 * 1024 * 1024;

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        // The header is for people to read too: no escapes for '+' and the like.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public ReplayHeader Header { get; }
    /// <summary>The input stream, decompressed.</summary>
    public byte[] Stream { get; }

    public ReplayFile(ReplayHeader header, byte[] stream) { Header = header; Stream = stream; }

    public byte[] ToBytes()
    {
        byte[] packed;
        using (var ms = new MemoryStream())
        {
            using (var b = new BrotliStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) b.Write(Stream);
            packed = ms.ToArray();
        }
        Header.StreamBytes = packed.Length;
        Header.StreamSha256 = Convert.ToHexString(Sha256.HashData(packed))[..32].ToLowerInvariant();
        using var o = new MemoryStream();
        var first = Encoding.UTF8.GetBytes($"{Magic} {Header.Format}\n");
        o.Write(first);
        o.Write(JsonSerializer.SerializeToUtf8Bytes(Header, Json));
        o.WriteByte((byte)'\n');
        o.Write(packed);
        return o.ToArray();
    }

    /// <summary>Reads only the header (listing many files).</summary>
    public static ReplayHeader ReadHeader(byte[] data) => Split(data, out _, out _);

    /// <summary>Reads a whole file; <see cref="InvalidDataException"/> says what is wrong with a bad one.</summary>
    public static ReplayFile Read(byte[] data)
    {
        var header = Split(data, out int start, out int length);
        var packed = data.AsSpan(start, length);
        string sha = Convert.ToHexString(Sha256.HashData(packed))[..32].ToLowerInvariant();
        if (!string.Equals(sha, header.StreamSha256, StringComparison.Ordinal))
            throw new InvalidDataException("the input stream is damaged (its checksum does not match)");
        using var input = new MemoryStream(data, start, length, writable: false);
        using var b = new BrotliStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buf = new byte[81920];
        int n;
        try
        {
            while ((n = b.Read(buf, 0, buf.Length)) > 0)
            {
                output.Write(buf, 0, n);
                if (output.Length > MaxStreamBytes) throw new InvalidDataException("the input stream is too large");
            }
        }
        catch (IOException ex) { throw new InvalidDataException($"the input stream cannot be read: {ex.Message}"); }
        return new ReplayFile(header, output.ToArray());
    }

    private static ReplayHeader Split(byte[] data, out int streamStart, out int streamLength)
    {
        if (data.Length > MaxFileBytes) throw new InvalidDataException($"the file is too large for a replay ({data.Length} bytes)");
        int nl = Array.IndexOf(data, (byte)'\n', 0, Math.Min(data.Length, 64));
        if (nl < 0) throw new InvalidDataException("not a replay file");
        string first = Encoding.UTF8.GetString(data, 0, nl);
        var parts = first.Split(' ');
        if (parts.Length != 2 || parts[0] != Magic) throw new InvalidDataException("not a replay file");
        if (!int.TryParse(parts[1], out int version) || version < OldestFormat || version > FormatVersion)
            throw new InvalidDataException($"replay format {parts[1]} is not supported (this build reads formats {OldestFormat}-{FormatVersion})");
        int nl2 = Array.IndexOf(data, (byte)'\n', nl + 1);
        if (nl2 < 0) throw new InvalidDataException("the replay's header is cut off");
        ReplayHeader? h;
        try { h = JsonSerializer.Deserialize<ReplayHeader>(data.AsSpan(nl + 1, nl2 - nl - 1), Json); }
        catch (JsonException ex) { throw new InvalidDataException($"the replay's header is damaged: {ex.Message}"); }
        if (h == null) throw new InvalidDataException("the replay's header is empty");
        h.Format = version;
        if (h.Random is not { Length: 4 } || h.HashEvery is <= 0 or > 3600 || h.Result == null || h.Clock == null || h.Prefs == null || h.Values == null)
            throw new InvalidDataException("the replay's header misses a value");
        streamStart = nl2 + 1;
        streamLength = data.Length - streamStart;
        if (streamLength != h.StreamBytes) throw new InvalidDataException($"the replay is cut off or too long ({streamLength} stream bytes, {h.StreamBytes} expected)");
        return h;
    }
}

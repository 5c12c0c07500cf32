using System.Text.Json;

namespace NovaRaid.Server.Verification;

/// <summary>
/// The verifier child. With --serve it plays replays until its stdin ends: each is a 4-byte little-endian length and
/// the file, each answer one JSON line. Without it, one replay is read to the end of stdin.
/// </summary>
public static class ReplayChild
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private const int MaxReplay = 16 << 20;

    public static async Task<int> RunAsync(string[] args)
    {
        using var input = Console.OpenStandardInput();
        var output = Console.Out;
        if (!args.Contains("--serve"))
        {
            using var buf = new MemoryStream();
            await input.CopyToAsync(buf);
            await output.WriteLineAsync(JsonSerializer.Serialize(Play(buf.ToArray()), Json));
            return 0;
        }
        var len = new byte[4];
        while (await ReadExactly(input, len))
        {
            int n = BitConverter.ToInt32(len);
            if (n < 0 || n > MaxReplay) return 3;
            var replay = new byte[n];
            if (!await ReadExactly(input, replay)) return 3;
            await output.WriteLineAsync(JsonSerializer.Serialize(Play(replay), Json));
            await output.FlushAsync();
        }
        return 0;
    }

    private static VerifyOutcome Play(byte[] replay)
    {
        try
        {
            return GameReplay.Verify(replay);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            return VerifyOutcome.Refused($"the replay is damaged ({ex.Message})");
        }
    }

    private static async Task<bool> ReadExactly(Stream s, byte[] buf)
    {
        int got = 0;
        while (got < buf.Length)
        {
            int n = await s.ReadAsync(buf.AsMemory(got));
            if (n == 0) return false;
            got += n;
        }
        return true;
    }
}

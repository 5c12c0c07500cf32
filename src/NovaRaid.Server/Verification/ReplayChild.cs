using System.Text.Json;

namespace NovaRaid.Server.Verification;

/// <summary>The verifier child: reads one replay from stdin, plays it headless, writes the outcome as one JSON line.</summary>
public static class ReplayChild
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static async Task<int> RunAsync(string[] args)
    {
        using var input = Console.OpenStandardInput();
        using var buf = new MemoryStream();
        await input.CopyToAsync(buf);
        VerifyOutcome outcome;
        try
        {
            outcome = GameReplay.Verify(buf.ToArray());
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            outcome = VerifyOutcome.Refused($"the replay is damaged ({ex.Message})");
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(outcome, Json));
        return 0;
    }
}

/*
 * Takes in a request body in order of rising cost: declared length, media type, bytes read under a
 * cap, then the parse. The result holds either a root or an error answer, so callers return the
 * error first and may then rely on the root being a JSON object.
 */
using System.Text.Json;

namespace NovaRaid.Server.Api;

/// <summary>Reads a JSON request body no larger than the limit; anything else is a 4xx that says why.</summary>
public static class Body
{
    public static async Task<(JsonElement? root, IResult? error)> ReadAsync(HttpContext ctx, int maxBytes)
    {
        var req = ctx.Request;
        // A chunked request declares no length; comparing null with the limit is false, so such a
        // body passes here and is stopped by the count in the loop.
        if (req.ContentLength > maxBytes) return (null, TooLarge(maxBytes));
        var type = req.ContentType ?? "";
        if (!type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, Results.Problem(statusCode: 415, title: "Unsupported media type", detail: "the body must be JSON (Content-Type: application/json)"));
        using var buf = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await req.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never holds more than maxBytes.
            if (buf.Length + n > maxBytes) return (null, TooLarge(maxBytes));
            buf.Write(chunk, 0, n);
        }
        if (buf.Length == 0) return (null, Bad("the body is empty; a JSON object is expected"));
        try
        {
            using var doc = JsonDocument.Parse(buf.GetBuffer().AsMemory(0, (int)buf.Length), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, Bad("the body must be a JSON object"));
            // The clone outlives the document, which is disposed on return.
            return (doc.RootElement.Clone(), null);
        }
        catch (JsonException ex)
        {
            return (null, Bad($"the body is not valid JSON ({ex.Message.Split(" Path:")[0]})"));
        }
    }

    public static IResult Bad(string detail) => Results.Problem(statusCode: 400, title: "Bad request", detail: detail);

    public static IResult Invalid(Validate v) => Results.ValidationProblem(v.Errors, title: "Some fields are not valid");

    private static IResult TooLarge(int max) =>
        Results.Problem(statusCode: 413, title: "Request too large", detail: $"the body must be at most {max} bytes");
}

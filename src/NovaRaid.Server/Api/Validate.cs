/*
 * Each reader returns the checked value, or null after recording an error under the field's name.
 * Callers run all their readers, test Ok once, and only then treat the values as present, so one
 * answer can list several bad fields. The root must be a JSON object, since looking up a property
 * on another kind throws.
 */
using System.Text.Json;

namespace NovaRaid.Server.Api;

/// <summary>Reads a JSON body field by field, collecting what is wrong with each so a 400 can say it.</summary>
public sealed class Validate
{
    public const int MinSecret = 32, MaxSecret = 128;
    public const int MinName = 3, MaxName = 16;
    public readonly Dictionary<string, string[]> Errors = new(StringComparer.Ordinal);
    private readonly JsonElement _root;

    public Validate(JsonElement root) => _root = root;

    public bool Ok => Errors.Count == 0;
    /// <summary>
    /// Keeps one message per field; a later failure replaces the earlier one, which Base64 uses to
    /// reword a length error.
    /// </summary>
    public void Fail(string field, string why) => Errors[field] = new[] { why };

    private JsonElement? Field(string name, JsonValueKind kind, string what)
    {
        // A missing field and an explicit null are treated alike.
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) { Fail(name, "is required"); return null; }
        if (v.ValueKind != kind) { Fail(name, $"must be {what}"); return null; }
        return v;
    }

    public string? String(string name, int maxLength)
    {
        var v = Field(name, JsonValueKind.String, "a string");
        if (v == null) return null;
        var s = v.Value.GetString()!;
        if (s.Length > maxLength) { Fail(name, $"must be at most {maxLength} characters"); return null; }
        return s;
    }

    public long? Long(string name, long min, long max)
    {
        var v = Field(name, JsonValueKind.Number, "an integer");
        if (v == null) return null;
        // Fails for fractions such as 1.5 and for numbers beyond the range of a long.
        if (!v.Value.TryGetInt64(out var n)) { Fail(name, "must be an integer"); return null; }
        if (n < min || n > max) { Fail(name, $"must be between {min} and {max}"); return null; }
        return n;
    }

    public string? Id(string name)
    {
        var s = String(name, 64);
        if (s == null) return null;
        if (!IsAccountId(s)) { Fail(name, "must be a UUID (8-4-4-4-12 hexadecimal digits)"); return null; }
        return s.ToLowerInvariant();
    }

    public string? Name(string name = "name")
    {
        // The cap is looser than MaxName on purpose of the message: a 20-character name reaches
        // NameProblem and is told the real 3 to 16 range.
        var s = String(name, 64);
        if (s == null) return null;
        var why = NameProblem(s);
        if (why != null) { Fail(name, why); return null; }
        return s;
    }

    public string? Secret(string name = "secret")
    {
        var s = String(name, MaxSecret);
        if (s == null) return null;
        if (s.Length < MinSecret) { Fail(name, $"must be at least {MinSecret} characters (a random secret made on the device)"); return null; }
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) { Fail(name, "must be base64url (letters, digits, '-' and '_')"); return null; }
        return s;
    }

    public byte[]? Base64(string name, int maxBytes)
    {
        // Base64 turns 3 bytes into 4 characters, rounded up. For maxBytes 10 that is 16, plus 4
        // spare, so 20 characters pass here; they can decode to 15 bytes, hence the exact check on
        // n below.
        var s = String(name, (maxBytes + 2) / 3 * 4 + 4);
        if (s == null)
        {
            // Restates the limit in bytes, as a count of base64 characters would mean little to
            // the caller.
            if (Errors.TryGetValue(name, out var e) && e[0].StartsWith("must be at most", StringComparison.Ordinal))
                Fail(name, $"is larger than {maxBytes} bytes");
            return null;
        }
        // Leaves room for the whole decoded text, so a false result below means bad base64 and not
        // a short buffer.
        var buf = new byte[s.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(s, buf, out int n)) { Fail(name, "must be base64"); return null; }
        if (n == 0) { Fail(name, "is empty"); return null; }
        if (n > maxBytes) { Fail(name, $"is larger than {maxBytes} bytes"); return null; }
        return buf[..n];
    }

    /// <summary>
    /// The length test also refuses a UUID with spaces around it, which the parser would trim.
    /// </summary>
    public static bool IsAccountId(string s) => s.Length == 36 && Guid.TryParseExact(s, "D", out _);

    /// <summary>Why a display name is refused, or null: 3-16 letters, digits, spaces, '-' or '_', starting and ending with a letter or digit.</summary>
    public static string? NameProblem(string s)
    {
        if (s.Length < MinName || s.Length > MaxName) return $"must be {MinName} to {MaxName} characters long";
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is ' ' or '-' or '_'))
                return "may hold only letters A-Z, digits, spaces, '-' and '_'";
        // Indexing is valid because the length check above has ruled out an empty name.
        if (!char.IsAsciiLetterOrDigit(s[0]) || !char.IsAsciiLetterOrDigit(s[^1])) return "must start and end with a letter or digit";
        if (s.Contains("  ", StringComparison.Ordinal)) return "must not hold two spaces in a row";
        return null;
    }
}

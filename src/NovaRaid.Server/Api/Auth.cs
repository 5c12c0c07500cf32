using System.Security.Cryptography;
using System.Text;
using NovaRaid.Server.Data;

namespace NovaRaid.Server.Api;

/// <summary>
/// Device accounts: the game makes a random secret and keeps it; the server keeps only its SHA-256. The secret is
/// 256 random bits, so a fast hash is enough (there is no password to guess). Requests carry
/// "Authorization: Bearer ACCOUNT_ID.SECRET".
/// </summary>
public static class Auth
{
    public const string AccountItem = "novaraid.account";

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// The rate-limit key of the account the request names, unchecked (no database look-up before the limiter):
    /// the id with a short hash of the secret given, so requests with a wrong secret fill a bucket of their own and
    /// cannot use up the real owner's; null when the request names no account.
    /// </summary>
    public static string? ClaimedAccount(HttpContext ctx)
    {
        var (id, secret) = Parse(ctx.Request.Headers.Authorization.ToString());
        if (id == null || secret == null) return null;
        return id + ":" + Hash(secret)[..12];
    }

    public static (string? id, string? secret) Parse(string header)
    {
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal)) return (null, null);
        var token = header.AsSpan(prefix.Length).Trim();
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot == token.Length - 1) return (null, null);
        var id = token[..dot].ToString();
        return Validate.IsAccountId(id) ? (id, token[(dot + 1)..].ToString()) : (null, null);
    }

    /// <summary>The authenticated account, or null (the caller answers 401).</summary>
    public static async Task<Account?> AccountAsync(HttpContext ctx, Store store)
    {
        if (ctx.Items[AccountItem] is Account cached) return cached;
        var (id, secret) = Parse(ctx.Request.Headers.Authorization.ToString());
        if (id == null || secret == null || secret.Length > Validate.MaxSecret) return null;
        var acc = await store.AccountAsync(id);
        if (acc == null) return null;
        var given = Encoding.ASCII.GetBytes(Hash(secret));
        var kept = Encoding.ASCII.GetBytes(acc.SecretHash);
        if (!CryptographicOperations.FixedTimeEquals(given, kept)) return null;
        ctx.Items[AccountItem] = acc;
        return acc;
    }
}

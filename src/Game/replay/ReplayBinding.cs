using System.Buffers.Binary;
using System.Text;

namespace NovaRaid.Game;

/// <summary>
/// Ties a recorded run to the online account it was flown for. The run's random source starts from a hash of the
/// account id and the state it would have had; the header keeps both. Naming another account in the header means
/// starting from another random state (finding a state that hashes to this one is out of reach), so the recorded
/// input no longer plays the same run: a copied replay cannot rank for anyone but the account that recorded it.
/// </summary>
public static class ReplayBinding
{
    private const string Label = "nova-raid run for account ";

    /// <summary>The random state a run bound to <paramref name="account"/> starts from, given the unbound one.</summary>
    public static uint[] Derive(uint[] start, string account)
    {
        if (start.Length != 4) throw new ArgumentException("a random state has four words", nameof(start));
        var text = Encoding.UTF8.GetBytes(Label + account.ToLowerInvariant());
        var data = new byte[text.Length + 16];
        text.CopyTo(data, 0);
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(text.Length + 4 * i), start[i]);
        var hash = Sha256.HashData(data);
        var s = new uint[4];
        for (int i = 0; i < 4; i++) s[i] = BinaryPrimitives.ReadUInt32LittleEndian(hash.AsSpan(4 * i));
        if ((s[0] | s[1] | s[2] | s[3]) == 0) s[0] = 1;
        return s;
    }

    /// <summary>Why the header's account and random start disagree; null when they agree or the run is unbound.</summary>
    public static string? Problem(ReplayHeader h)
    {
        if (h.Account == null) return h.RandomBase == null ? null : "the replay has a bound random start but names no account";
        if (h.Account.Length is 0 or > 64) return "the replay's account is not an account id";
        if (h.RandomBase is not { Length: 4 } || h.Random is not { Length: 4 }) return "the replay names an account but not its unbound random start";
        return Derive(h.RandomBase, h.Account).AsSpan().SequenceEqual(h.Random) ? null
            : "the replay's random start was not made for the account it names";
    }
}

/*
 * Compares the game's own Sha256 with the platform's SHA-256, for whole inputs, for input fed in
 * pieces and for the content hash built on it. Random data comes from fixed seeds, so a failure
 * can be repeated. One test uses a fixed digest instead and does not depend on the platform's
 * hasher.
 */
using System.Security.Cryptography;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

public class Sha256Tests
{
    // Lengths around the 55/56/64-byte padding edges, empty input, and several blocks.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(1000)]
    [InlineData(100_003)]
    public void GivesThePlatformsHash(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        Assert.Equal(SHA256.HashData(data), Sha256.HashData(data));
    }

    [Fact]
    public void KnownVector() =>
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            Convert.ToHexString(Sha256.HashData("abc"u8)).ToLowerInvariant());

    [Fact]
    public void PiecesInAnySizeHashLikeTheWhole()
    {
        var data = new byte[5000];
        new Random(7).NextBytes(data);
        var sha = new Sha256();
        using var platform = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        int at = 0, step = 0;
        var rng = new Random(3);
        while (at < data.Length)
        {
            // Steps 0, 5, 10 and so on append nothing, to show that an empty piece changes
            // nothing. The others take 1 to 149 bytes, so pieces end inside, on and beyond the
            // 64-byte blocks; Min cuts the last one to what is left.
            int n = Math.Min(data.Length - at, step++ % 5 == 0 ? 0 : rng.Next(1, 150));
            sha.Append(data.AsSpan(at, n));
            platform.AppendData(data.AsSpan(at, n));
            at += n;
        }
        Assert.Equal(platform.GetHashAndReset(), sha.Finish());
        // Finish starts afresh: the same hasher gives the empty input's hash next.
        Assert.Equal(SHA256.HashData(Array.Empty<byte>()), sha.Finish());
    }

    [Fact]
    public void ContentHashIsTheSameAsWithThePlatformsHash()
    {
        string root = GameSetup.ContentRoot;
        using var platform = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                     .OrderBy(f => f, StringComparer.Ordinal))
        {
            // Rebuilds the rule of HashContent: each file's relative path with forward slashes and
            // a newline, then its bytes, in ordinal path order. Another order or separator would
            // give another hash on another system.
            platform.AppendData(System.Text.Encoding.UTF8.GetBytes(f + "\n"));
            platform.AppendData(File.ReadAllBytes(Path.Combine(root, f)));
        }
        // Only the first 16 hex digits, the first 8 bytes of the hash, are kept, in lower case.
        Assert.Equal(Convert.ToHexString(platform.GetHashAndReset())[..16].ToLowerInvariant(), ReplayVersions.HashContent(root));
    }
}

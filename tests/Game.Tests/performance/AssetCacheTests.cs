using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests;

public class AssetCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nr-cache-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static Dictionary<string, ImageData> Images()
    {
        var a = new ImageData(3, 2);
        a.SetPixel(1, 1, new Color(1, 0.5f, 0, 1));
        return new Dictionary<string, ImageData> { ["a"] = a, ["dot"] = GameAssets.Disc(8) };
    }

    [Fact]
    public void Pictures_and_sounds_come_back_as_written()
    {
        string art = Path.Combine(_dir, "art.bin"), sound = Path.Combine(_dir, "sound.bin");
        var images = Images();
        AssetCache.WriteImages(art, images, _log);
        AssetCache.WriteClips(sound, new Dictionary<string, AudioClip> { ["beep"] = new("beep", new[] { 0.25f, -1f, 0.5f }, 22050) }, _log);
        var back = AssetCache.ReadImages(art, _log)!;
        Assert.Equal(images.Keys, back.Keys);
        foreach (var (k, img) in images)
        {
            Assert.Equal((img.Width, img.Height), (back[k].Width, back[k].Height));
            Assert.Equal(img.Pixels, back[k].Pixels);
        }
        var clip = AssetCache.ReadClips(sound, _log)!["beep"];
        Assert.Equal(new[] { 0.25f, -1f, 0.5f }, clip.Samples);
        Assert.Equal(22050, clip.SampleRate);
    }

    [Fact]
    public void Pictures_given_up_while_their_file_is_being_written_are_still_written_whole()
    {
        // The window host gives up the pixels once uploaded; a first start writes the cache behind it.
        string art = Path.Combine(_dir, "art.bin");
        var images = Images();
        var expected = images.ToDictionary(kv => kv.Key, kv => kv.Value.Pixels.ToArray());
        var kept = AssetCache.Hold(images);
        foreach (var img in images.Values) img.ReleasePixels();
        Assert.All(images.Values, img => Assert.False(img.HasPixels));
        AssetCache.WriteImages(art, kept, _log);
        var back = AssetCache.ReadImages(art, _log)!;
        foreach (var (k, px) in expected) Assert.Equal(px, back[k].Pixels);
    }

    [Fact]
    public void Links_in_the_cache_folder_are_neither_written_through_nor_read()
    {
        string outside = Path.Combine(_dir + "-outside", "victim");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        try
        {
            File.WriteAllText(outside, "keep me");
            Directory.CreateDirectory(_dir);
            string art = Path.Combine(_dir, "art.bin");
            // The old fixed temporary name and the file itself, both pointing outside the folder.
            File.CreateSymbolicLink(art + ".tmp", outside);
            File.CreateSymbolicLink(art, outside);
            Assert.Null(AssetCache.ReadImages(art, _log));
            AssetCache.WriteImages(art, Images(), _log);
            Assert.Equal("keep me", File.ReadAllText(outside));
            Assert.Equal(FileKindValue.Regular, FileKind.Of(art, followLinks: false));
            Assert.NotNull(AssetCache.ReadImages(art, _log));
            Assert.DoesNotContain(Directory.GetFiles(_dir, "*.tmp"), f => FileKind.Of(f, followLinks: false) == FileKindValue.Regular);
        }
        finally { Directory.Delete(Path.GetDirectoryName(outside)!, true); }
    }

    public static IEnumerable<object[]> Damage() => new[]
    {
        new object[] { "another build", (Func<byte[], byte[]>)(b => { b[10] ^= 0xFF; return b; }) },
        new object[] { "cut short", (Func<byte[], byte[]>)(b => b[..(b.Length - 5)]) },
        new object[] { "only a header", (Func<byte[], byte[]>)(b => b[..24]) },
        new object[] { "trailing bytes", (Func<byte[], byte[]>)(b => [.. b, 1, 2, 3]) },
        new object[] { "not a cache", (Func<byte[], byte[]>)(_ => "garbage"u8.ToArray()) },
        new object[] { "empty", (Func<byte[], byte[]>)(_ => Array.Empty<byte>()) },
        new object[] { "huge image size", (Func<byte[], byte[]>)(b => { b[30] = 0x7F; b[31] = 0x7F; return b; }) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_stale_or_damaged_file_is_ignored_and_replaced_on_the_next_write(string what, Func<byte[], byte[]> damage)
    {
        string art = Path.Combine(_dir, "art.bin");
        AssetCache.WriteImages(art, Images(), _log);
        File.WriteAllBytes(art, damage(File.ReadAllBytes(art)));
        Assert.True(AssetCache.ReadImages(art, _log) == null, what);
        AssetCache.WriteImages(art, Images(), _log);
        Assert.NotNull(AssetCache.ReadImages(art, _log));
    }

    [Fact]
    public void A_missing_file_reads_as_no_cache_without_a_warning()
    {
        Assert.Null(AssetCache.ReadClips(Path.Combine(_dir, "none.bin"), _log));
        Assert.Empty(_log.Lines);
    }
}

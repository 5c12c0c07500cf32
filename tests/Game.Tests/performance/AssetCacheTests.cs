/*
 * Writes pictures and sounds to cache files in temporary folders, then checks what comes back from
 * good, damaged, linked and missing files. AssetCacheTests makes small data by hand and damages
 * whole files between a write and a read. LazySoundFileTests writes the full generated sound
 * library for each test and damages the file after the clips have been opened, so the fault is met
 * only when a loop's samples are wanted. Both read the shared MemoryLog of the test to see what
 * was reported.
 */
using NovaRaid.Engine;
using NovaRaid.Game;
using NovaRaid.Game.Content;
using Xunit;

namespace NovaRaid.Game.Tests;

public class AssetCacheTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps parallel tests apart. The folder is not created
    /// here, so the tests that write without creating it also rely on the cache write to do so.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nr-cache-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    /// <summary>
    /// A test that writes nothing leaves no folder, and Delete then throws
    /// DirectoryNotFoundException, which is an IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Builds new images on each call, because one test gives up their pixels. The 3 by 2 picture
    /// is not square and has its one coloured pixel away from the origin, so swapped sides or rows
    /// would show in the comparison.
    /// </summary>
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
        // Compares the keys in sequence, so the entries must also come back in the order they were
        // written.
        Assert.Equal(images.Keys, back.Keys);
        foreach (var (k, img) in images)
        {
            Assert.Equal((img.Width, img.Height), (back[k].Width, back[k].Height));
            Assert.Equal(img.Pixels, back[k].Pixels);
        }
        var clip = AssetCache.ReadClips(sound, _log)!["beep"];
        // Compared without a tolerance: the stored form has to give these three values back
        // exactly, the full-scale -1 among them.
        Assert.Equal(new[] { 0.25f, -1f, 0.5f }, clip.Samples);
        Assert.Equal(22050, clip.SampleRate);
    }

    [Fact]
    public void Pictures_given_up_while_their_file_is_being_written_are_still_written_whole()
    {
        // The window host gives up the pixels once uploaded; a first start writes the cache behind it.
        string art = Path.Combine(_dir, "art.bin");
        var images = Images();
        // Copies the pixels out before they are released; otherwise there would be nothing left to
        // compare the file with.
        var expected = images.ToDictionary(kv => kv.Key, kv => kv.Value.Pixels.ToArray());
        // Hold has to come before ReleasePixels. The write below is given what Hold returned, and
        // the images themselves report no pixels by then.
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
        // Lies beside the cache folder, not in it, so Dispose does not remove it and the finally
        // block has to.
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
            // The link at the cache's own path must have been replaced by a real file, not
            // followed: the target keeps its text and the path itself is now a regular file.
            Assert.Equal(FileKindValue.Regular, FileKind.Of(art, followLinks: false));
            Assert.NotNull(AssetCache.ReadImages(art, _log));
            // The search lists links too, and the planted .tmp link may still be there. Only a
            // regular file would mean that the write left its own temporary behind.
            Assert.DoesNotContain(Directory.GetFiles(_dir, "*.tmp"), f => FileKind.Of(f, followLinks: false) == FileKindValue.Regular);
        }
        finally { Directory.Delete(Path.GetDirectoryName(outside)!, true); }
    }

    /// <summary>
    /// Each case takes the bytes of a good file and returns the damaged ones; changing the array in
    /// place is fine because the test reads it from disk for that case alone. The casts give the
    /// lambdas a type, which an object array cannot. The 24 bytes of the header case match what
    /// Entries skips before the entry count in a sound file.
    /// </summary>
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
        // Written as a comparison with null so that the name of the damage appears in the failure
        // message, which Assert.Null has no parameter for.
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

/// <summary>
/// The music loops left packed in a real sound file (every sound of the game written as the game writes it) and
/// read when wanted: the same samples as the eager read and as the generators; damage found then is reported and
/// the loop made again.
/// </summary>
public class LazySoundFileTests : IClassFixture<LazySoundFileTests.Library>, IDisposable
{
    /// <summary>
    /// Class fixture: xUnit builds it once and hands it to every test of the class, so the sounds
    /// are generated a single time. The tests compare against these clips and must not change or
    /// release them.
    /// </summary>
    public sealed class Library
    {
        public readonly IReadOnlyDictionary<string, AudioClip> All = SoundLibrary.GenerateAll();
    }

    private readonly Library _lib;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nr-lazy-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;
    private readonly MemoryLog _log = new();

    /// <summary>
    /// Runs before each test, so each one has its own complete file and may damage it without
    /// touching the others.
    /// </summary>
    public LazySoundFileTests(Library lib)
    {
        _lib = lib;
        _file = Path.Combine(_dir, "sound.bin");
        AssetCache.WriteClips(_file, new Dictionary<string, AudioClip>(_lib.All), _log);
    }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public async Task Loops_read_lazily_are_the_samples_of_the_eager_read_and_of_the_generators()
    {
        var eager = AssetCache.ReadClips(_file, _log)!;
        int damaged = 0;
        // The predicate picks the clips to leave packed, here the music; the callback is counted
        // to show whether damage was met.
        var lazy = AssetCache.ReadClips(_file, _log, SoundLibrary.IsMusic, () => damaged++)!;
        var made = SoundLibrary.GenerateEffectsAndLazyMusic();
        Assert.Equal(_lib.All.Keys.Order(), lazy.Keys.Order());
        Assert.Equal(_lib.All.Keys.Order(), made.Keys.Order());
        // Has to run before the prefetch below, since afterwards the loops are loaded too and lazy
        // clips could no longer be told from eager ones. Effects must be loaded already, loops not
        // yet.
        foreach (var (name, clip) in lazy)
        {
            Assert.Equal(SoundLibrary.IsMusic(name), clip.IsLazy);
            Assert.Equal(SoundLibrary.IsMusic(name), !clip.IsLoaded);
            Assert.Equal(SoundLibrary.IsMusic(name), made[name].IsLazy);
            Assert.Equal(eager[name].SampleCount, clip.SampleCount);
            Assert.Equal(eager[name].SampleCount, made[name].SampleCount);
        }
        // Several read at once on workers, as a scene change asks for them.
        await Task.WhenAll(lazy.Values.Select(c => c.Prefetch()).Concat(made.Values.Select(c => c.Prefetch())));
        foreach (var (name, clip) in lazy)
        {
            Assert.True(clip.IsLoaded, name);
            Assert.True(eager[name].Pcm.AsSpan().SequenceEqual(clip.Pcm), name);
            Assert.True(_lib.All[name].Pcm.AsSpan().SequenceEqual(clip.Pcm), name);
            Assert.True(_lib.All[name].Pcm.AsSpan().SequenceEqual(made[name].Pcm), name);
        }
        // Given up and read again: the same once more.
        var boss = lazy["music_boss"];
        // Release must report that it gave the samples up. Reading Pcm two lines on then loads
        // them again by itself, with no Prefetch in between.
        Assert.True(boss.Release());
        Assert.False(boss.IsLoaded);
        Assert.True(_lib.All["music_boss"].Pcm.AsSpan().SequenceEqual(boss.Pcm));
        Assert.Equal(0, damaged);
        Assert.Empty(_log.Lines);
    }

    /// <summary>Where each entry's packed bytes lie in the file.</summary>
    private Dictionary<string, (long Offset, int Length)> Entries()
    {
        using var r = new BinaryReader(File.OpenRead(_file));
        r.ReadBytes(4 + 4 + 16);
        int n = r.ReadInt32();
        var d = new Dictionary<string, (long, int)>();
        for (int i = 0; i < n; i++)
        {
            string name = r.ReadString();
            r.ReadInt32(); r.ReadInt32();
            int len = r.ReadInt32();
            d[name] = (r.BaseStream.Position, len);
            r.BaseStream.Seek(len, SeekOrigin.Current);
        }
        return d;
    }

    [Theory]
    [InlineData("entry overwritten")]
    [InlineData("file cut short")]
    [InlineData("file emptied")]
    public void A_loop_damaged_after_the_start_is_reported_and_made_again(string how)
    {
        // Taken while the file is still whole, because the walk needs intact names and lengths.
        var at = Entries()["music_map1"];
        int damaged = 0;
        var lazy = AssetCache.ReadClips(_file, _log, SoundLibrary.IsMusic, () => damaged++)!;
        // Changed in place, under the open file, after it was checked at start.
        using (var f = new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
        {
            // The cut falls inside the entry: with offset 1000 and length 600 the file ends at
            // 1300, so the loop's start is there and its end is not. Emptying sets the length to
            // 0, and overwriting keeps the length but spoils the first 64 packed bytes.
            if (how == "entry overwritten") { f.Position = at.Offset; f.Write(Enumerable.Repeat((byte)0xFF, 64).ToArray()); }
            else f.SetLength(how == "file cut short" ? at.Offset + at.Length / 2 : 0);
        }
        var clip = lazy["music_map1"];
        // Reading Pcm is what makes the clip go to the file and meet the damage, so the report
        // count and the log can only be checked after this line.
        Assert.True(_lib.All["music_map1"].Pcm.AsSpan().SequenceEqual(clip.Pcm), how);
        Assert.Equal(1, damaged);
        Assert.Contains(_log.Lines, l => l.Message.Contains("Asset cache sound.bin unreadable") && l.Message.Contains("music_map1"));
        // Given up and wanted again: made again at once, without another report.
        Assert.True(clip.Release());
        Assert.True(_lib.All["music_map1"].Pcm.AsSpan().SequenceEqual(clip.Pcm), how);
        Assert.Equal(1, damaged);
        Assert.Single(_log.Lines, l => l.Message.Contains("unreadable"));
        // The effects were read whole at start and are untouched.
        Assert.True(_lib.All["coin"].Pcm.AsSpan().SequenceEqual(lazy["coin"].Pcm));
    }
}

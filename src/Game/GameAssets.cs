using System.Runtime.InteropServices;
using NovaRaid.Engine;
using NovaRaid.Game.Content;

namespace NovaRaid.Game;

/// <summary>
/// The game's generated pictures and sounds, made once per process. They are kept in the cache folder (else in
/// "cache/" inside the data folder), keyed by the build of the generators, so later starts read them instead of
/// making them again.
/// </summary>
public static class GameAssets
{
    private static readonly object Gate = new();
    private static Dictionary<string, ImageData>? _images;
    private static Dictionary<string, AudioClip>? _clips;

    public static void Load(GameRuntime rt)
    {
        lock (Gate)
        {
            if (_images == null || _clips == null)
            {
                string? dir = CacheDir(rt);
                // A cache folder that is a link may point anywhere: the files are not read or written through it.
                if (dir != null && FileKind.Of(dir, followLinks: false) is not (FileKindValue.Directory or FileKindValue.Missing))
                {
                    rt.Log.Warning($"Asset cache folder {dir} is not a plain folder; the assets are made without it");
                    dir = null;
                }
                // Pictures and sounds are independent; make (or read) them side by side.
                bool made = false;
                var sounds = Task.Run(() => LoadClips(dir, rt.Log, ref made));
                bool madeImages = false;
                _images = LoadImages(dir, rt.Log, ref madeImages);
                _clips = sounds.GetAwaiter().GetResult();
                // Making the assets leaves hundreds of MB of scratch behind; clear it once now, compacted, so play
                // starts on a small heap and no full collection falls in the middle of a level.
                // Aggressive also gives the emptied memory back to the system (a plain compacting collection keeps it
                // committed: some 250 MB of resident memory the game never uses again). Read from files there is
                // only the packed copies' few MB, which the window host's collection after the upload takes anyway:
                // a window's warm start does not wait for a collection here.
                bool window = rt.GetService<GameOptions>() is { Headless: false };
                if (made || madeImages || !window) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        }
        foreach (var (name, img) in _images)
            if (!rt.Sprites.Contains(name)) rt.Sprites.Add(new Sprite(name, img, 100f, null, Border(name), Repeats(name)));
        foreach (var (name, clip) in _clips) rt.Clips[name] = clip;
        rt.Audio.Mixer.DefineGroup("Master", "Volume");
        rt.Audio.Mixer.DefineGroup("Music", "Volume", "UiMusic");
        rt.Audio.Mixer.DefineGroup("SFX", "Volume", "SfxMusic", "EffectsLevel");
        rt.Audio.Mixer.DefineGroup("Explosion", "Volume", "SfxMusic", "EffectsLevel", "Explosion");
        // The mixer's own level for explosions: 16 dB below full, at every start of the application.
        if (!rt.Audio.Mixer.GetFloat("Explosion", out _)) rt.Audio.Mixer.SetFloat("Explosion", -16f);
    }

    private static string? CacheDir(GameRuntime rt)
    {
        var o = rt.GetService<GameOptions>();
        if (!string.IsNullOrEmpty(o?.CacheDir)) return o.CacheDir;
        var d = o?.DataDir;
        return string.IsNullOrEmpty(d) ? null : Path.Combine(d, "cache");
    }

    /// <summary>
    /// Files made at package time and shipped beside the program (the same format as the cache, for this build):
    /// read before the cache, so a first start after installation need not make anything.
    /// </summary>
    public static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "assets");

    private static T? Shipped<T>(string name, Func<string, ILog, T?> read, ILog log) where T : class
    {
        string f = Path.Combine(ShippedDir, name);
        return File.Exists(f) ? read(f, log) : null;
    }

    private static Dictionary<string, ImageData> LoadImages(string? dir, ILog log, ref bool made)
    {
        var shipped = Shipped("art.bin", AssetCache.ReadImages, log);
        if (shipped != null) return shipped;
        string? file = dir == null ? null : Path.Combine(dir, "art.bin");
        var cached = file == null ? null : AssetCache.ReadImages(file, log);
        if (cached != null) return cached;
        var images = GenerateImages();
        made = true;
        // The window host gives up the pictures' pixels once they are uploaded, maybe before the file is written:
        // the writer holds the arrays themselves.
        var kept = AssetCache.Hold(images);
        if (file != null) WriteBehind(() => AssetCache.WriteImages(file, kept, log));
        return images;
    }

    private static Dictionary<string, AudioClip> LoadClips(string? dir, ILog log, ref bool made)
    {
        string? file = dir == null ? null : Path.Combine(dir, "sound.bin");
        // The music loops stay packed in the file until a scene plays them: a scene needs one or two of the six.
        var shipped = Shipped("sound.bin", (f, l) => AssetCache.ReadClips(f, l, SoundLibrary.IsMusic, null), log);
        if (shipped != null) return shipped;
        Dictionary<string, AudioClip>? cached = null;
        // A damaged loop found later is made again on its own; the file is written again behind, as at start.
        if (file != null) cached = AssetCache.ReadClips(file, log, SoundLibrary.IsMusic, () => RewriteClips(file, log));
        if (cached != null) return cached;
        if (file == null)
        {
            // Nowhere to keep them: the loops are made only if something plays them.
            return SoundLibrary.GenerateEffectsAndLazyMusic();
        }
        var clips = GenerateClips();
        made = true;
        WriteBehind(() => AssetCache.WriteClips(file, clips, log));
        return clips;
    }

    private static int _rewriting;

    /// <summary>Writes the sound file again once (a damaged entry was found in it); lazy loops are read, not kept.</summary>
    private static void RewriteClips(string file, ILog log)
    {
        if (Interlocked.Exchange(ref _rewriting, 1) != 0) return;
        WriteBehind(() =>
        {
            Dictionary<string, AudioClip>? clips;
            lock (Gate) clips = _clips;
            if (clips != null) AssetCache.WriteClips(file, clips, log);
        });
    }

    private static readonly List<Task> Writes = new();

    // Packing and writing the cache is no reason for the first start to wait: it goes on beside the game.
    private static void WriteBehind(Action write)
    {
        lock (Writes) Writes.Add(Task.Run(write));
    }

    /// <summary>Lets the cache files being written finish (at exit), at most <paramref name="limit"/>; false if one did not.</summary>
    public static bool WaitForCacheWrites(TimeSpan limit)
    {
        Task[] all;
        lock (Writes) { all = Writes.ToArray(); Writes.Clear(); }
        return all.Length == 0 || Task.WaitAll(all, limit);
    }

    private static bool Repeats(string name) => ArtLibrary.VerticalTiles.Contains(name) || name.StartsWith("stars_", StringComparison.Ordinal);
    private static int Border(string name) => ArtLibrary.NineSliceBorder(name);

    private static Dictionary<string, ImageData> GenerateImages()
    {
        var d = new Dictionary<string, ImageData>(ArtLibrary.GenerateAll(), StringComparer.Ordinal);
        d["white"] = Solid(8, 8, Color.White);
        d["dot"] = Disc(32);
        return d;
    }

    private static Dictionary<string, AudioClip> GenerateClips() => new(SoundLibrary.GenerateAll(), StringComparer.Ordinal);

    public static ImageData Solid(int w, int h, Color c)
    {
        var img = new ImageData(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) img.SetPixel(x, y, c);
        return img;
    }

    public static ImageData Disc(int size)
    {
        var img = new ImageData(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return img;
    }
}

/// <summary>
/// Generated assets on disk: a header (magic, format, the generators' build id), then the entries, each compressed
/// on its own (deflate) so they are packed and unpacked on every core at once; sounds are kept as steps between
/// their 16-bit samples (both come back exactly). About 17 MB where the pictures and samples take 42 MB. A file
/// from another build, a damaged or cut-short one is ignored (and rewritten); writing goes through a temporary file.
/// </summary>
internal static class AssetCache
{
    private const int Format = 2;
    private static readonly uint MagicArt = 0x4E524131, MagicSound = 0x4E525331;

    /// <summary>Changes with every build of the game's code, so changed generators never meet old pictures.</summary>
    internal static Guid BuildId => typeof(ArtLibrary).Assembly.ManifestModule.ModuleVersionId;

    public static Dictionary<string, ImageData>? ReadImages(string file, ILog log) =>
        Read(file, MagicArt, log, r =>
        {
            int n = r.ReadInt32();
            if (n < 0 || n > 1 << 16) throw new InvalidDataException("bad entry count");
            var names = new string[n];
            var images = new ImageData[n];
            var packed = new byte[n][];
            for (int i = 0; i < n; i++)
            {
                names[i] = r.ReadString();
                int w = r.ReadInt32(), h = r.ReadInt32();
                if (w <= 0 || h <= 0 || (long)w * h > 1 << 26) throw new InvalidDataException("bad image size");
                images[i] = new ImageData(w, h);
                packed[i] = ReadBlob(r, images[i].Pixels.Length);
            }
            Parallel.For(0, n, i => Inflate(packed[i], images[i].Pixels));
            var d = new Dictionary<string, ImageData>(n, StringComparer.Ordinal);
            for (int i = 0; i < n; i++) d[names[i]] = images[i];
            return d;
        });

    public static Dictionary<string, AudioClip>? ReadClips(string file, ILog log) => ReadClips(file, log, null, null);

    /// <summary>
    /// The sounds of a cache file; the entries <paramref name="leavePacked"/> picks stay in the file (kept open) and
    /// become lazy clips that unpack them when wanted. A lazy entry found damaged then is reported, made again by
    /// <paramref name="remake"/> (<see cref="SoundLibrary.Render"/> rounded, the same samples) and
    /// <paramref name="damaged"/> is told, so the file can be written again.
    /// </summary>
    public static Dictionary<string, AudioClip>? ReadClips(string file, ILog log, Func<string, bool>? leavePacked, Action? damaged,
        Func<string, short[]>? remake = null)
    {
        FileStream? kept = null;
        var clips = Read(file, MagicSound, log, r =>
        {
            if (!BitConverter.IsLittleEndian) throw new InvalidDataException("big-endian host");
            int n = r.ReadInt32();
            if (n < 0 || n > 1 << 16) throw new InvalidDataException("bad entry count");
            var names = new string[n];
            var rates = new int[n];
            var pcm = new short[n][];
            var packed = new byte[n][];
            var lazy = new (long Offset, int Length, int Count)[n];
            for (int i = 0; i < n; i++)
            {
                names[i] = r.ReadString();
                int rate = r.ReadInt32(), count = r.ReadInt32();
                if (rate <= 0 || count < 0 || count > 1 << 28) throw new InvalidDataException("bad clip size");
                rates[i] = rate;
                if (leavePacked != null && leavePacked(names[i]))
                {
                    int len = BlobLength(r, count * 2);
                    lazy[i] = (r.BaseStream.Position, len, count);
                    r.BaseStream.Seek(len, SeekOrigin.Current);
                    continue;
                }
                pcm[i] = new short[count];
                packed[i] = ReadBlob(r, count * 2);
            }
            Parallel.For(0, n, i =>
            {
                if (pcm[i] != null) Unpack(packed[i], pcm[i]);
            });
            var d = new Dictionary<string, AudioClip>(n, StringComparer.Ordinal);
            PackedSounds? source = null;
            for (int i = 0; i < n; i++)
            {
                if (pcm[i] != null) { d[names[i]] = new AudioClip(names[i], pcm[i], rates[i]); continue; }
                source ??= new PackedSounds((FileStream)r.BaseStream, file, log, damaged, remake ?? (name => AudioClip.Quantise(SoundLibrary.Render(name))));
                var (offset, length, count) = lazy[i];
                string name = names[i];
                d[name] = new AudioClip(name, count, rates[i], () => source.Read(name, offset, length, count));
            }
            if (source != null) kept = (FileStream)r.BaseStream;
            return d;
        }, keepOpen: () => kept != null);
        if (clips == null) kept?.Dispose();
        return clips;
    }

    /// <summary>Unpacks one sound entry in place: the steps become the samples they lead to.</summary>
    private static void Unpack(byte[] packed, short[] dst) => Unpack(new MemoryStream(packed), dst);

    private static void Unpack(Stream packed, short[] dst)
    {
        Inflate(packed, MemoryMarshal.AsBytes(dst.AsSpan()));
        short v = 0;
        for (int k = 0; k < dst.Length; k++) { v += dst[k]; dst[k] = v; }
    }

    /// <summary>A sound file's entries left packed: read from the open file (the one checked at start) when wanted.</summary>
    private sealed class PackedSounds(FileStream file, string path, ILog log, Action? damaged, Func<string, short[]> remake)
    {
        // Taken once here: reads on workers use only the handle (positioned reads), never the stream.
        private readonly Microsoft.Win32.SafeHandles.SafeFileHandle _handle = file.SafeFileHandle;
        // Held so the stream (and with it the handle) lives as long as the clips that read through it.
        public FileStream File => file;

        // Entries found damaged: made again at once from then on, reported once.
        private readonly HashSet<string> _bad = new(StringComparer.Ordinal);

        public short[] Read(string name, long offset, int length, int count)
        {
            lock (_bad)
                if (_bad.Contains(name)) return remake(name);
            try
            {
                var pcm = new short[count];
                Unpack(new FileSlice(_handle, offset, length), pcm);
                return pcm;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException or UnauthorizedAccessException)
            {
                lock (_bad) _bad.Add(name);
                log.Warning($"Asset cache {Path.GetFileName(path)} unreadable ({name}: {ex.Message}); making {name} again");
                damaged?.Invoke();
                return remake(name);
            }
        }
    }

    /// <summary>A stretch of a file read at its own offsets (several may read one file at once).</summary>
    private sealed class FileSlice(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long start, int length) : Stream
    {
        private long _pos;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _pos; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            int n = (int)Math.Min(buffer.Length, length - _pos);
            if (n <= 0) return 0;
            int got = RandomAccess.Read(handle, buffer[..n], start + _pos);
            if (got <= 0) throw new EndOfStreamException("cache file shorter than its entry");
            _pos += got;
            return got;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Each picture's name, size and pixel array as they are now (the arrays stay valid if a picture gives them up later).</summary>
    public static (string Name, int Width, int Height, byte[] Pixels)[] Hold(Dictionary<string, ImageData> images) =>
        images.Select(kv => (kv.Key, kv.Value.Width, kv.Value.Height, kv.Value.Pixels)).ToArray();

    public static void WriteImages(string file, Dictionary<string, ImageData> images, ILog log) => WriteImages(file, Hold(images), log);

    public static void WriteImages(string file, (string Name, int Width, int Height, byte[] Pixels)[] list, ILog log)
    {
        var packed = new byte[list.Length][];
        Parallel.For(0, list.Length, i => packed[i] = Deflate(list[i].Pixels));
        Write(file, MagicArt, log, w =>
        {
            w.Write(list.Length);
            for (int i = 0; i < list.Length; i++)
            {
                var (name, width, height, _) = list[i];
                w.Write(name); w.Write(width); w.Write(height);
                w.Write(packed[i].Length); w.Write(packed[i]);
            }
        });
    }

    public static void WriteClips(string file, Dictionary<string, AudioClip> clips, ILog log)
    {
        var list = clips.ToArray();
        var packed = new byte[list.Length][];
        Parallel.For(0, list.Length, i =>
        {
            // A lazy loop is read for the copy and not kept.
            var src = list[i].Value.ReadSamples();
            var pcm = new short[src.Length];
            short last = 0;
            for (int k = 0; k < src.Length; k++)
            {
                // Each sample as its step from the one before (wrapping): smooth sound packs better so.
                pcm[k] = unchecked((short)(src[k] - last));
                last = src[k];
            }
            // A loop packs to 80-90 % of its size and is read during a scene change: it is stored (a plain copy to
            // read back) rather than deflated.
            var level = SoundLibrary.IsMusic(list[i].Key) ? System.IO.Compression.CompressionLevel.NoCompression : System.IO.Compression.CompressionLevel.Optimal;
            packed[i] = Deflate(MemoryMarshal.AsBytes(pcm.AsSpan()), level);
        });
        Write(file, MagicSound, log, w =>
        {
            w.Write(list.Length);
            for (int i = 0; i < list.Length; i++)
            {
                var (name, clip) = list[i];
                w.Write(name); w.Write(clip.SampleRate); w.Write(clip.SampleCount);
                w.Write(packed[i].Length); w.Write(packed[i]);
            }
        });
    }

    private static int BlobLength(BinaryReader r, int rawLength)
    {
        int len = r.ReadInt32();
        // Deflate never grows data by more than a little: a longer blob is not one this code wrote.
        if (len < 0 || len > rawLength + (rawLength >> 4) + 1024 || len > r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException("bad entry length");
        return len;
    }

    private static byte[] ReadBlob(BinaryReader r, int rawLength)
    {
        int len = BlobLength(r, rawLength);
        var b = new byte[len];
        r.BaseStream.ReadExactly(b);
        return b;
    }

    private static byte[] Deflate(ReadOnlySpan<byte> raw, System.IO.Compression.CompressionLevel level = System.IO.Compression.CompressionLevel.Optimal)
    {
        using var ms = new MemoryStream(raw.Length / 4 + 64);
        using (var z = new System.IO.Compression.DeflateStream(ms, level, leaveOpen: true))
            z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>Unpacks exactly <paramref name="dst"/>'s length; anything shorter, longer or broken is damage.</summary>
    private static void Inflate(byte[] packed, Span<byte> dst) => Inflate(new MemoryStream(packed), dst);

    private static void Inflate(Stream packed, Span<byte> dst)
    {
        using var z = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionMode.Decompress);
        z.ReadExactly(dst);
        if (z.ReadByte() != -1) throw new InvalidDataException("entry longer than its size");
    }

    private static T? Read<T>(string file, uint magic, ILog log, Func<BinaryReader, T> body, Func<bool>? keepOpen = null) where T : class
    {
        BinaryReader? r = null;
        try
        {
            // Only a plain file of our own folder: a link could lead the read anywhere.
            if (FileKind.Of(file, followLinks: false) != FileKindValue.Regular) return null;
            // Entries left packed are read later from this very file: a newer one renamed over it (by another start of
            // the game) must not change what they read, nor be kept from replacing it.
            r = new BinaryReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, FileOptions.SequentialScan), System.Text.Encoding.UTF8, leaveOpen: true);
            if (r.ReadUInt32() != magic || r.ReadInt32() != Format || new Guid(r.ReadBytes(16)) != BuildId) return null;
            var result = body(r);
            // Anything after the entries means the file is not what this build wrote.
            return r.BaseStream.Position == r.BaseStream.Length ? result : null;
        }
        catch (AggregateException ex) when (ex.InnerException is IOException or InvalidDataException)
        {
            log.Warning($"Asset cache {Path.GetFileName(file)} unreadable ({ex.InnerException!.Message}); making the assets again");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException or OutOfMemoryException)
        {
            log.Warning($"Asset cache {Path.GetFileName(file)} unreadable ({ex.Message}); making the assets again");
            return null;
        }
        finally
        {
            // The stream stays open only for a file that was read whole and has entries left in it.
            if (r != null && !(keepOpen?.Invoke() ?? false)) r.BaseStream.Dispose();
        }
    }

    private static void Write(string file, uint magic, ILog log, Action<BinaryWriter> body)
    {
        // A new file of a fresh name (CreateNew does not follow a link left in its place), then renamed over the old
        // one, which replaces a link there instead of writing through it.
        string tmp = $"{file}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var w = new BinaryWriter(new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                w.Write(magic); w.Write(Format); w.Write(BuildId.ToByteArray());
                body(w);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Asset cache {Path.GetFileName(file)} not written: {ex.Message}");
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

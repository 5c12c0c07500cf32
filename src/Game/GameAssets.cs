using NovaRaid.Engine;
using NovaRaid.Game.Content;

namespace NovaRaid.Game;

/// <summary>The game's generated pictures and sounds, made once per process.</summary>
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
                // Pictures and sounds are independent; make them side by side.
                var sounds = Task.Run(GenerateClips);
                _images = GenerateImages();
                _clips = sounds.GetAwaiter().GetResult();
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

/*
 * Turns the command line into a HostOptions object whose fields hold the defaults until a flag
 * overwrites them. Parse walks the arguments once, with TryInt and TrySize checking numbers, and
 * gives up at the first bad flag by returning null with a message. Rules that involve two flags
 * are checked after the walk. Properties such as FrameLimit, RemembersWindow and Pacing derive
 * their answers from the parsed fields, so they are meaningful only once Parse has returned. An
 * oversized window is not an error: CapWindow shrinks it and leaves a note for the caller to
 * print.
 */
using System.Globalization;
using NovaRaid.Engine.RaylibBackend;

namespace NovaRaid;

/// <summary>The program's flags.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// The defaults quoted here are plain text: the 600 of --frames and the 48 of --sprite-size
    /// repeat HeadlessDefaultFrames and SpriteSize, so they have to be changed together.
    /// </summary>
    public const string Usage =
        "usage: nova-raid [options]\n" +
        "       nova-raid prefs list|get KEY|set KEY int|float|string VALUE|delete-all [--data-dir DIR]\n" +
        "       nova-raid replay verify FILE [--json] | replay verify-all [--jobs N] [--frames N]\n" +
        "       nova-raid replay list | export ID FILE | import FILE [--data-dir DIR]\n" +
        "       nova-raid icon FILE.png SIZE | FILE.ico | FILE.icns\n" +
        "options:\n" +
        "  --data-dir DIR       keep preferences and the log in DIR\n" +
        "  --scene N            start in scene N (build index) instead of 0\n" +
        "  --seed N             seed of the random source\n" +
        "  --mute               no sound\n" +
        "  --frames N           quit after N frames (headless default 600)\n" +
        "  --screenshot FILE    save the last frame as PNG before quitting (window host)\n" +
        "  --headless           no window and no audio device; fixed 1/60 s frames; prints one JSON line\n" +
        "  --script FILE        scripted input: FRAME click NAME | FRAME drag X1,Y1 X2,Y2 FRAMES |\n" +
        "                       FRAME key NAME | FRAME screenshot FILE\n" +
        "  --autoplay           the game plays itself\n" +
        "  --untouchable        the player's ship takes no damage\n" +
        "  --stress             heavy scenes for measuring\n" +
        "  --window WxH         window size in pixels (default: fitted to the monitor on first start, then as left)\n" +
        "  --uncapped           no frame cap and no vsync (measuring frame cost)\n" +
        "  --fixed-step         window host: 1/60 s per frame whatever the clock (repeatable screenshots)\n" +
        "  --vsync              wait for the display's refresh only, without the 60 fps timer\n" +
        "  --present-at-once    show each frame before the next step (a frame less latency, slower)\n" +
        "  --bare-loop N        no game: a bare raylib loop drawing N sprites from one texture\n" +
        "  --sprite-size PX     sprite size of --bare-loop (default 48)\n" +
        "  --bare-backdrop      --bare-loop draws an opaque scrolling picture over the whole window first, unblended\n" +
        "  --replay FILE        play a recorded run (window or headless; headless runs it to its end)\n" +
        "  --no-record          do not record level and endless runs\n" +
        "  --services-server URL  online leaderboards at URL (https, or http on loopback) instead of the build's setting\n" +
        "  --version            print the version, the build's commit and the content version\n" +
        "  --frame-log FILE     write every frame's interval, update, drawing and allocation to FILE at exit\n" +
        "  --warmup-frames N    window host: frames left out of the frame-time figures (default 60)\n" +
        "  --bullets N          with --stress: keep N enemy and boss bullets alive at once\n" +
        "  --help               this text";

    /// <summary>
    /// Applies through FrameLimit only when --headless is given with neither --frames nor --replay.
    /// </summary>
    public const int HeadlessDefaultFrames = 600;

    public string? DataDir;
    public int Scene;
    /// <summary>
    /// A fixed default, so runs without --seed all start from the same seed.
    /// </summary>
    public int Seed = 12345;
    public bool Mute, Headless, Autoplay, Untouchable, Stress;
    /// <summary>--version: print <c>BuildInfo.Line</c> and run nothing.</summary>
    public bool ShowVersion;
    /// <summary>0 = until the window closes (headless: <see cref="HeadlessDefaultFrames"/>).</summary>
    public long Frames;
    /// <summary>
    /// Null means the flag was not given. Parse refuses an empty value for each of these, so after
    /// a successful parse a non-null one has text in it.
    /// </summary>
    public string? Screenshot, Script, Replay, ServicesServer;
    public bool NoRecord;
    public int WindowWidth = 540, WindowHeight = 960;
    /// <summary>Largest window side: past it the GPU's textures and the renderer's memory give out.</summary>
    public const int MaxWindowSide = 4096;
    /// <summary>What the parse changed on its own (a window size cut down), for the terminal.</summary>
    public readonly List<string> Notes = new();
    public bool Uncapped, VSync, FixedStep, PresentAtOnce;
    /// <summary>Sprites of the bare measuring loop; -1 = run the game.</summary>
    public int BareLoop = -1;
    public int SpriteSize = 48;
    public bool BareBackdrop;
    public string? FrameLogFile;
    public int WarmupFrames = NovaRaid.Engine.RaylibBackend.FrameTimes.WarmupFrames;
    /// <summary>Enemy and boss bullets the stress scene keeps alive; 0 = the plain stress scene.</summary>
    public int Bullets;

    /// <summary>A headless replay runs to its own end unless --frames says otherwise.</summary>
    public long FrameLimit => Frames > 0 ? Frames : Headless && Replay == null ? HeadlessDefaultFrames : 0;

    /// <summary>--window was given: that size, and the remembered placement is neither used nor changed.</summary>
    public bool WindowGiven;
    /// <summary>
    /// A player's run: the window opens where it was left (first start: fitted to the monitor). Runs that measure
    /// or script (--window, --frames, --screenshot, --script, --autoplay, --stress) keep their exact size.
    /// </summary>
    public bool RemembersWindow => !WindowGiven && Frames == 0 && Screenshot == null && Script == null && !Autoplay && !Stress;

    /// <summary>Null with an error for bad flags; null without one for --help.</summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        // Filled in place and returned only on success. A failed check may leave a field half set,
        // which does no harm because the caller then gets null instead of this object.
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the flag and moves the loop's own i past it, so the loop
            // does not read the value as a flag. With `--seed 7`, i goes from the flag to the 7
            // and the loop's i++ then reaches the next flag. At the end of the line it returns
            // null without moving, which the checks below report as a missing value. Call it once
            // per flag: a second call would eat another argument.
            string? Value()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                // Returns with error still null, which is how the caller tells help from a
                // mistake. Arguments after it are not looked at, but a bad flag before it has
                // already ended the parse with an error.
                case "--help" or "-h": return null;
                case "--mute": o.Mute = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--untouchable": o.Untouchable = true; break;
                case "--stress": o.Stress = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--vsync": o.VSync = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--present-at-once": o.PresentAtOnce = true; break;
                case "--bare-loop":
                    if (!TryInt(Value(), 0, out o.BareLoop)) { error = "--bare-loop needs a sprite count (0 or more)"; return null; }
                    break;
                case "--bare-backdrop": o.BareBackdrop = true; break;
                case "--sprite-size":
                    // The upper bound is tested only after TryInt has succeeded, so 1 and 1024
                    // pass while 0, 1025 and a missing value share one message.
                    if (!TryInt(Value(), 1, out o.SpriteSize) || o.SpriteSize > 1024) { error = "--sprite-size needs pixels from 1 to 1024"; return null; }
                    break;
                case "--frame-log":
                    o.FrameLogFile = Value();
                    if (string.IsNullOrEmpty(o.FrameLogFile)) { error = "--frame-log needs a file"; return null; }
                    break;
                case "--warmup-frames":
                    if (!TryInt(Value(), 1, out o.WarmupFrames)) { error = "--warmup-frames needs a count of 1 or more"; return null; }
                    break;
                case "--bullets":
                    // 0 is allowed and means the plain stress scene, so it also passes the
                    // --stress check after the loop.
                    if (!TryInt(Value(), 0, out o.Bullets) || o.Bullets > 100000) { error = "--bullets needs a count from 0 to 100000"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrEmpty(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--script":
                    o.Script = Value();
                    if (string.IsNullOrEmpty(o.Script)) { error = "--script needs a file"; return null; }
                    break;
                case "--replay":
                    o.Replay = Value();
                    if (string.IsNullOrEmpty(o.Replay)) { error = "--replay needs a file"; return null; }
                    break;
                case "--no-record": o.NoRecord = true; break;
                case "--services-server":
                    o.ServicesServer = Value();
                    // The empty check comes first, so IsServerAllowed is asked only about an
                    // address that has text. Its own reason is dropped in favour of the fixed
                    // message below.
                    if (string.IsNullOrEmpty(o.ServicesServer) || !NovaRaid.Game.Platform.BuildSettings.IsServerAllowed(o.ServicesServer, out _))
                    {
                        error = "--services-server needs an absolute https address, or http on loopback";
                        return null;
                    }
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrEmpty(o.Screenshot)) { error = "--screenshot needs a file"; return null; }
                    break;
                case "--scene":
                    if (!TryInt(Value(), 0, out o.Scene)) { error = "--scene needs a build index (0 or more)"; return null; }
                    break;
                case "--seed":
                    // Unlike the counts, a seed may carry a sign, so -5 is accepted. Spaces and
                    // thousands separators are not.
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out o.Seed)) { error = "--seed needs a whole number"; return null; }
                    break;
                case "--frames":
                    // Zero is refused because a Frames of 0 already stands for "not given" in
                    // FrameLimit and RemembersWindow. Digits only, parsed as long, so a count past
                    // the int range still works.
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1) { error = "--frames needs a count of 1 or more"; return null; }
                    break;
                // Set apart from the size, because `--window 540x960` equals the defaults and
                // could not otherwise be told from no flag at all. RemembersWindow depends on the
                // difference.
                case "--window": o.WindowGiven = true;
                    if (!TrySize(Value(), out o.WindowWidth, out o.WindowHeight)) { error = "--window needs WIDTHxHEIGHT, e.g. 1080x1920"; return null; }
                    // Runs only after TrySize has accepted both sides, so neither is zero when
                    // CapWindow divides by the larger.
                    CapWindow(o);
                    break;
                default:
                    error = $"unknown flag '{a}'";
                    return null;
            }
        }
        // Rules between flags wait until the whole line is read, so order does not matter:
        // `--bullets 200 --stress` and `--stress --bullets 200` both pass.
        if (o.Uncapped && o.VSync) { error = "--uncapped and --vsync exclude each other"; return null; }
        if (o.Bullets > 0 && !o.Stress) { error = "--bullets needs --stress"; return null; }
        return o;
    }

    /// <summary>
    /// Uncapped is tested first, but Parse refuses it together with VSync, so the order matters
    /// only for options set from code. With neither flag the 60 fps cap applies.
    /// </summary>
    public FramePacing Pacing => Uncapped ? FramePacing.Uncapped : VSync ? FramePacing.VSync : FramePacing.Capped60;

    /// <summary>A window past the largest side is scaled down to it, keeping its shape.</summary>
    private static void CapWindow(HostOptions o)
    {
        // Both sides are scaled by MaxWindowSide over the longer one: 8192x4096 has side 8192 and
        // becomes 4096x2048. The multiplication comes before the division, since the integer ratio
        // alone would round to 0. The floor of 64 wins over the shape for very narrow windows:
        // 16384x64 would give a height of 16 and gets 64.
        int side = Math.Max(o.WindowWidth, o.WindowHeight);
        if (side <= MaxWindowSide) return;
        int w = Math.Max(64, (int)((long)o.WindowWidth * MaxWindowSide / side));
        int h = Math.Max(64, (int)((long)o.WindowHeight * MaxWindowSide / side));
        // Written before the fields are overwritten, so the note can show the requested size
        // beside the one used.
        o.Notes.Add($"--window {o.WindowWidth}x{o.WindowHeight} is larger than the largest window ({MaxWindowSide} pixels a side); using {w}x{h}");
        o.WindowWidth = w;
        o.WindowHeight = h;
    }

    /// <summary>
    /// Accepts plain digits only: a sign, a space, a null or a number too large for int fails. v is
    /// 0 when the text does not parse, but keeps the parsed number when that is merely below min.
    /// </summary>
    private static bool TryInt(string? s, int min, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min;

    /// <summary>
    /// Reads WIDTHxHEIGHT with a lower-case x. "1080x1920" splits at index 4 into 1080 and 1920.
    /// Each side must lie between 64 and 16384, a wider range than MaxWindowSide, so sizes from
    /// 4097 to 16384 are accepted here and scaled down by CapWindow.
    /// </summary>
    private static bool TrySize(string? s, out int w, out int h)
    {
        // Out parameters need a value on every return, including the early one and a && chain that
        // stops before h is parsed.
        w = h = 0;
        if (s == null) return false;
        // Above 0 rules out both a missing x (-1) and an empty width. A second x stays in the
        // height text and fails there, as in "800x600x2".
        int x = s.IndexOf('x');
        return x > 0 && TryInt(s[..x], 64, out w) && TryInt(s[(x + 1)..], 64, out h) && w <= 16384 && h <= 16384;
    }
}

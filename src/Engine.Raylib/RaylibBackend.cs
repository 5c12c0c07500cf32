using System.Numerics;
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// The window host: a resizable window showing the portrait logical view letterboxed at the largest scale
/// that fits. Each frame is drawn at the window's own pixel size (so text and edges are sharp at any scale)
/// straight into the window; a screenshot draws the same frame again into an off-screen target.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    /// <summary>Frame time is clamped so a stall does not teleport objects.</summary>
    public const float MaxFrameTime = 1f / 15f;
    // The default shader plus a mix towards white over the sprite's silhouette (hit flashes), its amount passed
    // per quad in the vertex normal (see Quads.SetFlash): with it a flash is part of the sprite's own quad. The
    // amount is one value per quad, so it is not interpolated; the batch's diffuse colour is always white.
    private const string WorldVertexCode =
        "#version 330\n" +
        "in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor; uniform mat4 mvp;\n" +
        "out vec2 fragTexCoord; out vec4 fragColor; flat out float fragFlash;\n" +
        "void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; float d = vertexNormal.x + vertexNormal.y;\n" +
        "  fragFlash = d > 0.0 ? vertexNormal.x / d : 0.0; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
    private const string WorldFragmentCode =
        "#version 330\n" +
        "in vec2 fragTexCoord; in vec4 fragColor; flat in float fragFlash; uniform sampler2D texture0; out vec4 finalColor;\n" +
        "void main() { vec4 t = texture(texture0, fragTexCoord); vec4 s = t * fragColor;\n" +
        "  finalColor = s + (vec4(1.0) - s) * (t.a * fragFlash); }\n";

    private readonly ILog _log;
    private readonly InputEventQueue _queue = new();
    // Polled input (when the event hook is not in place): the state after the last poll.
    private readonly bool[] _polledKeys = new bool[512];
    private bool _polledDown, _closeSignalled, _closeSeen;
    private Vector2 _polledPos = new(float.NaN, float.NaN);
    private GamepadButtons _padSeen;
    private SpriteAtlas? _atlas;
    private TextRenderer? _text;
    private WorldPass? _world;
    private UiPass? _ui;
    private readonly AudioOutput _audio = new();
    private Shader _worldShader;
    private RenderTexture2D _target;
    private GameRuntime? _last;
    private bool _open, _focused = true, _fullscreenRequested, _letterbox;
    // A drawn frame waits for its present until the next frame has been stepped: the renderer rasterises it
    // meanwhile (on a software renderer, on its own threads), so the step and the drawing overlap.
    private bool _presentPending;
    private Scene? _drawnScene;
    private long _lastBegin, _nextPresent;
    private FramePacing _pacing;
    private float _scale = 1f;
    private int _offsetX, _offsetY, _viewW, _viewH;
    // The game's logical view, known from Attach on.
    private int _logicalW = 1, _logicalH = 1;

    public bool IsHeadless => false;
    /// <summary>Steps 1/60 s per frame whatever the clock says, so two runs show the same frames.</summary>
    public bool FixedStep { get; set; }
    /// <summary>Seconds the last drawing pass took (diagnostics).</summary>
    public double LastDrawSeconds { get; private set; }
    /// <summary>Seconds the last frame waited for the frame before it to be shown.</summary>
    public double LastPresentSeconds { get; private set; }
    /// <summary>Seconds of the last frame's world and UI passes, without presenting it.</summary>
    public double LastPassSeconds { get; private set; }
    public int DrawnSprites => _world?.DrawnSprites ?? 0;
    /// <summary>Things drawn in the last frame: sprites (a tiled or nine-sliced one counts once), line segments, UI images and glyphs.</summary>
    public int DrawnQuads { get; private set; }
    /// <summary>Target pixels the last frame's quads covered (overdraw counted; the opaque backdrop is not among them).</summary>
    public double DrawnPixels { get; private set; }
    /// <summary>Target pixels of the last frame's opaque backdrop (0 without one).</summary>
    public double DrawnBackdropPixels => _world?.BackdropPixels ?? 0;

    /// <summary>Presents each frame after the next one has been stepped (see <see cref="EndFrame"/>); off, each frame is presented at once.</summary>
    public bool OverlapPresent { get; set; } = true;

    public RaylibBackend(ILog log) { _log = log; }

    /// <summary>Remembers and restores the window's size, position and full screen (player runs; null for measuring runs).</summary>
    public WindowPlacement? Placement { get; set; }

    /// <summary>Opens the window (and the audio device unless muted hosts skip it).</summary>
    public void Open(GameRuntime rt, int windowWidth, int windowHeight, bool audio = true,
        FramePacing pacing = FramePacing.Capped60)
    {
        // The pictures are packed on a worker while the window and its GL context come up.
        PrepareAtlas(rt.Sprites);
        OpenWindow(windowWidth, windowHeight, pacing);
        Attach(rt, audio);
    }

    /// <summary>
    /// Starts packing the pictures on worker threads (no GL work, so any thread may call it, also while
    /// <see cref="OpenWindow"/> runs); <see cref="Attach"/> uploads them.
    /// </summary>
    public void PrepareAtlas(SpriteLibrary sprites)
    {
        _atlas ??= new SpriteAtlas();
        _atlas.Prepare(sprites);
    }

    /// <summary>
    /// Uploads the pictures packed since <see cref="PrepareAtlas"/> (GL thread, waits for the pack), so the upload
    /// runs while the game still loads its first scene; <see cref="Attach"/> then only checks nothing changed.
    /// </summary>
    public void UploadPreparedAtlas()
    {
        if (_atlas == null) return;
        _atlas.UploadPrepared();
        WarmDrawing();
    }

    /// <summary>
    /// Draws one transparent texel (and one the first frame draws over) with each page in each state the world pass
    /// uses, into the back buffer nobody sees yet: the software renderer makes its code for those states now, while
    /// the game still loads, rather than in the first frame.
    /// </summary>
    private void WarmDrawing()
    {
        if (_worldShader.Id == 0) _worldShader = LoadWorldShader();
        bool hasShader = Raylib.IsShaderValid(_worldShader) && _worldShader.Id != Rlgl.GetShaderIdDefault();
        var none = new Raylib_cs.Color(0, 0, 0, 0);
        var texel = new Rectangle(0, 0, 1, 1);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        if (hasShader) Raylib.BeginShaderMode(_worldShader);
        for (int p = 0; p < _atlas!.PageCount; p++)
            foreach (bool point in new[] { true, false })
            {
                _atlas.SetPointFilter(p, point);
                Raylib.DrawTexturePro(_atlas.Page(p), texel, texel, Vector2.Zero, 0f, none);
                Rlgl.DrawRenderBatchActive();
            }
        if (hasShader) Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Rlgl.DisableColorBlend();
        for (int p = 0; p < _atlas.PageCount; p++)
        {
            Raylib.DrawTexturePro(_atlas.Page(p), texel, texel, Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The window and its GL context alone: the game need not be set up yet. With <paramref name="placementLater"/>
    /// the window opens hidden, so its GL start-up runs while the placement is still being read, and is shown once
    /// that placement is applied (no visible jump).
    /// </summary>
    public void OpenWindow(int windowWidth, int windowHeight, FramePacing pacing = FramePacing.Capped60,
        Func<WindowPlacement?>? placementLater = null)
    {
        // A remembered placement opens at the size it was left at.
        if (Placement != null) (windowWidth, windowHeight) = Placement.OpenSize;
        WindowSetup.Open(windowWidth, windowHeight, pacing, hidden: placementLater != null);
        _pacing = pacing;
        _open = true;
        // Escape belongs to the game (pause), not to raylib's close key.
        Raylib.SetExitKey(KeyboardKey.Null);
        _queue.Clipboard = ReadClipboard;
        GlfwEventHook.Install(_queue, ToView, KeyMap.ByCode, _log);
        if (placementLater != null)
        {
            Placement = placementLater();
            Placement?.Apply();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        else Placement?.Apply();
        Layout();
        ShowGettingReady();
    }

    /// <summary>
    /// A first picture while the game is set up beside the window, so an early click is not met by a blank
    /// window; the click itself waits in the event queue and reaches the first screen.
    /// </summary>
    private void ShowGettingReady()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(6, 10, 28, 255));
        const string text = "Getting ready...";
        int size = Math.Max(12, (int)(28 * _scale));
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, _offsetX + (_viewW - w) / 2, _offsetY + _viewH / 2 - size / 2, size, new Raylib_cs.Color(150, 200, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    private static unsafe string? ReadClipboard()
    {
        var p = Raylib.GetClipboardText();
        return p == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p);
    }

    /// <summary>Window pixels to logical view pixels.</summary>
    private Vector2 ToView(Vector2 m) => new((m.X - _offsetX) / _scale, (m.Y - _offsetY) / _scale);

    /// <summary>
    /// Lets the window system deliver its events. With the event hook every event is queued as it comes; without
    /// it, the state after the poll is compared with the state before, and raylib's key and character queues are
    /// drained, so a poll every few milliseconds (see <see cref="Wait"/>) misses only what starts and ends inside
    /// one of them.
    /// </summary>
    private void Poll()
    {
        Raylib.PollInputEvents();
        // raylib clears the close request at its next poll: keep it until the frame sees it.
        if (Raylib.WindowShouldClose()) _closeSeen = true;
        if (Raylib.IsGamepadAvailable(0)) _padSeen |= ReadPadButtons();
        if (GlfwEventHook.Installed) return;
        var p = ToView(Raylib.GetMousePosition());
        if (p != _polledPos) { _queue.PointerMove(p); _polledPos = p; }
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != _polledDown) { _queue.PointerButton(down, p); _polledDown = down; }
        var names = KeyMap.ByCode;
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0)
            if ((uint)k < (uint)names.Length && names[k] is { } n && !_polledKeys[k]) { _queue.Key(n, true); _polledKeys[k] = true; }
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            int code = (int)keys[i].Key;
            bool d = Raylib.IsKeyDown(keys[i].Key);
            if (d != _polledKeys[code]) { _queue.Key(keys[i].Name, d); _polledKeys[code] = d; }
            else if (d && Raylib.IsKeyPressedRepeat(keys[i].Key)) _queue.KeyRepeat(keys[i].Name);
        }
        int c;
        while ((c = Raylib.GetCharPressed()) != 0) _queue.Char(c);
    }

    /// <summary>Sleeps <paramref name="seconds"/>, polling the window every couple of milliseconds.</summary>
    private void Wait(double seconds)
    {
        long f = System.Diagnostics.Stopwatch.Frequency;
        long end = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(seconds * f);
        while (true)
        {
            double left = (end - System.Diagnostics.Stopwatch.GetTimestamp()) / (double)f;
            if (left <= 0) return;
            Raylib.WaitTime(Math.Min(left, 0.002));
            Poll();
        }
    }

    private static GamepadButtons ReadPadButtons()
    {
        var b = GamepadButtons.None;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) b |= GamepadButtons.A;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight)) b |= GamepadButtons.B;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft)) b |= GamepadButtons.X;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp)) b |= GamepadButtons.Y;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight)) b |= GamepadButtons.Start;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleLeft)) b |= GamepadButtons.Back;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) b |= GamepadButtons.DpadUp;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) b |= GamepadButtons.DpadDown;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) b |= GamepadButtons.DpadLeft;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) b |= GamepadButtons.DpadRight;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1)) b |= GamepadButtons.LeftShoulder;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1)) b |= GamepadButtons.RightShoulder;
        return b;
    }

    /// <summary>Joins the open window to the set-up game: icon, shaders, fonts, the pictures, the audio device.</summary>
    public void Attach(GameRuntime rt, bool audio = true)
    {
        if (!_open) throw new InvalidOperationException("OpenWindow first");
        if (_atlas == null) PrepareAtlas(rt.Sprites);
        _logicalW = rt.Profile.ViewWidth; _logicalH = rt.Profile.ViewHeight;
        Layout();
        // The first screen's text faces are rasterised on workers while the shader and the pictures go up.
        _text = new TextRenderer(_log);
        var faces = _text.StartFaces(UiPass.FacesOf(rt.Current, _scale));
        Raylib.SetWindowMinSize(_logicalW / 4, _logicalH / 4);
        if (rt.Profile.IconSprite != null) SetIcon(rt.Sprites.Get(rt.Profile.IconSprite));
        if (_worldShader.Id == 0) _worldShader = LoadWorldShader();
        bool hasShader = Raylib.IsShaderValid(_worldShader) && _worldShader.Id != Rlgl.GetShaderIdDefault();
        if (!hasShader) _log.Warning("World shader unavailable; hit flashes are drawn additively");
        _world = new WorldPass(_atlas!, _text, _worldShader, hasShader);
        _ui = new UiPass(_atlas!, _text);
        // The icon above is the last use of the pictures' pixels outside their textures.
        _atlas!.ReleaseUploaded = true;
        _atlas.Sync(rt.Sprites);
        _text.FinishFaces(faces);
        // A window that never had focus (no window manager) must not report a loss on its first frame.
        _focused = Raylib.IsWindowFocused();
        if (audio) _audio.Start(rt);
        else _log.Info("Audio device not opened");
        Layout();
    }

    private static unsafe Shader LoadWorldShader()
    {
        var vs = System.Text.Encoding.UTF8.GetBytes(WorldVertexCode + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(WorldFragmentCode + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            return Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
    }

    /// <summary>Asks for the fullscreen toggle at the next frame (settings screen, F11).</summary>
    public void RequestFullscreenToggle() => _fullscreenRequested = true;

    private static unsafe void SetIcon(Sprite? icon)
    {
        if (icon == null) return;
        var img = Raylib.GenImageColor(icon.Image.Width, icon.Image.Height, new Raylib_cs.Color(0, 0, 0, 0));
        fixed (byte* src = icon.Image.Pixels)
            Buffer.MemoryCopy(src, img.Data, icon.Image.Pixels.Length, icon.Image.Pixels.Length);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Scale, size and offset of the view in the window.</summary>
    private void Layout()
    {
        int ww = Math.Max(1, Raylib.GetScreenWidth()), wh = Math.Max(1, Raylib.GetScreenHeight());
        _scale = MathF.Max(0.05f, MathF.Min(ww / (float)_logicalW, wh / (float)_logicalH));
        int tw = Math.Max(1, (int)MathF.Round(_logicalW * _scale)), th = Math.Max(1, (int)MathF.Round(_logicalH * _scale));
        _viewW = Math.Min(tw, ww); _viewH = Math.Min(th, wh);
        _offsetX = (ww - _viewW) / 2; _offsetY = (wh - _viewH) / 2;
        _letterbox = _viewW != ww || _viewH != wh;
    }

    public bool BeginFrame(GameRuntime runtime, out float dt)
    {
        // Events are read here: the present that raylib follows with a poll may wait until after this frame's step.
        Poll();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float measured = _lastBegin == 0 ? 1f / 60f : (float)((now - _lastBegin) / (double)System.Diagnostics.Stopwatch.Frequency);
        _lastBegin = now;
        dt = FixedStep ? 1f / 60f : Math.Clamp(measured, 0f, MaxFrameTime);
        var input = runtime.Input;
        input.BeginFrame();
        if (runtime.App.QuitRequested) return false;
        if (_closeSeen)
        {
            // One more frame, told of the close, so the game saves as its quit does.
            if (_closeSignalled) return false;
            _closeSignalled = true;
            input.closeRequested = true;
        }

        bool focused = Raylib.IsWindowFocused();
        if (_focused && !focused)
        {
            input.focusLost = true;
            // Releases that happen while another window has the focus never reach us.
            input.ReleaseKeys();
            if (_queue.PointerDown) _queue.PointerButton(false, _queue.PointerPosition);
        }
        _focused = focused;

        _queue.Feed(input);
        if (input.GetKeyDown("F11")) _fullscreenRequested = true;
        if (_fullscreenRequested)
        {
            _fullscreenRequested = false;
            Raylib.ToggleBorderlessWindowed();
        }
        Layout();
        Placement?.Track();

        var logical = input.pointerPosition;
        input.pointerInside = Raylib.IsCursorOnScreen() && logical.X >= 0 && logical.Y >= 0 && logical.X <= _logicalW && logical.Y <= _logicalH;
        if (Raylib.IsGamepadAvailable(0))
        {
            // A button pressed and let go between two frames still counts for the frame after.
            var held = ReadPadButtons();
            var pad = new GamepadState
            {
                connected = true,
                leftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)),
                held = held | (_padSeen & ~input.gamepad.held),
            };
            input.SetGamepad(pad);
            _padSeen = held;
        }
        else if (input.gamepad.connected) input.SetGamepad(default);
        if (runtime.Profile.FireButton is { } fire)
            input.SetButton(fire, input.GetKey("LeftControl") || input.GetKey("Space") || _queue.PointerDown ||
                input.GetGamepadButton(GamepadButtons.RightShoulder));
        return true;
    }

    /// <summary>
    /// Works out this frame's draw list, presents the frame drawn last time, then draws this one and hands it to
    /// the renderer without waiting for it: its present comes at the next call, after the next step, so the step
    /// and the renderer's work overlap (the picture shows one step later). The first frame of a scene is
    /// presented at once, so start-up and scene-change times count to a frame on screen.
    /// </summary>
    public void EndFrame(GameRuntime runtime)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _atlas!.Sync(runtime.Sprites);
        _last = runtime;
        // What to draw is worked out while the renderer still finishes the frame before.
        if (runtime.Current is { } scene) _world!.Prepare(scene, _scale, _viewW, _viewH);
        long tPresent = System.Diagnostics.Stopwatch.GetTimestamp();
        Present();
        long tDraw = System.Diagnostics.Stopwatch.GetTimestamp();
        LastPresentSeconds = (tDraw - tPresent) / (double)System.Diagnostics.Stopwatch.Frequency;
        Quads.Count = 0;
        Quads.Pixels = 0;
        // Straight into the window: an off-screen copy would add a full-view pass every frame.
        Raylib.BeginDrawing();
        if (_letterbox) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        DrawView(runtime, _offsetX, _offsetY, prepared: true);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastPassSeconds = (t1 - t0 - (tDraw - tPresent)) / (double)System.Diagnostics.Stopwatch.Frequency;
        DrawnQuads = Quads.Count;
        DrawnPixels = Quads.Pixels;
        Rlgl.DrawRenderBatchActive();
        _presentPending = true;
        bool newScene = runtime.Current != _drawnScene;
        _drawnScene = runtime.Current;
        if (OverlapPresent && !newScene && GlFlush.Available) GlFlush.Call();
        else Present();
        // Behind the first frame of a scene, one text size a frame that its hidden panels will need.
        if (!newScene) _ui!.WarmOneFace(runtime.Current, _scale);
        _audio.Feed(runtime);
        LastDrawSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Shows the drawn frame, keeping the 60 per second cap of a capped run.</summary>
    private void Present()
    {
        if (!_presentPending) return;
        _presentPending = false;
        long f = System.Diagnostics.Stopwatch.Frequency;
        if (_pacing == FramePacing.Capped60)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now < _nextPresent) Wait((_nextPresent - now) / (double)f);
        }
        Raylib.SwapScreenBuffer();
        if (_pacing == FramePacing.Capped60)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp(), period = f / WindowSetup.TargetFps;
            // Steady cadence; after a slow frame start again from now rather than rushing to catch up.
            _nextPresent = now - _nextPresent < period ? _nextPresent + period : now + period;
        }
    }

    /// <summary>The world and the UI at the view's size, its top-left corner at (ox, oy) of the current target.</summary>
    private void DrawView(GameRuntime runtime, int ox, int oy, bool prepared)
    {
        _text!.BeginFrame();
        bool shifted = ox != 0 || oy != 0;
        if (shifted)
        {
            Raylib.BeginScissorMode(ox, oy, _viewW, _viewH);
            Rlgl.PushMatrix();
            Rlgl.Translatef(ox, oy, 0);
        }
        var scene = runtime.Current;
        var bg = scene?.Camera.backgroundColor ?? Engine.Color.Black;
        var clear = new Raylib_cs.Color(Quads.ToByte(bg.R), Quads.ToByte(bg.G), Quads.ToByte(bg.B), (byte)255);
        if (scene != null)
        {
            if (!prepared) _world!.Prepare(scene, _scale, _viewW, _viewH);
            _world!.Draw(clear);
        }
        else Raylib.ClearBackground(clear);
        _ui!.Draw(runtime, _scale);
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        if (shifted)
        {
            Rlgl.PopMatrix();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Saves the last drawn frame at the view's size in the window (540x960 in a default window).</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open || _last == null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Nothing has changed since the frame was shown, so drawing it again off-screen gives the same picture.
            if (_target.Id == 0 || _target.Texture.Width != _viewW || _target.Texture.Height != _viewH)
            {
                if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
                _target = Raylib.LoadRenderTexture(_viewW, _viewH);
            }
            Raylib.BeginTextureMode(_target);
            DrawView(_last, 0, 0, prepared: false);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(_target.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) _log.Error($"Could not save screenshot {path}");
            return ok;
        }
        catch (Exception ex)
        {
            _log.Error($"Could not save screenshot {path}: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        Present();
        Placement?.Save();
        GlfwEventHook.Forget();
        _audio.Dispose();
        _text?.Dispose();
        _atlas?.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_worldShader.Id != 0 && _worldShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_worldShader);
        Raylib.CloseWindow();
        _open = false;
    }
}

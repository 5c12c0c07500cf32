/*
 * Draws the watching controls over a running replay and turns live presses into pause, pace, skip
 * and leave. Attach hooks the playback: its Started event calls Build, which makes the overlay in
 * the scene it is given, and its LiveInput callback feeds OnLiveInput. Keys, pad and touches all
 * end in the same few actions on the playback or the session, and Refresh then copies the
 * playback's state into the pictures. The playback holds the real pause, pace and position; the
 * _shown fields only remember what was last drawn, so texts and sprites are set again only on a
 * change.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The marks and controls over a replay: a REPLAY mark, a progress bar with the time, pause, 0.5x / 1x / 2x / 4x
/// and skipping ten seconds ahead, and the way out. The controls read the live pointer and keys before the
/// recorded input takes their place (Space pauses, 1-4 set the pace, Right skips, Escape leaves; on a pad Start or A
/// pauses, the shoulders change the pace, right on the d-pad skips, B leaves), so the
/// replayed run never sees them, and they are plain pictures: the recorded clicks cannot hit them either.
/// </summary>
public sealed class ReplayWatch
{
    public const string RootName = "ReplayOverlay";
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    public const float SkipSeconds = 10f;

    private readonly GameRuntime _rt;
    /// <summary>
    /// Null when the watch was attached to a bare playback; Leave then quits the application, as
    /// there is no session to go back from.
    /// </summary>
    private readonly ReplaySession? _session;
    private readonly ReplayPlayback _pb;
    private Scene? _scene;
    private UIImage? _fill, _mark;
    private UIText? _time, _pauseLabel, _end;
    /// <summary>
    /// Speed is 0 for the controls that set no pace (pause, skip, exit); Refresh relies on that to
    /// leave them out of the highlight.
    /// </summary>
    private readonly List<(UIImage Box, Action Act, float Speed)> _buttons = new();
    /// <summary>
    /// The -1 here and in _shownSpeed matches no real second or pace, so the first Refresh draws
    /// the time and lights the current pace.
    /// </summary>
    private int _shownSecond = -1;
    private bool _shownPaused, _shownDone;
    private float _shownSpeed = -1;
    private int _blink;
    private static readonly Color MarkColor = new(0.85f, 0.1f, 0.15f, 0.9f);

    private ReplayWatch(GameRuntime rt, ReplaySession? session, ReplayPlayback pb)
    {
        _rt = rt; _session = session; _pb = pb;
        pb.Started += Build;
        // Assigned, not added as the two events are: this watch takes over whatever handler the
        // playback had.
        pb.LiveInput = OnLiveInput;
        pb.Finished += p => rt.Log.Info(p.Matches ? $"Replay: reproduced at frame {p.Frame}" : $"Replay: {p.Failure}");
    }

    public static ReplayWatch Attach(GameRuntime rt, ReplaySession session) => new(rt, session, session.Playback);
    public static ReplayWatch Attach(GameRuntime rt, ReplayPlayback playback) => new(rt, null, playback);

    /// <summary>The controls' rectangles by name, for tests pressing them as a player does.</summary>
    public IEnumerable<(string Name, Rect Rect)> Controls => _buttons.Select(b => (b.Box.gameObject.name, b.Box.ComputeRect()));

    private void Build(Scene s)
    {
        _scene = s;
        var root = s.CreateObject(RootName);
        var canvas = root.AddComponent<Canvas>();
        canvas.size = new Vector2(GameSetup.ViewWidth, GameSetup.ViewHeight);
        canvas.canvasOrder = 150;
        var h = _pb.Header;

        _mark = ScreenKit.Image(s, root, "ReplayMark", "white", new Vector2(-190, 92), new Vector2(140, 40), MarkColor);
        var markText = ScreenKit.Text(s, root, "ReplayMarkText", h.Practice != null ? "REPLAY  PRACTICE" : "REPLAY", new Vector2(-190, 92), 22, Color.White, TextAlign.Center, 200);
        markText.bold = true;
        if (h.Practice != null) _mark.size = new Vector2(210, 40);
        ScreenKit.Text(s, root, "ReplayWhat", $"{ScreenKit.What(h)}  {ScreenKit.ShipName(h.Ship)}", new Vector2(-255, 126), 18, ScreenKit.Dim, TextAlign.Left, 300);

        ScreenKit.Image(s, root, "ReplayBar", "panel", new Vector2(0, 898), new Vector2(GameSetup.ViewWidth, 124), ScreenKit.Panel);
        ScreenKit.Image(s, root, "ProgressTrack", "white", new Vector2(0, 858), new Vector2(500, 10), new Color(0.2f, 0.25f, 0.4f, 1f));
        _fill = ScreenKit.Image(s, root, "ProgressFill", "white", new Vector2(0, 858), new Vector2(500, 10), ScreenKit.Gold);
        _fill.fillMethod = FillMethod.Horizontal;
        _fill.fillAmount = 0f;
        _time = ScreenKit.Text(s, root, "ReplayTime", "", new Vector2(250, 840), 18, Color.White, TextAlign.Right, 200);
        _end = ScreenKit.Text(s, root, "ReplayEnd", "", new Vector2(-250, 840), 18, ScreenKit.Gold, TextAlign.Left, 300);

        // Seven boxes 66 wide, 75.5 apart: centres run from -226 to 227, so the row sits about the
        // middle of the view.
        float x = -226;
        (string Name, string Label, Action Act, float Speed)[] row =
        {
            ("ReplayPause", "II", TogglePause, 0), ("ReplaySpeed05", "0.5x", () => SetSpeed(0.5f), 0.5f), ("ReplaySpeed1", "1x", () => SetSpeed(1f), 1f),
            ("ReplaySpeed2", "2x", () => SetSpeed(2f), 2f), ("ReplaySpeed4", "4x", () => SetSpeed(4f), 4f),
            ("ReplaySkip", "+10s", () => _pb.SkipSeconds(SkipSeconds), 0), ("ReplayExit", "EXIT", Leave, 0),
        };
        foreach (var (name, label, act, speed) in row)
        {
            var box = ScreenKit.Image(s, root, name, "button", new Vector2(x, 912), new Vector2(66, 56));
            var t = ScreenKit.Text(s, box.gameObject, name + "Label", label, new Vector2(0, 28), 20, Color.White, TextAlign.Center, 66);
            t.bold = true;
            if (name == "ReplayPause") _pauseLabel = t;
            _buttons.Add((box, act, speed));
            x += 75.5f;
        }
        Refresh();
    }

    private void OnLiveInput(InputSnapshot live)
    {
        // Until Build has run there is no overlay to press or refresh, so input before that is
        // ignored.
        if (_scene == null) return;
        if (live.GetKeyDown("Space")) TogglePause();
        if (live.GetKeyDown("1")) SetSpeed(0.5f);
        if (live.GetKeyDown("2")) SetSpeed(1f);
        if (live.GetKeyDown("3")) SetSpeed(2f);
        if (live.GetKeyDown("4")) SetSpeed(4f);
        if (live.GetKeyDown("Right")) _pb.SkipSeconds(SkipSeconds);
        if (live.GetKeyDown("Escape")) Leave();
        // The pad: Start pauses, the shoulders change the pace, right on the d-pad skips, B leaves.
        if (live.GetGamepadButtonDown(GamepadButtons.Start) || live.GetGamepadButtonDown(GamepadButtons.A)) TogglePause();
        if (live.GetGamepadButtonDown(GamepadButtons.RightShoulder)) SetSpeed(Step(+1));
        if (live.GetGamepadButtonDown(GamepadButtons.LeftShoulder)) SetSpeed(Step(-1));
        if (live.GetGamepadButtonDown(GamepadButtons.DpadRight)) _pb.SkipSeconds(SkipSeconds);
        if (live.GetGamepadButtonDown(GamepadButtons.B)) Leave();
        // Only the frame a touch begins counts, so a held finger presses once. The first box under
        // it wins.
        if (live.TryGetTouch(out var t) && t.phase == TouchPhase.Began)
            for (int i = 0; i < _buttons.Count; i++)
                if (_buttons[i].Box.ComputeRect().Contains(t.position)) { _buttons[i].Act(); break; }
        // Runs after the presses, so a change made in this call is drawn in this call.
        Refresh();
    }

    private void TogglePause() => _pb.Paused = !_pb.Paused;

    /// <summary>
    /// The pace one place along Speeds, held at the ends: from 1x, +1 gives 2x; from 4x, +1 stays
    /// at 4x. A pace not in the table counts as 1x.
    /// </summary>
    private float Step(int by)
    {
        int i = Array.IndexOf(Speeds, _pb.Speed);
        return Speeds[Math.Clamp((i < 0 ? 1 : i) + by, 0, Speeds.Length - 1)];
    }
    /// <summary>
    /// Choosing a pace also resumes, even when the pace is the one already set.
    /// </summary>
    private void SetSpeed(float s) { _pb.Speed = s; _pb.Paused = false; }

    private void Leave()
    {
        if (_session != null) _session.Leave();
        else _rt.App.Quit();
    }

    private void Refresh()
    {
        if (_fill == null || _time == null) return;
        // At least 1, so a replay of no frames does not divide by zero.
        long total = Math.Max(1, _pb.TotalFrames);
        _fill.fillAmount = Math.Clamp(_pb.Frame / (float)total, 0f, 1f);
        // Sixty frames make a second: frame 150 shows as second 2. The text is rebuilt only when
        // this whole second changes.
        int second = (int)(_pb.Frame / 60);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _time.text = $"{ScreenKit.Clock(second)} / {ScreenKit.Clock(total / 60.0)}";
        }
        if (_pb.Paused != _shownPaused || _pb.Speed != _shownSpeed)
        {
            _shownPaused = _pb.Paused; _shownSpeed = _pb.Speed;
            // The label shows what a press would do: ">" resumes, "II" pauses.
            _pauseLabel!.text = _pb.Paused ? ">" : "II";
            foreach (var (box, _, speed) in _buttons)
                if (speed > 0) { bool on = speed == _pb.Speed; box.sprite = _rt.Sprites.Get(on ? "button_disabled" : "button"); box.color = on ? ScreenKit.Gold : Color.White; }
        }
        // Done once only: the end text stays as first written.
        if (_pb.Done && !_shownDone)
        {
            _shownDone = true;
            _end!.text = _pb.Matches ? "END OF RUN" : "END (DIFFERS)";
        }
        // The mark pulses gently, as a recording light does.
        _blink = (_blink + 1) % 120;
        // Counts calls of Refresh, not time: of every 120 calls, 90 show the mark at 0.9 opacity
        // and 30 at 0.6.
        if (_mark != null) _mark.color = new Color(MarkColor.R, MarkColor.G, MarkColor.B, _blink < 90 ? 0.9f : 0.6f);
    }
}

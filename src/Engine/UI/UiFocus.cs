using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>
/// Menus without the mouse: Tab (Shift+Tab back), the arrows and the pad's d-pad move a visible focus between
/// the shown pressable buttons and sliders the pointer could reach; Enter, Space and pad A press the focused
/// button; Escape and pad B press the screen's back or close button. A focused slider moves with Left/Right.
/// The focus shows from the first key that moves it until the pointer is used again.
/// </summary>
public sealed class UiFocus
{
    private readonly UiSystem _ui;
    private readonly List<UIElement> _candidates = new();
    private readonly ReadingOrder _order = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    /// <summary>The element with the keyboard focus (may be null).</summary>
    public UIElement? Focused { get; private set; }
    /// <summary>Whether the focus is drawn (after a key moved it, until the pointer is used).</summary>
    public bool Visible { get; private set; }
    /// <summary>Part of a slider's range one Left/Right press moves it.</summary>
    public const float SliderStep = 0.05f;

    internal UiFocus(UiSystem ui) { _ui = ui; }

    internal void Reset() { Focused = null; _covered = null; Visible = false; _lastPointer = new(float.NaN, float.NaN); }

    /// <summary>Moves the focus to <paramref name="e"/> and shows it (tests, screens that pick a first button).</summary>
    public void Focus(UIElement? e) { Focused = e; Visible = e != null; }

    internal void Process(Scene scene, List<UIElement> drawList)
    {
        var input = scene.Runtime.Input;
        // Using the pointer hides the focus; a hover alone does not move it.
        if (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began) Visible = false;
        else if (Visible && !float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(_lastPointer, input.pointerPosition) > 16f) Visible = false;
        _lastPointer = input.pointerPosition;

        var text = _ui.TextFocus;
        if (text != null && !text.gameObject.Removed && text.gameObject.activeInHierarchy) return;
        if (Visible) FollowPanels(drawList);

        bool steering = _ui.SteeringFrame >= scene.Runtime.Time.frameCount - 1 && scene.Runtime.Time.timeScale > 0f;
        bool shift = input.GetKey("LeftShift") || input.GetKey("RightShift");
        int tab = input.GetKeyDown("Tab") ? (shift ? -1 : 1) : 0;
        var flick = StickFlick(input);
        var dir = steering ? Vector2.Zero : flick != Vector2.Zero ? flick : ArrowDirection(input);
        bool press = input.GetKeyDown("Enter") || input.GetKeyDown("Space") || input.GetGamepadButtonDown(GamepadButtons.A);
        bool back = (input.GetKeyDown("Escape") && !_ui.EscapeOwned) || input.GetGamepadButtonDown(GamepadButtons.B) && !_ui.EscapeOwned;
        if (tab == 0 && dir == Vector2.Zero && !press && !back) return;

        Collect(drawList);
        if (Focused != null && !_candidates.Contains(Focused)) Focused = null;

        if (back)
        {
            var b = BackButton(drawList, scene.Runtime.Profile);
            if (b != null) { Visible = Visible && b != Focused; b.Click(); }
            return;
        }
        if (press)
        {
            if (Visible && Focused is UIButton fb) fb.Click();
            return;
        }
        if (_candidates.Count == 0) return;
        if (Visible && Focused is UISlider slider && dir.Y == 0 && dir.X != 0)
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) * SliderStep;
            slider.value += dir.X * step;
            return;
        }
        if (!Visible || Focused == null)
        {
            // The first key shows where the focus is before moving it anywhere.
            Focused ??= First();
            Visible = true;
            return;
        }
        Focused = tab != 0 ? Next(tab) : Nearest(dir) ?? Focused;
    }

    // The button that had the focus when a panel covered it: it gets the focus back when the panel closes.
    private UIElement? _covered;

    /// <summary>
    /// A panel opened over the focused button moves the focus to the panel's first button; closing it gives the
    /// focus back to the button that opened it (else the screen's first).
    /// </summary>
    private void FollowPanels(List<UIElement> drawList)
    {
        if (Focused != null && Reachable(drawList, Focused))
        {
            if (_covered == null || !Reachable(drawList, _covered)) return;
            // The panel closed: back to where the player was.
            Focused = _covered;
            _covered = null;
            return;
        }
        if (_covered != null && Reachable(drawList, _covered)) { Focused = _covered; _covered = null; return; }
        if (Focused != null && _covered == null && !Focused.gameObject.Removed) _covered = Focused;
        Collect(drawList);
        Focused = _candidates.Count > 0 ? _candidates[0] : null;
    }

    private static bool Reachable(List<UIElement> drawList, UIElement e)
    {
        if (e.gameObject.Removed || !e.gameObject.activeInHierarchy || !e.enabled) return false;
        bool can = e switch { UIButton b => b.interactable, UISlider s => s.interactable, _ => false };
        return can && UiSystem.TopmostAt(drawList, e.ScreenRect.Center) == e;
    }

    private static Vector2 ArrowDirection(InputSnapshot input)
    {
        if (input.GetKeyDown("Up") || input.GetGamepadButtonDown(GamepadButtons.DpadUp)) return new Vector2(0, -1);
        if (input.GetKeyDown("Down") || input.GetGamepadButtonDown(GamepadButtons.DpadDown)) return new Vector2(0, 1);
        if (input.GetKeyDown("Left") || input.GetGamepadButtonDown(GamepadButtons.DpadLeft)) return new Vector2(-1, 0);
        if (input.GetKeyDown("Right") || input.GetGamepadButtonDown(GamepadButtons.DpadRight)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    private Vector2 _stickHeld;

    /// <summary>A push of the pad's stick (past most of its travel) moves the focus once, like a d-pad press.</summary>
    private Vector2 StickFlick(InputSnapshot input)
    {
        var st = input.gamepad.connected ? input.gamepad.leftStick : Vector2.Zero;
        if (!float.IsFinite(st.X) || !float.IsFinite(st.Y)) st = Vector2.Zero;
        var d = Vector2.Zero;
        if (MathF.Abs(st.Y) >= MathF.Abs(st.X)) { if (st.Y < -0.6f) d = new Vector2(0, -1); else if (st.Y > 0.6f) d = new Vector2(0, 1); }
        else { if (st.X < -0.6f) d = new Vector2(-1, 0); else if (st.X > 0.6f) d = new Vector2(1, 0); }
        if (st.Length() < 0.4f) { _stickHeld = Vector2.Zero; return Vector2.Zero; }
        if (d == Vector2.Zero || d == _stickHeld) return Vector2.Zero;
        _stickHeld = d;
        return d;
    }

    private void Collect(List<UIElement> drawList)
    {
        _candidates.Clear();
        for (int i = 0; i < drawList.Count; i++)
        {
            var e = drawList[i];
            bool can = e switch
            {
                UIButton b => b.interactable,
                UISlider s => s.interactable,
                _ => false,
            };
            // Only what a click at its centre would reach: a panel on top hides what lies below it.
            if (can && UiSystem.TopmostAt(drawList, e.ScreenRect.Center) == e) _candidates.Add(e);
        }
        _candidates.Sort(_order);
    }

    private UIElement First() => _candidates[0];

    private UIElement Next(int step)
    {
        int i = Focused == null ? -1 : _candidates.IndexOf(Focused);
        int n = _candidates.Count;
        return _candidates[((i + step) % n + n) % n];
    }

    /// <summary>
    /// The next element that way: one in line with the focused one (overlapping it across the direction) wins
    /// unless another lies wholly nearer; otherwise the nearest along the way, with distance across it weighing
    /// less.
    /// </summary>
    private UIElement? Nearest(Vector2 dir)
    {
        var from = Focused!.ScreenRect;
        UIElement? best = null;
        foreach (var e in _candidates)
        {
            if (e == Focused || !Ahead(from, e.ScreenRect, dir)) continue;
            if (best == null || Better(from, e.ScreenRect, best.ScreenRect, dir)) best = e;
        }
        return best;
    }

    // Along the direction: where a rectangle starts (near edge) and ends (far edge), measured from the source's
    // leading edge; across it: the rectangle's extent.
    private static (float Near, float Far, float Lo, float Hi, float Mid) Span(Rect from, Rect r, Vector2 dir)
    {
        if (dir.Y > 0) return (r.Y - (from.Y + from.H), r.Y + r.H - (from.Y + from.H), r.X, r.X + r.W, r.X + r.W / 2);
        if (dir.Y < 0) return (from.Y - (r.Y + r.H), from.Y - r.Y, r.X, r.X + r.W, r.X + r.W / 2);
        if (dir.X > 0) return (r.X - (from.X + from.W), r.X + r.W - (from.X + from.W), r.Y, r.Y + r.H, r.Y + r.H / 2);
        return (from.X - (r.X + r.W), from.X - r.X, r.Y, r.Y + r.H, r.Y + r.H / 2);
    }

    // Its middle lies past the focused element's leading edge (a neighbour in the same row is not below it).
    private static bool Ahead(Rect from, Rect r, Vector2 dir)
    {
        var s = Span(from, r, dir);
        return (s.Near + s.Far) / 2f > 0f;
    }

    private static bool Better(Rect from, Rect a, Rect b, Vector2 dir)
    {
        var src = Span(from, from, dir);
        var sa = Span(from, a, dir);
        var sb = Span(from, b, dir);
        bool inA = sa.Lo < src.Hi && sa.Hi > src.Lo, inB = sb.Lo < src.Hi && sb.Hi > src.Lo;
        if (inA && !inB) return MathF.Max(0f, sa.Near) < sb.Far;
        if (inB && !inA) return !(MathF.Max(0f, sb.Near) < sa.Far);
        return Score(sa, src.Mid) < Score(sb, src.Mid);
    }

    private static float Score((float Near, float Far, float Lo, float Hi, float Mid) s, float srcMid)
    {
        float major = MathF.Max(0f, s.Near), minor = s.Mid - srcMid;
        return 13f * major * major + minor * minor;
    }

    /// <summary>
    /// What Escape presses: the close / cancel button of the topmost panel that covers much of the screen; else
    /// the screen's own way back (a Back or MENU button). The close of a small strip (an ad banner) is left to the
    /// pointer and Tab.
    /// </summary>
    private UIButton? BackButton(List<UIElement> drawList, GameProfile view)
    {
        float large = 0.3f * view.ViewWidth * view.ViewHeight;
        UIButton? best = null, screenBack = null;
        int bestRank = -1;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not UIButton b) continue;
            bool back = b.cancel || IsBack(b.gameObject.name) || IsBack(b.label);
            int rank = back ? PanelRank(drawList, b, large) : -1;
            if (rank > bestRank) { bestRank = rank; best = b; }
            else if (rank < 0 && screenBack == null && IsScreenBack(b)) screenBack = b;
        }
        return best ?? screenBack;
    }

    /// <summary>
    /// Which of a screen's buttons leads back (Escape presses it when no panel is open); the game adds its own
    /// conventions (its MENU buttons). By default: a button marked <see cref="UIButton.cancel"/>, or named or
    /// labelled Back.
    /// </summary>
    public Func<UIButton, bool> IsScreenBack { get; set; } = DefaultScreenBack;

    public static bool DefaultScreenBack(UIButton b) =>
        b.cancel || b.gameObject.name.Contains("Back", StringComparison.OrdinalIgnoreCase) ||
        b.label.Equals("BACK", StringComparison.OrdinalIgnoreCase);

    // Draw position of the nearest enclosing panel that blocks the pointer over much of the view; -1 for none.
    private static int PanelRank(List<UIElement> drawList, UIButton b, float large)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
        {
            var img = t.gameObject.GetComponent<UIImage>();
            if (img == null || !img.raycastTarget) continue;
            var r = img.ScreenRect;
            if (r.W * r.H < large) continue;
            return drawList.IndexOf(img);
        }
        return -1;
    }

    private static bool IsBack(string s) =>
        s.Equals("X", StringComparison.Ordinal) ||
        s.Contains("Close", StringComparison.OrdinalIgnoreCase) || s.Contains("Back", StringComparison.OrdinalIgnoreCase) ||
        s.Contains("Cancel", StringComparison.OrdinalIgnoreCase);

    /// <summary>Top to bottom in rows, then left to right.</summary>
    private sealed class ReadingOrder : IComparer<UIElement>
    {
        public int Compare(UIElement? a, UIElement? b)
        {
            var ca = a!.ScreenRect.Center; var cb = b!.ScreenRect.Center;
            if (MathF.Abs(ca.Y - cb.Y) > 12f) return ca.Y.CompareTo(cb.Y);
            return ca.X.CompareTo(cb.X);
        }
    }
}

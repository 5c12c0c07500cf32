using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>Keeps the UI elements in draw order and routes the pointer to buttons and sliders.</summary>
public sealed class UiSystem
{
    private readonly List<UIElement> _elements = new();
    private readonly List<UIElement> _roots = new();
    private readonly List<UIElement> _drawList = new();
    private UIElement? _captured;
    private UIButton? _hovered;
    private bool _orderDirty = true;
    private readonly Comparison<UIElement> _rootOrder = static (a, b) =>
        a.canvasOrder != b.canvasOrder ? a.canvasOrder.CompareTo(b.canvasOrder) : a.gameObject.Serial.CompareTo(b.gameObject.Serial);
    /// <summary>Keyboard and gamepad focus of the shown buttons and sliders.</summary>
    public readonly UiFocus Focus;
    /// <summary>A component that answers Escape itself this scene (the pause menu): the focus leaves Escape to it.</summary>
    public Component? EscapeOwner { get; set; }
    internal bool EscapeOwned => EscapeOwner != null && !EscapeOwner.gameObject.Removed && EscapeOwner.gameObject.activeInHierarchy;

    public UiSystem() { Focus = new UiFocus(this); }

    /// <summary>A text field taking the keyboard: Enter, Space, Escape and the arrows are its, not the focus's.</summary>
    public Component? TextFocus { get; set; }
    /// <summary>Frame in which the arrows last steered something (a ship): they do not move the focus meanwhile.</summary>
    public long SteeringFrame { get; set; } = -10;
    /// <summary>The last clicked button (scripts and tests).</summary>
    public UIButton? LastClicked { get; private set; }

    internal void Register(UIElement e)
    {
        if (e.Registered >= 0) return;
        e.Registered = 1;
        e.Ui = this;
        _elements.Add(e);
        _orderDirty = true;
    }

    internal void Unregister(UIElement e)
    {
        if (e.Registered < 0) return;
        e.Registered = -1;
        e.Ui = null;
        _elements.Remove(e);
        if (_captured == e) _captured = null;
        if (_hovered == e) _hovered = null;
        _orderDirty = true;
    }

    internal void NotifyClick(UIButton b) => LastClicked = b;
    public void MarkOrderDirty() => _orderDirty = true;

    /// <summary>Every shown element in draw order (later draws on top), rectangles computed.</summary>
    public List<UIElement> BuildDrawList()
    {
        _drawnSinceInput = true;
        return MakeList();
    }

    private List<UIElement> MakeList()
    {
        if (_orderDirty) RebuildRoots();
        _drawList.Clear();
        foreach (var r in _roots) Collect(r.gameObject, ParentRectOf(r));
        _listMade = true;
        return _drawList;
    }

    // Whether someone (a drawing pass, a test) asked for the list since the last input pass, and whether the list
    // was made in this input pass: see ProcessInput.
    private bool _drawnSinceInput, _listMade;

    /// <summary>This frame's list, made at most once by the input pass.</summary>
    internal List<UIElement> FrameList() => _listMade ? _drawList : MakeList();

    /// <summary>Whether this frame's rectangles have been worked out (see <see cref="UIElement.ScreenRect"/>).</summary>
    internal bool ListMade => _listMade;
    internal void LayOut() => MakeList();

    private void RebuildRoots()
    {
        _roots.Clear();
        foreach (var e in _elements)
        {
            bool root = true;
            for (var p = e.transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<UIElement>() != null) { root = false; break; }
            if (root && e.gameObject.GetComponent<UIElement>() == e) _roots.Add(e);
        }
        _roots.Sort(_rootOrder);
        _orderDirty = false;
    }

    // The rectangle a root lies in, as UIElement.ComputeRect finds it.
    private static Rect ParentRectOf(UIElement root)
    {
        for (var p = root.transform.parent; p != null; p = p.parent)
        {
            var ui = p.gameObject.GetComponent<UIElement>();
            if (ui != null) return ui.ComputeRect();
        }
        return root.ViewRect();
    }

    // Walks down with the rectangle of the nearest element above, which ComputeRect would otherwise find again
    // for every element, each time from the root.
    private void Collect(GameObject go, Rect parent)
    {
        if (!go.activeInHierarchy || go.Removed) return;
        var comps = go.ComponentList;
        Rect rect = default;
        UIElement? first = null, drawn = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIElement ui) continue;
            first ??= ui;
            if (!ui.enabled) continue;
            if (drawn == null) { rect = ui.RectIn(parent); drawn = ui; }
            ui.ScreenRect = rect;
            _drawList.Add(ui);
        }
        // Children lie in the rectangle of the object's first element, shown or not.
        if (first != null) parent = first == drawn ? rect : first.RectIn(parent);
        var ch = go.transform.ChildList;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].gameObject, parent);
    }

    /// <summary>Finds the topmost interactive element under the point.</summary>
    public UIElement? HitTest(Vector2 p) => TopmostAt(BuildDrawList(), p);

    internal static UIElement? TopmostAt(List<UIElement> list, Vector2 p)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.Interactive && e.ScreenRect.Contains(p)) return e;
        }
        return null;
    }

    /// <summary>Whether the pointer is over an interactive element (as of the last input pass that looked).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>
    /// The pointer and the focus keys, before the frame's updates. The hover highlight only shows, so it is
    /// worked out only for a host that draws the UI (it asks for the draw list every frame); without one (headless
    /// runs, tests, replays checked on a server) the shown elements and their rectangles are gathered only when a
    /// press, a drag of a captured control, a release or the keyboard focus needs them, or when something reads
    /// an element's <see cref="UIElement.ScreenRect"/>.
    /// </summary>
    internal void ProcessInput(Scene scene)
    {
        var input = scene.Runtime.Input;
        bool drawn = _drawnSinceInput;
        _drawnSinceInput = false;
        _listMade = false;
        if (_elements.Count == 0) { PointerOverUi = false; return; }
        var p = input.pointerPosition;
        bool touch = input.TryGetTouch(out var t);
        UIElement? hit = null;
        if (drawn || (touch && (t.phase == TouchPhase.Began || _captured != null)))
        {
            var list = FrameList();
            hit = input.pointerInside ? TopmostAt(list, p) : null;
            PointerOverUi = hit != null;
            var hb = hit as UIButton;
            if (_hovered != hb) { if (_hovered != null) _hovered.Hovered = false; _hovered = hb; if (hb != null) hb.Hovered = true; }
        }
        Focus.Process(scene);
        if (!touch) return;
        switch (t.phase)
        {
            case TouchPhase.Began:
                _captured = hit;
                hit?.PointerDown(p);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_captured != null && !_captured.gameObject.Removed) _captured.PointerDrag(p);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                var c = _captured;
                _captured = null;
                if (c != null && !c.gameObject.Removed && c.gameObject.activeInHierarchy)
                    c.PointerUp(p, t.phase == TouchPhase.Ended && c.ScreenRect.Contains(p));
                break;
        }
    }

    internal void Reset()
    {
        _captured = null; _hovered = null; _orderDirty = true; _listMade = false; TextFocus = null; EscapeOwner = null; Focus.Reset();
    }
}

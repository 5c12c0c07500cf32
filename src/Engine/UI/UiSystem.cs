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
    /// <summary>A text field taking the keyboard: Enter, Space, Escape and the arrows are its, not the focus's.</summary>
    public Component? TextFocus { get; set; }
    /// <summary>The last clicked button (scripts and tests).</summary>
    public UIButton? LastClicked { get; private set; }

    internal void Register(UIElement e)
    {
        if (e.Registered >= 0) return;
        e.Registered = 1;
        _elements.Add(e);
        _orderDirty = true;
    }

    internal void Unregister(UIElement e)
    {
        if (e.Registered < 0) return;
        e.Registered = -1;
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
        if (_orderDirty) RebuildRoots();
        _drawList.Clear();
        foreach (var r in _roots) Collect(r.gameObject);
        return _drawList;
    }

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

    private void Collect(GameObject go)
    {
        if (!go.activeInHierarchy || go.Removed) return;
        var comps = go.ComponentList;
        Rect rect = default;
        bool have = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIElement ui && ui.enabled)
            {
                if (!have) { rect = ui.ComputeRect(); have = true; }
                ui.ScreenRect = rect;
                _drawList.Add(ui);
            }
        }
        var ch = go.transform.ChildList;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].gameObject);
    }

    /// <summary>Finds the topmost interactive element under the point.</summary>
    public UIElement? HitTest(Vector2 p)
    {
        var list = BuildDrawList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.Interactive && e.ScreenRect.Contains(p)) return e;
        }
        return null;
    }

    /// <summary>Whether the pointer is over an interactive element (the ship ignores such touches).</summary>
    public bool PointerOverUi { get; private set; }

    internal void ProcessInput(Scene scene)
    {
        var input = scene.Runtime.Input;
        if (_elements.Count == 0) { PointerOverUi = false; return; }
        var p = input.pointerPosition;
        var hit = input.pointerInside ? HitTest(p) : null;
        PointerOverUi = hit != null;
        var hb = hit as UIButton;
        if (_hovered != hb) { if (_hovered != null) _hovered.Hovered = false; _hovered = hb; if (hb != null) hb.Hovered = true; }
        if (!input.TryGetTouch(out var t)) return;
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
        _captured = null; _hovered = null; _orderDirty = true; TextFocus = null;
    }
}

using System.Numerics;

namespace NovaRaid.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A rectangle of the UI, placed in its parent's rectangle (or the logical view) by an anchor, a pivot, an
/// offset and a size in logical pixels (origin top-left, y down).
/// </summary>
public abstract class UIElement : Component
{
    /// <summary>Point of the parent rectangle (0..1) the element hangs from.</summary>
    public Vector2 anchor = new(0.5f, 0.5f);
    /// <summary>Point of the element (0..1) placed at the anchor.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offset;
    /// <summary>Size in pixels; a negative component (-0 included) stretches to the parent minus that many pixels.</summary>
    public Vector2 size = new(100, 40);
    /// <summary>Only for roots: higher canvases draw on top.</summary>
    public int canvasOrder;
    internal int Registered = -1;
    /// <summary>
    /// Where the element is on the screen this frame (as the UI last laid it out; read when nothing asked for the
    /// layout yet this frame, it is laid out then).
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            var ui = Ui;
            if (ui != null && !ui.ListMade) ui.LayOut();
            return _screenRect;
        }
        internal set => _screenRect = value;
    }
    private Rect _screenRect;
    // The UI that lays this element out, while it is registered there.
    internal UiSystem? Ui;

    private static readonly GameProfile NoScene = new();

    public Rect ComputeRect()
    {
        Rect parent = ViewRect();
        var p = transform.parent;
        while (p != null)
        {
            var ui = p.gameObject.GetComponent<UIElement>();
            if (ui != null) { parent = ui.ComputeRect(); break; }
            p = p.parent;
        }
        return RectIn(parent);
    }

    // A root lies on the whole view (an element outside any scene, on the bare engine's).
    internal Rect ViewRect()
    {
        var view = gameObject.Scene?.Runtime.Profile ?? NoScene;
        return new Rect(0, 0, view.ViewWidth, view.ViewHeight);
    }

    /// <summary>The element's rectangle inside its parent element's rectangle.</summary>
    internal Rect RectIn(Rect parent)
    {
        float w = float.IsNegative(size.X) ? parent.W + size.X : size.X;
        float h = float.IsNegative(size.Y) ? parent.H + size.Y : size.Y;
        var s = transform.localScale;
        w *= s.X; h *= s.Y;
        float ax = parent.X + parent.W * anchor.X + offset.X;
        float ay = parent.Y + parent.H * anchor.Y + offset.Y;
        return new Rect(ax - w * pivot.X, ay - h * pivot.Y, w, h);
    }

    /// <summary>Takes pointer input (buttons, sliders).</summary>
    public virtual bool Interactive => false;
    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void PointerUp(Vector2 p, bool inside) { }
}

public readonly record struct Rect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>A named action bound to a control: the public method of that name on the target's components.</summary>
[Serializable]
public sealed class UIAction
{
    public GameObject? target;
    public string method = "";
    /// <summary>Optional single argument, as text ("" = none).</summary>
    public string argument = "";

    public void Invoke(ILog log)
    {
        if (target == null || !target.Exists) { log.Warning($"Action '{method}' has no target"); return; }
        int n = target.SendMessage(method, argument.Length == 0 ? null : argument);
        if (n == 0) log.Warning($"Action '{method}' found no receiver on '{target.name}'");
    }
}

/// <summary>Marks the root of a UI tree (the HUD and panels of a screen).</summary>
public sealed class Canvas : UIElement
{
    public Canvas() { size = new Vector2(-0f, -0f); anchor = Vector2.Zero; pivot = Vector2.Zero; }
}

public sealed class UIText : UIElement
{
    public string text = "";
    /// <summary>
    /// With <see cref="showsNumber"/>, the label shows this number instead of <see cref="text"/>, formatted as it
    /// is drawn: a score that changes every kill then makes no new string.
    /// </summary>
    public long number;
    public bool showsNumber;

    /// <summary>How a number label writes its number: digits grouped in threes by commas ("10,400").</summary>
    public const string NumberFormat = "#,0";

    /// <summary>Shows <paramref name="value"/> (invariant digits, grouped) from now on.</summary>
    public void SetNumber(long value) { number = value; showsNumber = true; }

    /// <summary>What the label shows (a new string for a number: for reading, not for every frame).</summary>
    public string DisplayText => showsNumber ? number.ToString(NumberFormat, System.Globalization.CultureInfo.InvariantCulture) : text;
    public float fontSize = 28;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public bool bold;
    /// <summary>Digits drawn at one fixed width so changing numbers do not jump.</summary>
    public bool monoDigits = true;
    public bool shadow = true;
    /// <summary>A text wider than its box is drawn smaller until it fits (balances that can grow long).</summary>
    public bool shrinkToFit;

    /// <summary>The size to draw at: <see cref="fontSize"/>, or smaller when the text, that wide at that size, overflows the box.</summary>
    public static float FittedSize(float fontSize, float widthAtFontSize, float boxWidth) =>
        widthAtFontSize > boxWidth && widthAtFontSize > 0f && boxWidth > 0f ? fontSize * boxWidth / widthAtFontSize : fontSize;
}

public enum FillMethod { Horizontal, Vertical, Radial }

public sealed class UIImage : UIElement
{
    public Sprite? sprite;
    public Color color = Color.White;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public bool preserveAspect;
    /// <summary>Blocks pointer input to what lies below (panels).</summary>
    public bool raycastTarget;
    public override bool Interactive => raycastTarget;
}

public sealed class UIButton : UIElement
{
    public bool interactable = true;
    /// <summary>Escape and pad B press this button (a screen's back or close); names and labels with Back, Close or Cancel count too.</summary>
    public bool cancel;
    public List<UIAction> onClick = new();
    public Sprite? sprite, hoverSprite, pressedSprite, disabledSprite;
    public Color color = Color.White;
    public string label = "";
    public float fontSize = 26;
    public Color labelColor = Color.White;
    /// <summary>Actions from code (tests, screens built in code).</summary>
    public event Action? Clicked;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    public int ClickCount { get; private set; }
    public override bool Interactive => true;

    /// <summary>A press and release on the button while it is not pressable (a locked level, say).</summary>
    public event Action? Refused;
    private bool _refusedDown;

    internal override void PointerDown(Vector2 p) { if (interactable) Pressed = true; else _refusedDown = true; }
    internal override void PointerUp(Vector2 p, bool inside)
    {
        bool was = Pressed, refused = _refusedDown;
        Pressed = false;
        _refusedDown = false;
        if (was && inside && interactable) Click();
        else if (refused && inside && !interactable) Refused?.Invoke();
    }

    /// <summary>Presses the button as the player would (does nothing when not pressable).</summary>
    public void Click()
    {
        if (!interactable) return;
        ClickCount++;
        var log = gameObject.Scene?.Runtime.Log;
        foreach (var a in onClick.ToArray()) if (log != null) a.Invoke(log);
        Clicked?.Invoke();
        gameObject.Scene?.Runtime.Ui.NotifyClick(this);
    }
}

public sealed class UISlider : UIElement
{
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    public List<UIAction> onValueChanged = new();
    public Sprite? trackSprite, knobSprite;
    public Color fillColor = new(0.3f, 0.8f, 1f, 1f);
    public event Action<float>? ValueChanged;
    private float _value;
    public bool Dragging { get; private set; }
    public override bool Interactive => true;

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = minValue;
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (!notify) return;
        var log = gameObject.Scene?.Runtime.Log;
        foreach (var a in onValueChanged.ToArray())
        {
            if (log == null) continue;
            if (a.target == null || !a.target.Exists) continue;
            a.target.SendMessage(a.method, a.argument.Length == 0 ? v : a.argument);
        }
        ValueChanged?.Invoke(v);
    }

    public float Normalized => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);

    internal override void PointerDown(Vector2 p) { if (interactable) { Dragging = true; PointerDrag(p); } }
    internal override void PointerDrag(Vector2 p)
    {
        if (!Dragging) return;
        var r = ScreenRect;
        float u = r.W > 0 ? Math.Clamp((p.X - r.X) / r.W, 0, 1) : 0;
        value = minValue + u * (maxValue - minValue);
    }
    internal override void PointerUp(Vector2 p, bool inside) => Dragging = false;
}

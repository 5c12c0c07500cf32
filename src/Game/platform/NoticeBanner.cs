using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>
/// Shows the platform's messages for the player (store problems and the like, from <see cref="GameRuntime.Notices"/>)
/// in a banner at the top of the screen, above every scene, panel and fade, until the player presses OK. It is kept
/// across scene changes. The same message is not shown twice while it is showing or waiting; only the banner
/// itself takes touches, so play and buttons under the rest of the screen go on.
/// </summary>
public sealed class NoticeBanner : Component, IUpdate
{
    public const string ObjectName = "Notices";
    public const string PanelName = "NoticeBanner";
    public const string TextName = "NoticeText";
    public const string ButtonName = "NoticeOk";
    /// <summary>Above every scene's canvases, their fades and the advertisement overlay.</summary>
    public const int CanvasOrder = 30000;
    private const int WrapColumns = 38;
    private const float LineHeight = 26f;
    // Panel height around the text: the rule and margin above, the OK button and margins below.
    private const float AboveText = 26f, BelowText = 76f;

    private readonly List<string> _queue = new();
    private int _read;
    private GameObject? _panel;
    private UIText? _text;
    private UIImage? _back;

    /// <summary>The message on screen, or null.</summary>
    public string? Shown { get; private set; }
    /// <summary>Messages shown so far (tests).</summary>
    public int ShownCount { get; private set; }

    /// <summary>Puts a banner into every scene that starts (the kept one carries over).</summary>
    public static void Install(GameRuntime rt)
    {
        rt.SceneLoaded += scene =>
        {
            if (scene.Index.FindByName(ObjectName, true) != null) return;
            Create(scene);
        };
    }

    public static NoticeBanner? Of(Scene scene) =>
        scene.Index.FindByName(ObjectName, true)?.GetComponent<NoticeBanner>();

    private static NoticeBanner Create(Scene scene)
    {
        var rt = scene.Runtime;
        var root = scene.CreateObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.canvasOrder = CanvasOrder;
        canvas.size = new Vector2(GameSetup.ViewWidth, GameSetup.ViewHeight);

        var panel = scene.CreateObject(PanelName, root.transform);
        var back = panel.AddComponent<UIImage>();
        back.sprite = rt.Sprites.Get("panel");
        back.color = new Color(1f, 1f, 1f, 0.98f);
        back.size = new Vector2(GameSetup.ViewWidth - 40, 166);
        back.anchor = new Vector2(0.5f, 0f);
        back.pivot = new Vector2(0.5f, 0f);
        // Below the top bar and a level's pause button, so they stay in reach.
        back.offset = new Vector2(0, 134);
        // The banner takes the touches that land on it, and only those.
        back.raycastTarget = true;

        // An amber rule along the top sets it apart from the screen's own panels.
        var rule = scene.CreateObject("NoticeRule", panel.transform).AddComponent<UIImage>();
        rule.sprite = rt.Sprites.Get("white");
        rule.color = new Color(1f, 0.72f, 0.25f, 0.95f);
        rule.size = new Vector2(GameSetup.ViewWidth - 100, 3);
        rule.anchor = new Vector2(0.5f, 0f);
        rule.pivot = new Vector2(0.5f, 0f);
        rule.offset = new Vector2(0, 12);

        var text = scene.CreateObject(TextName, panel.transform).AddComponent<UIText>();
        text.fontSize = 21;
        text.anchor = new Vector2(0.5f, 0f);
        text.pivot = new Vector2(0.5f, 0f);
        text.offset = new Vector2(0, 26);
        text.size = new Vector2(GameSetup.ViewWidth - 80, 3 * LineHeight);
        text.color = new Color(1f, 0.93f, 0.75f, 1f);

        var ok = scene.CreateObject(ButtonName, panel.transform).AddComponent<UIButton>();
        ok.label = "OK";
        ok.fontSize = 24;
        ok.sprite = rt.Sprites.Get("button");
        ok.hoverSprite = rt.Sprites.Get("button_hover");
        ok.pressedSprite = rt.Sprites.Get("button_pressed");
        ok.size = new Vector2(120, 46);
        ok.anchor = new Vector2(0.5f, 1f);
        ok.pivot = new Vector2(0.5f, 1f);
        ok.offset = new Vector2(0, -12);

        var banner = root.AddComponent<NoticeBanner>();
        banner._panel = panel;
        banner._back = back;
        banner._text = text;
        ok.Clicked += banner.Dismiss;
        panel.SetActive(false);
        scene.DontDestroyOnLoad(root);
        return banner;
    }

    public void Update()
    {
        var notices = Runtime.Notices;
        // Someone cleared the list (a long test run): start over from its start.
        if (notices.Count < _read) _read = 0;
        while (_read < notices.Count) Take(notices[_read++]);
    }

    private void Take(string notice)
    {
        if (string.IsNullOrWhiteSpace(notice) || notice == Shown || _queue.Contains(notice)) return;
        if (notice == SqlitePrefs.SavingAgainNotice)
        {
            // Saving works again: a "cannot be saved" still waiting or showing is no longer true.
            _queue.Remove(SqlitePrefs.WriteFailedNotice);
            if (Shown == SqlitePrefs.WriteFailedNotice) { Show(notice); return; }
        }
        else if (notice == SqlitePrefs.WriteFailedNotice) _queue.Remove(SqlitePrefs.SavingAgainNotice);
        if (Shown == null) Show(notice);
        else _queue.Add(notice);
    }

    private void Show(string notice)
    {
        Shown = notice;
        ShownCount++;
        if (_text != null)
        {
            _text.text = Wrap(notice, WrapColumns);
            // The panel grows with the message, so a long one never runs into the OK button.
            int lines = 1;
            foreach (char c in _text.text) if (c == '\n') lines++;
            _text.size = new Vector2(_text.size.X, lines * LineHeight);
            if (_back != null) _back.size = new Vector2(_back.size.X, AboveText + lines * LineHeight + BelowText);
        }
        _panel?.SetActive(true);
    }

    /// <summary>The OK button: hides the message; the next waiting one, if any, takes its place.</summary>
    public void Dismiss()
    {
        Shown = null;
        if (_queue.Count > 0)
        {
            var next = _queue[0];
            _queue.RemoveAt(0);
            Show(next);
            return;
        }
        _panel?.SetActive(false);
    }

    internal static string Wrap(string text, int columns)
    {
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int line = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line > 0 && line + 1 + word.Length > columns) { sb.Append('\n'); line = 0; }
            else if (line > 0) { sb.Append(' '); line++; }
            sb.Append(word);
            line += word.Length;
        }
        return sb.ToString();
    }
}

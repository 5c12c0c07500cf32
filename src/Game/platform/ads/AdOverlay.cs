using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>
/// The advertisement itself: a card about one of the game's ships with a tip, a countdown, and a skip control
/// that appears after a moment. Runs on real time because game time is stopped while it shows.
/// </summary>
public sealed class AdOverlay : Component, IUpdate
{
    internal const string FreeSpinTip = "Watch to the end for a free spin.";
    internal const string PantheonTip = "Pantheon points come from rewarded ads.";
    internal const string CoinsTip = "Pick up coins: the level-end offer triples them.";

    // Tips for an advertisement no reward button asked for; the reward ones get their own tip.
    private static readonly string[] GeneralTips =
    {
        "Upgrade a ship to raise the damage of its fire.",
        "Turn the wheel for coins, boosts and a ship.",
        "Buy boosts in the shop to start a level with stronger fire.",
        "A warning sounds before a boss arrives. Keep moving.",
        "Super fire pickups bring out your wings for a while.",
    };

    // Countdown captions for each whole second left, made once: no text per frame.
    private static readonly string[] Captions = BuildCaptions();

    internal AdsService? Service;
    private float _shown;
    private int _shownCaption = -1;
    private UIText? _countdown;
    private UIButton? _skip;
    private UIImage? _card;
    private UIImage? _ship;
    private bool _closed;

    /// <summary>Seconds the advertisement has been on screen (real time).</summary>
    public float Elapsed => _shown;
    public bool SkipVisible => _skip != null && _skip.gameObject.activeSelf;

    private static string[] BuildCaptions()
    {
        int n = (int)MathF.Ceiling(AdsService.WatchSeconds);
        var c = new string[n + 1];
        for (int i = 0; i <= n; i++) c[i] = $"Reward in {i}";
        return c;
    }

    internal static AdOverlay Create(GameRuntime rt, GameObject pump, string placement, bool testMode)
    {
        var scene = rt.Current!;
        var root = scene.CreateObject("AdOverlay", pump.transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.canvasOrder = 10000;
        // Sized explicitly: the whole view, whatever the canvas default.
        canvas.size = new Vector2(GameSetup.ViewWidth, GameSetup.ViewHeight);
        var shade = root.AddComponent<UIImage>();
        shade.sprite = rt.Sprites.Get("white");
        shade.color = new Color(0.01f, 0.02f, 0.06f, 0.94f);
        shade.size = new Vector2(GameSetup.ViewWidth, GameSetup.ViewHeight);
        shade.anchor = Vector2.Zero; shade.pivot = Vector2.Zero;
        // Takes every touch so nothing under the advertisement can be pressed.
        shade.raycastTarget = true;

        int shipIndex = rt.Random.Range(0, ShipNames.Count);
        string tip = TipFor(scene, placement, rt.Random);

        var cardGo = scene.CreateObject("AdCard", root.transform);
        var card = cardGo.AddComponent<UIImage>();
        card.sprite = rt.Sprites.Get("panel");
        card.size = new Vector2(440, 560);
        card.anchor = new Vector2(0.5f, 0.5f);

        var title = Label(scene, cardGo, "AdTitle", "NOVA RAID", 40, new Vector2(0.5f, 0.1f), new Vector2(400, 60));
        title.bold = true;
        title.color = new Color(1f, 0.85f, 0.3f, 1f);

        var shipGo = scene.CreateObject("AdShip", cardGo.transform);
        var ship = shipGo.AddComponent<UIImage>();
        ship.sprite = rt.Sprites.Get($"ship{shipIndex + 1:00}");
        ship.preserveAspect = true;
        ship.size = new Vector2(200, 200);
        ship.anchor = new Vector2(0.5f, 0.4f);

        Label(scene, cardGo, "AdShipName", ShipNames.Display(shipIndex + 1), 32, new Vector2(0.5f, 0.66f), new Vector2(400, 44)).bold = true;
        Label(scene, cardGo, "AdTip", tip, 22, new Vector2(0.5f, 0.78f), new Vector2(400, 60));
        var countdown = Label(scene, cardGo, "AdCountdown", "", 26, new Vector2(0.5f, 0.92f), new Vector2(400, 40));
        countdown.color = new Color(0.6f, 0.9f, 1f, 1f);

        var skipGo = scene.CreateObject("AdSkip", root.transform);
        var skip = skipGo.AddComponent<UIButton>();
        skip.label = "Skip";
        skip.sprite = rt.Sprites.Get("button");
        skip.hoverSprite = rt.Sprites.Get("button_hover");
        skip.pressedSprite = rt.Sprites.Get("button_pressed");
        skip.size = new Vector2(140, 56);
        skip.anchor = new Vector2(1f, 0f); skip.pivot = new Vector2(1f, 0f);
        skip.offset = new Vector2(-20, 20);
        skipGo.SetActive(false);

        if (testMode)
        {
            // Just under the card, so it never covers the card's title or the screen's own title behind.
            var test = Label(scene, cardGo, "AdTestMark", "TEST", 26, new Vector2(0.5f, 1f), new Vector2(120, 40));
            test.pivot = new Vector2(0.5f, 0f);
            test.offset = new Vector2(0, 10);
            test.bold = true;
            test.color = new Color(1f, 0.3f, 0.3f, 1f);
        }

        var overlay = root.AddComponent<AdOverlay>();
        overlay.Service = AdsService.Of(rt);
        overlay._countdown = countdown;
        overlay._skip = skip;
        overlay._card = card;
        overlay._ship = ship;
        skip.Clicked += overlay.Skip;
        overlay.ShowCaption();
        scene.DontDestroyOnLoad(root);
        return overlay;
    }

    /// <summary>
    /// The tip of the reward button on screen that asked for the advertisement (they all share one placement):
    /// the wheel's free spin, the ship store's Pantheon points or the level-end coins offer; interstitials and anything else get a general one.
    /// </summary>
    internal static string TipFor(Scene scene, string placement, GameRandom random)
    {
        if (placement == AdsService.DefaultPlacement) return GeneralTips[random.Range(0, GeneralTips.Length)];
        if (scene.FindObjectOfType<ADSManager03FreeSpin>() != null) return FreeSpinTip;
        if (scene.FindObjectOfType<ADSManager02PantheronPoints>() != null) return PantheonTip;
        if (scene.FindObjectOfType<ADSManager04X2coins>() != null) return CoinsTip;
        return GeneralTips[random.Range(0, GeneralTips.Length)];
    }

    private static UIText Label(Scene scene, GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 box)
    {
        var t = scene.CreateObject(name, parent.transform).AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.anchor = anchor;
        t.size = box;
        return t;
    }

    public void Update()
    {
        if (_closed) return;
        Service?.HoldTime();
        _shown += Time.unscaledDeltaTime;
        if (_card != null)
        {
            // The card rises into place over the first half second, the ship bobs gently.
            float rise = MathF.Max(0f, 1f - _shown / 0.5f);
            _card.offset = new Vector2(0, 600f * rise * rise);
        }
        if (_ship != null) _ship.offset = new Vector2(0, MathF.Sin(_shown * 3f) * 8f);
        if (_skip != null && !_skip.gameObject.activeSelf && _shown >= AdsService.SkipAfterSeconds) _skip.gameObject.SetActive(true);
        if (_shown >= AdsService.WatchSeconds) { Finish(ShowResult.Finished); return; }
        ShowCaption();
    }

    private void ShowCaption()
    {
        int left = (int)MathF.Ceiling(MathF.Max(0f, AdsService.WatchSeconds - _shown));
        if (left == _shownCaption || _countdown == null) return;
        _shownCaption = left;
        _countdown.text = Captions[Math.Min(left, Captions.Length - 1)];
    }

    /// <summary>The skip control: ends the advertisement without its reward.</summary>
    public void Skip() => Finish(ShowResult.Skipped);

    private void Finish(ShowResult result)
    {
        if (_closed) return;
        _closed = true;
        Service?.Close(this, result);
    }
}

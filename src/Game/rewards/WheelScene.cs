using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The wheel-of-fortune screen. Built in code so the prize faces are placed from <see cref="Wheel2.Prizes"/>
/// and always match what the wheel pays. The way back saves through the hub first (prizes are shared state),
/// then lets the wheel write its free turns.
/// </summary>
public static class WheelScene
{
    /// <summary>World position of the wheel's centre and its radius in world units.</summary>
    public static readonly Vector3 WheelCentre = new(0f, 0.4f, 0f);
    public const float WheelRadius = 2.5f;
    /// <summary>Free-turn advertisement cool-down on this screen: ten minutes.</summary>
    public const float FreeSpinWaitMs = 600_000f;

    [SceneBuilder(SceneTable.Wheel)]
    public static void Build(Scene s)
    {
        var rt = s.Runtime;
        var loader = rt.GetService<ContentLoader>();
        // Menu music first: a copy kept from an earlier menu screen wins, and the resume marker restarts it after a level.
        Spawn(s, loader, "MenuMusic");
        s.CreateObject("ResumeMusic").AddComponent<UnPouseMusic>();
        Spawn(s, loader, "AudioManager2");

        var canvasGo = s.CreateObject("Canvas");
        // Sized explicitly: the whole view, whatever the canvas default.
        canvasGo.AddComponent<Canvas>().size = new Vector2(GameSetup.ViewWidth, GameSetup.ViewHeight);

        // The hub first, so its load step has run before the wheel's objects start.
        var hubGo = s.CreateObject("ShopManager");
        var hub = hubGo.AddComponent<ShopManager>();

        if (Spawn(s, loader, "Backdrop_menu") == null)
        {
            var backdrop = s.CreateObject("Backdrop").AddComponent<SpriteRenderer>();
            backdrop.sprite = rt.Sprites.Get("bg_menu");
            backdrop.size = new Vector2(6.75f, 12f);
            backdrop.sortingOrder = -20;
        }

        var circle = BuildWheel(s);

        var pointer = s.CreateObject("WheelPointer");
        pointer.transform.position = WheelCentre + new Vector3(0f, WheelRadius + 0.1f, 0f);
        var pr = pointer.AddComponent<SpriteRenderer>();
        pr.sprite = rt.Sprites.Get("wheel_pointer");
        pr.size = new Vector2(0.6f, 0.8f);
        pr.sortingOrder = 10;

        var title = Text(s, canvasGo, "Title", "WHEEL OF FORTUNE", 40, 48, new Vector2(520, 56));
        title.bold = true;
        title.color = new Color(1f, 0.84f, 0.3f, 1f);

        Icon(s, canvasGo, "CoinIcon", "icon_coin", new Vector2(110, 102));
        var coins = Text(s, canvasGo, "Coins", "0", 30, 102, new Vector2(160, 40));
        coins.offset = new Vector2(215 - 270, 102); coins.align = TextAlign.Left;
        Icon(s, canvasGo, "DiamondIcon", "icon_diamond", new Vector2(330, 102));
        var diamonds = Text(s, canvasGo, "Diamonds", "0", 30, 102, new Vector2(120, 40));
        diamonds.offset = new Vector2(420 - 270, 102); diamonds.align = TextAlign.Left;
        coins.shrinkToFit = diamonds.shrinkToFit = true;
        hub.moneyAmountText = coins;
        hub.diamondAmountText = diamonds;

        var win = Text(s, canvasGo, "WinText", "", 32, 168, new Vector2(520, 48));
        win.bold = true;

        var controller = s.CreateObject("WheelController");
        var wheel = controller.AddComponent<Wheel2>();
        controller.AddComponent<AudioSource>().outputGroup = "SFX";
        wheel.winText = win;
        wheel.Circle = circle;
        wheel.WheelSound = Clip(rt, "wheel_spin");

        var turn = Button(s, canvasGo, "TurnButton", "Spin for 10 Diamonds", 690, new Vector2(340, 64));
        Bind(turn, controller, nameof(Wheel2.SpinWheel));
        wheel.TurnButton = turn;
        var spinPrice = turn.gameObject.AddComponent<PriceTag>();
        spinPrice.currency = PriceCurrency.Diamonds;
        spinPrice.price = Wheel2.SpinPrice;
        var bonus = Button(s, canvasGo, "BonusTurnButton", "Free Spin!", 690, new Vector2(340, 64));
        Bind(bonus, controller, nameof(Wheel2.SpinWheelA));
        wheel.BonusTurnButton = bonus;

        Text(s, canvasGo, "FreeSpinCaption", "Watch an ad for a free spin", 22, 738, new Vector2(400, 30)).color =
            new Color(0.7f, 0.9f, 1f, 1f);
        var ad = Button(s, canvasGo, "FreeSpinAd", "", 784, new Vector2(340, 60));
        var timer = s.CreateObject("ChestTimer", ad.transform).AddComponent<UIText>();
        timer.size = new Vector2(-70, -8);
        timer.anchor = new Vector2(0f, 0.5f); timer.pivot = new Vector2(0f, 0.5f); timer.offset = new Vector2(12, 0);
        timer.fontSize = 26;
        timer.align = TextAlign.Left;
        var adImageGo = s.CreateObject("ADimage", ad.transform);
        var adImage = adImageGo.AddComponent<UIImage>();
        adImage.sprite = rt.Sprites.Get("icon_star");
        adImage.size = new Vector2(44, 44);
        adImage.anchor = new Vector2(1f, 0.5f); adImage.pivot = new Vector2(1f, 0.5f); adImage.offset = new Vector2(-12, 0);
        var freeSpin = ad.gameObject.AddComponent<ADSManager03FreeSpin>();
        ad.gameObject.AddComponent<AudioSource>().outputGroup = "SFX";
        freeSpin.msToWait = FreeSpinWaitMs;
        freeSpin.ADimage = adImageGo;
        freeSpin.WheelSound = Clip(rt, "click");

        var back = Button(s, canvasGo, "BackButton", "Back", 846, new Vector2(220, 54));
        // A turn still running ends in its prize first; then the hub save (coins, diamonds, boosts, ship 6, chest
        // state), then the wheel's own free-turn count.
        Bind(back, controller, nameof(Wheel2.SettleTurn));
        Bind(back, hubGo, nameof(ShopManager.LoadMainMenu));
        Bind(back, controller, nameof(Wheel2.LoadMainMenu));

        var banner = Spawn(s, loader, "BannerPanel", canvasGo.transform);
        var bannerRect = banner?.GetComponent<UIImage>();
        if (bannerRect != null)
        {
            bannerRect.anchor = Vector2.Zero;
            bannerRect.pivot = new Vector2(0.5f, 0.5f);
            bannerRect.offset = new Vector2(270, 918);
            bannerRect.size = new Vector2(GameSetup.ViewWidth, 62);
        }
        Spawn(s, loader, "SceneFader");
    }

    private static GameObject? Spawn(Scene s, ContentLoader? loader, string template, Transform? parent = null)
    {
        if (loader == null || !loader.HasTemplate(template)) return null;
        var t = loader.GetTemplate(template);
        var go = parent != null ? s.Instantiate(t, Vector3.Zero, 0f, parent) : s.Instantiate(t);
        go.name = template == "SceneFader" ? "Fader" : template;
        return go;
    }

    /// <summary>The wheel with one face per prize, placed where the pointer stands when that prize is paid.</summary>
    private static GameObject BuildWheel(Scene s)
    {
        var rt = s.Runtime;
        var circle = s.CreateObject("Wheel");
        circle.transform.position = WheelCentre;
        var r = circle.AddComponent<SpriteRenderer>();
        r.sprite = rt.Sprites.Get("wheel");
        r.size = new Vector2(WheelRadius * 2f, WheelRadius * 2f);
        foreach (var p in Wheel2.Prizes)
        {
            var face = s.CreateObject($"Sector{p.SectorValue}", circle.transform);
            face.transform.localPosition = SectorDirection(p.SectorValue) * (WheelRadius * 0.66f);
            var icon = s.CreateObject("Icon", face.transform);
            icon.transform.localPosition = SectorDirection(p.SectorValue) * 0.35f;
            var ir = icon.AddComponent<SpriteRenderer>();
            ir.sprite = rt.Sprites.Get(p.FaceIcon);
            ir.size = new Vector2(0.5f, 0.5f);
            ir.sortingOrder = 2;
            var label = s.CreateObject("Label", face.transform);
            label.transform.localPosition = SectorDirection(p.SectorValue) * -0.25f;
            var t = label.AddComponent<WorldText>();
            t.text = p.FaceLabel;
            t.fontSize = 0.3f;
            t.color = new Color(1f, 0.95f, 0.75f, 1f);
        }
        return circle;
    }

    /// <summary>
    /// Unit direction, in the wheel's own axes, of the sector that stops under the top pointer when the wheel rests
    /// at −value degrees: value degrees anticlockwise from the top.
    /// </summary>
    public static Vector3 SectorDirection(int sectorValue)
    {
        float a = sectorValue * MathF.PI / 180f;
        return new Vector3(-Mathx.Sin(a), Mathx.Cos(a), 0f);
    }

    private static AudioClip? Clip(GameRuntime rt, string name) => rt.Clips.TryGetValue(name, out var c) ? c : null;

    private static UIText Text(Scene s, GameObject canvas, string name, string text, float size, float y, Vector2 box)
    {
        var t = s.CreateObject(name, canvas.transform).AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.anchor = new Vector2(0.5f, 0f);
        t.offset = new Vector2(0, y);
        t.size = box;
        return t;
    }

    private static void Icon(Scene s, GameObject canvas, string name, string sprite, Vector2 at)
    {
        var i = s.CreateObject(name, canvas.transform).AddComponent<UIImage>();
        i.sprite = s.Runtime.Sprites.Get(sprite);
        i.size = new Vector2(40, 40);
        i.anchor = Vector2.Zero;
        i.offset = at;
    }

    private static UIButton Button(Scene s, GameObject canvas, string name, string label, float y, Vector2 box)
    {
        var b = s.CreateObject(name, canvas.transform).AddComponent<UIButton>();
        b.label = label;
        b.fontSize = 26;
        b.anchor = new Vector2(0.5f, 0f);
        b.offset = new Vector2(0, y);
        b.size = box;
        b.sprite = s.Runtime.Sprites.Get("button");
        b.hoverSprite = s.Runtime.Sprites.Get("button_hover");
        b.pressedSprite = s.Runtime.Sprites.Get("button_pressed");
        b.disabledSprite = s.Runtime.Sprites.Get("button_disabled");
        return b;
    }

    private static void Bind(UIButton b, GameObject target, string method) => b.onClick.Add(new UIAction { target = target, method = method });
}

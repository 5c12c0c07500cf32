using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Which balance a price is paid from.</summary>
public enum PriceCurrency { Coins, Diamonds, PantheonPoints }

/// <summary>
/// A price the player may not be able to pay: while the balance is short, the button's label and the price
/// labels are dimmed, and a press of the button says so beside it ("Not enough diamonds") for a moment. The
/// purchase itself stays the button's own action, which does nothing when the balance is short.
/// </summary>
public sealed class PriceTag : Component, IStart, ILateUpdate, IDestroy
{
    public UIButton? button;
    public PriceCurrency currency = PriceCurrency.Coins;
    public int price;
    /// <summary>Labels that show the price (the button's own label is dimmed too).</summary>
    public List<UIText> priceLabels = new();
    public float messageSeconds = 1.8f;
    /// <summary>Made beside the button when the scene gives none.</summary>
    public UIText? message;

    public const float DimAlpha = 0.4f;
    public static readonly Color MessageColor = new(1f, 0.45f, 0.4f, 1f);

    private bool _affordable = true;
    private bool _dimmed;
    private float _messageLeft;
    private Color _buttonLabel, _buttonColor;
    private readonly List<Color> _labelColors = new();

    public static string ShortMessage(PriceCurrency c) => c switch
    {
        PriceCurrency.Coins => "Not enough coins",
        PriceCurrency.Diamonds => "Not enough diamonds",
        _ => "Not enough Pantheon points",
    };

    public static int Balance(PriceCurrency c) => c switch
    {
        PriceCurrency.Coins => ShopManager.moneyAmount,
        PriceCurrency.Diamonds => ShopManager.diamondAmount,
        _ => ShopAssistent.PantheonADsPoints,
    };

    public bool Affordable => Balance(currency) >= price;
    public bool Dimmed => _dimmed;
    public bool MessageShown => message != null && message.gameObject.activeSelf;

    /// <summary>
    /// The store's buttons name their price by their action (a ship's Buy100.., an upgrade step's UpgradeShipB4):
    /// a tag with no price of its own reads it from the store's tables, so the page kits need not repeat them.
    /// </summary>
    public static bool PriceOfAction(string method, out int price, out PriceCurrency currency)
    {
        price = 0; currency = PriceCurrency.Coins;
        for (int ship = 2; ship <= 12; ship++)
        {
            if (method != BuyAction(ship)) continue;
            var (p, c) = ShopAssistent.ShipPrices[ship - 2];
            price = p;
            currency = c switch { ShipCurrency.Coins => PriceCurrency.Coins, ShipCurrency.Diamonds => PriceCurrency.Diamonds, _ => PriceCurrency.PantheonPoints };
            return true;
        }
        for (int ship = 1; ship <= 13; ship++)
            for (int step = 1; step <= ShopAssistent.TopLevel(ship); step++)
                if (method == ShopAssistent.UpgradeActionName(ship, step)) { price = ShopAssistent.UpgradePrices[ship - 1][step - 1]; return true; }
        return false;
    }

    // Buy100 .. Buy1000 for ships 2..11, Buy1200 for ship 12.
    private static string BuyAction(int ship) => ship == 12 ? "Buy1200" : "Buy" + ((ship - 1) * 100).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Start()
    {
        button ??= GetComponent<UIButton>();
        if (button == null) return;
        if (price <= 0 && button.onClick.Count > 0 && PriceOfAction(button.onClick[0].method, out int p, out var c)) { price = p; currency = c; }
        // Without labels of its own, the texts on the button (its price line) dim with it.
        if (priceLabels.Count == 0)
            for (int i = 0; i < button.transform.childCount; i++)
                if (button.transform.GetChild(i).gameObject.GetComponent<UIText>() is { } label) priceLabels.Add(label);
        _buttonLabel = button.labelColor;
        _buttonColor = button.color;
        foreach (var l in priceLabels) _labelColors.Add(l != null ? l.color : Color.White);
        if (message == null) message = MakeLine(button, "NotEnough", 0f);
        message.text = ShortMessage(currency);
        message.gameObject.SetActive(false);
        button.Clicked += Pressed;
        _affordable = Affordable;
        Dim(!_affordable);
    }

    public void OnDestroy() { if (button != null) button.Clicked -= Pressed; }

    // Runs after the frame's presses; a press is judged by the balance before it (its own purchase may have just
    // spent the coins it needed).
    public void LateUpdate()
    {
        if (button == null) return;
        _affordable = Affordable;
        if (_dimmed != !_affordable) Dim(!_affordable);
        if (_messageLeft > 0f)
        {
            _messageLeft -= Time.unscaledDeltaTime;
            if (_messageLeft <= 0f && message != null) message.gameObject.SetActive(false);
        }
    }

    private void Pressed()
    {
        if (_affordable || message == null) return;
        message.gameObject.SetActive(true);
        _messageLeft = messageSeconds;
        KeepInView(message);
    }

    private void Dim(bool dim)
    {
        _dimmed = dim;
        if (button == null) return;
        button.labelColor = dim ? _buttonLabel.WithAlpha(_buttonLabel.A * DimAlpha) : _buttonLabel;
        button.color = dim ? new Color(_buttonColor.R * 0.55f, _buttonColor.G * 0.55f, _buttonColor.B * 0.6f, _buttonColor.A) : _buttonColor;
        for (int i = 0; i < priceLabels.Count; i++)
        {
            var l = priceLabels[i];
            if (l != null) l.color = dim ? _labelColors[i].WithAlpha(_labelColors[i].A * DimAlpha) : _labelColors[i];
        }
    }

    // A button near the screen's side would push the line off it.
    internal static void KeepInView(UIText t)
    {
        var back = t.GetComponent<UIImage>();
        var r = t.ComputeRect();
        if (r.Y + r.H > GameSetup.ViewHeight - 4f)
        {
            // No room below the button (the bottom row): above it instead.
            t.anchor = new Vector2(t.anchor.X, 0f);
            t.pivot = new Vector2(t.pivot.X, 1f);
            t.offset = new Vector2(t.offset.X, -2f);
            if (back != null) { back.anchor = t.anchor; back.pivot = t.pivot; back.offset = t.offset; }
            r = t.ComputeRect();
        }
        float shift = 0f;
        if (r.X < 4f) shift = 4f - r.X;
        else if (r.X + r.W > GameSetup.ViewWidth - 4f) shift = GameSetup.ViewWidth - 4f - (r.X + r.W);
        if (shift == 0f) return;
        t.offset = new Vector2(t.offset.X + shift, t.offset.Y);
        if (back != null) back.offset = t.offset;
    }

    /// <summary>A short line just below the button (its price sits above it), a bit wider than the button.</summary>
    internal static UIText MakeLine(UIButton b, string name, float width)
    {
        var go = b.Scene.CreateObject(name, b.transform);
        // A dark backing, so the line reads over whatever lies above the button.
        var back = go.AddComponent<UIImage>();
        back.sprite = b.Runtime.Sprites.Get("white");
        back.color = new Color(0.03f, 0.04f, 0.1f, 0.88f);
        var t = go.AddComponent<UIText>();
        back.anchor = t.anchor = new Vector2(0.5f, 1f);
        back.pivot = t.pivot = new Vector2(0.5f, 0f);
        back.offset = t.offset = new Vector2(0f, 2f);
        back.size = t.size = new Vector2(width > 0f ? width : MathF.Max(b.size.X, 0f) + 110f, 26f);
        t.fontSize = 18;
        t.bold = true;
        t.color = MessageColor;
        return t;
    }
}

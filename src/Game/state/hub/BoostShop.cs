using NovaRaid.Engine;

namespace NovaRaid.Game;

// Boost packs, coin exchange and the boost choice of the map screens.
public partial class ShopManager
{
    public List<AudioClip> CoinsBought = new();
    public List<UIButton> BustsA = new(), BustsB = new(), BustsC = new();
    public List<UIButton> BustSelectedA = new(), BustSelectedB = new(), BustSelectedC = new();
    public int Bustx1Pressed, Bustx2Pressed, Bustx3Pressed;
    public List<UIText> TextBust1 = new(), TextBust2 = new(), TextBust3 = new();

    /// <summary>Pack price in diamonds and boosts given, per pack action 1..6.</summary>
    public static readonly (int kind, int price, int amount)[] Packs =
        { (1, 20, 10), (2, 40, 10), (3, 60, 10), (1, 35, 20), (2, 75, 20), (3, 110, 20) };

    /// <summary>Exchange price in diamonds and coins given, per exchange action 1..6.</summary>
    public static readonly (int price, int coins)[] Exchanges =
        { (5, 7500), (10, 15000), (20, 35000), (50, 100000), (100, 250000), (250, 750000) };

    public void BuyBust1() => BuyPack(0);
    public void BuyBust2() => BuyPack(1);
    public void BuyBust3() => BuyPack(2);
    public void BuyBust4() => BuyPack(3);
    public void BuyBust5() => BuyPack(4);
    public void BuyBust6() => BuyPack(5);

    public void CoinBuy1() => Exchange(0);
    public void CoinBuy2() => Exchange(1);
    public void CoinBuy3() => Exchange(2);
    public void CoinBuy4() => Exchange(3);
    public void CoinBuy5() => Exchange(4);
    public void CoinBuy6() => Exchange(5);

    private void BuyPack(int i)
    {
        var (kind, price, amount) = Packs[i];
        if (diamondAmount < price) return;
        diamondAmount -= price;
        // Counts saturate: a pack near the top of the range must not wrap the stock round to nothing.
        Counter.Add(ref StockField(kind), amount);
        // Paid for: stored at once, not only when the shop is left.
        Save(SaveSet.B | SaveSet.P);
        Log.Info($"Boost pack {i + 1} bought and stored");
        // The shop's stock labels show the purchase at once.
        textCountBusts();
        PlayBought();
    }

    private void Exchange(int i)
    {
        var (price, coins) = Exchanges[i];
        if (diamondAmount < price) return;
        diamondAmount -= price;
        Counter.Add(ref moneyAmount, coins);
        Save(SaveSet.P);
        PlayBought();
    }

    private void PlayBought()
    {
        if (CoinsBought.Count > 0) MenuSound.Play(CoinsBought[0]);
    }

    /// <summary>Stock of boost kind 1 (x4), 2 (x7) or 3 (x10).</summary>
    public static int Stock(int kind) => kind switch { 1 => Bustx1, 2 => Bustx2, 3 => Bustx3, _ => 0 };

    private static ref int StockField(int kind)
    {
        if (kind == 1) return ref Bustx1;
        if (kind == 2) return ref Bustx2;
        return ref Bustx3;
    }

    private static void SetStock(int kind, int v)
    {
        if (kind == 1) Bustx1 = v;
        else if (kind == 2) Bustx2 = v;
        else if (kind == 3) Bustx3 = v;
    }

    private List<UIButton> ChooseButtons(int kind) => kind == 1 ? BustsA : kind == 2 ? BustsB : BustsC;
    private List<UIButton> Markers(int kind) => kind == 1 ? BustSelectedA : kind == 2 ? BustSelectedB : BustSelectedC;
    private List<UIText> CountLabels(int kind) => kind == 1 ? TextBust1 : kind == 2 ? TextBust2 : TextBust3;

    private int Chosen(int kind) => kind == 1 ? Bustx1Pressed : kind == 2 ? Bustx2Pressed : Bustx3Pressed;

    private void SetChosen(int kind, int v)
    {
        if (kind == 1) Bustx1Pressed = v;
        else if (kind == 2) Bustx2Pressed = v;
        else Bustx3Pressed = v;
    }

    /// <summary>A kind with no stock cannot be chosen on this screen.</summary>
    public void BustsCalculation()
    {
        for (int kind = 1; kind <= 3; kind++)
        {
            if (Stock(kind) != 0) continue;
            foreach (var b in ChooseButtons(kind)) if (b != null) b.interactable = false;
        }
    }

    public void textCountBusts()
    {
        for (int kind = 1; kind <= 3; kind++)
        {
            string s = Numbers.Format(Stock(kind));
            foreach (var t in CountLabels(kind)) if (t != null) t.text = s;
        }
    }

    public void Bustx4C() => Choose(1);
    public void Bustx7C() => Choose(2);
    public void Bustx10C() => Choose(3);

    private void Choose(int kind)
    {
        var buttons = ChooseButtons(kind);
        if (buttons.Count == 0 || !Alive(buttons[0]) || Stock(kind) < 1) return;
        for (int k = 1; k <= 3; k++) SetChosen(k, k == kind ? 1 : 0);
        for (int k = 1; k <= 3; k++) ShowAll(Markers(k), k == kind);
        Player.BustxX = kind;
    }

    public void BustSelected1() => Cancel(1);
    public void BustSelected2() => Cancel(2);
    public void BustSelected3() => Cancel(3);

    private void Cancel(int kind)
    {
        var markers = Markers(kind);
        if (markers.Count == 0 || !Alive(markers[0])) return;
        SetChosen(kind, 0);
        ShowAll(markers, false);
        // Only the kind that is chosen is dropped; cancelling another kind must not leave a charged boost unapplied.
        if (Player.BustxX == kind) Player.BustxX = 0;
    }

    /// <summary>Takes the chosen boost from its stock, once per choice.</summary>
    public void ActivateBustUPAndTakeAwayPoints()
    {
        for (int kind = 1; kind <= 3; kind++)
        {
            if (Chosen(kind) != 1) continue;
            // Charge only a boost the ship will actually get, and only once per choice.
            if (Player.BustxX != kind) continue;
            SetStock(kind, Stock(kind) - 1);
            SetChosen(kind, 0);
        }
    }

    public void AddBustPoints()
    {
        Counter.Add(ref Bustx1, 5);
        Counter.Add(ref Bustx2, 5);
        Counter.Add(ref Bustx3, 5);
    }

    public void IfMinus()
    {
        if (Bustx1 < 0) Bustx1 = 0;
        if (Bustx2 < 0) Bustx2 = 0;
        if (Bustx3 < 0) Bustx3 = 0;
    }

    private static void ShowAll(List<UIButton> list, bool show)
    {
        foreach (var b in list) if (Alive(b)) b.gameObject.SetActive(show);
    }
}

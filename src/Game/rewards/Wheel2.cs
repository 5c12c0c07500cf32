using NovaRaid.Engine;

namespace NovaRaid.Game;

public enum WheelPrizeKind { SuperBustX7, Coins, SuperBustX4, Diamonds, MainReward, FreeSpin }

/// <summary>One sector of the wheel: the drawn value, where the wheel rests, the caption and what it pays.</summary>
public readonly record struct WheelPrize(int SectorValue, string Text, WheelPrizeKind Kind, int Amount, string FaceLabel, string FaceIcon)
{
    /// <summary>The truncated rest angle, reduced to one turn: −value, and 0 for 360.</summary>
    public int RestAngle => SectorValue == 360 ? 0 : -SectorValue;
}

/// <summary>The wheel of fortune: paid and free turns, a four-second turn and the prize of the sector it stops on.</summary>
public partial class Wheel2 : Component, IStart, IUpdate, ILateUpdate
{
    public const int SpinPrice = 10;
    public const float TurnSeconds = 4f;

    /// <summary>The twelve sectors in drawing order; each is drawn with probability 1/12.</summary>
    public static readonly WheelPrize[] Prizes =
    {
        new(30, "You Win Super-Bust x1 !", WheelPrizeKind.SuperBustX7, 1, "x7", "icon_boost"),
        new(60, "You Win 20,000 Coins", WheelPrizeKind.Coins, 20000, "20K", "icon_coin"),
        new(90, "You Win 10,000 Coins", WheelPrizeKind.Coins, 10000, "10K", "icon_coin"),
        new(120, "You Win Super-Bust x1 !", WheelPrizeKind.SuperBustX4, 1, "x4", "icon_boost"),
        new(150, "You Win Diamonds", WheelPrizeKind.Diamonds, 8, "8", "icon_diamond"),
        new(180, "You Win Main-Reward!", WheelPrizeKind.MainReward, 1, "SHIP", "ship06"),
        new(210, "You Win 50,000 Coins", WheelPrizeKind.Coins, 50000, "50K", "icon_coin"),
        new(240, "You Win 10,000 Coins", WheelPrizeKind.Coins, 10000, "10K", "icon_coin"),
        new(270, "You Win Super-Bust x2 !", WheelPrizeKind.SuperBustX4, 2, "2 x4", "icon_boost"),
        new(300, "You Win Free Spin!", WheelPrizeKind.FreeSpin, 1, "FREE", "icon_star"),
        new(330, "You Win 10,000 Coins", WheelPrizeKind.Coins, 10000, "10K", "icon_coin"),
        new(360, "You Win Diamonds", WheelPrizeKind.Diamonds, 20, "20", "icon_diamond"),
    };

    public UIText? winText;
    public UIButton? TurnButton;
    public UIButton? BonusTurnButton;
    public GameObject? Circle;
    public AudioClip? WheelSound;

    private readonly float[] _sectorsAngles = new float[12];
    private float _finalAngle;
    private float _startAngle;
    private float _currentLerpRotationTime;
    private bool _isStarted;

    public bool IsTurning => _isStarted;
    public float FinalAngle => _finalAngle;
    public float StartAngle => _startAngle;

    public void Start() => Bonus = Prefs.GetInt(PrefKeys.Bonus);

    public void Update() => Calculate();

    /// <summary>The free-turn button stands in for the paid one while free turns are left.</summary>
    public void Calculate()
    {
        bool free = Bonus > 0;
        if (BonusTurnButton != null) BonusTurnButton.gameObject.SetActive(free);
        if (TurnButton != null) TurnButton.gameObject.SetActive(!free);
    }

    public void SpinWheel()
    {
        if (_isStarted || ShopManager.diamondAmount < SpinPrice || !Alive(TurnButton)) return;
        ShopManager.diamondAmount -= SpinPrice;
        TurnWheel();
        RewardSound.Play(this, WheelSound);
    }

    public void SpinWheelA()
    {
        if (_isStarted || !Alive(BonusTurnButton)) return;
        Bonus -= 1;
        TurnWheel();
        RewardSound.Play(this, WheelSound);
    }

    public void TurnWheel() => TurnWheelTo(Random.Range(0, 12));

    /// <summary>Starts a turn that ends on the sector of the given index (0..11).</summary>
    public void TurnWheelTo(int index)
    {
        _currentLerpRotationTime = 0f;
        for (int i = 0; i < _sectorsAngles.Length; i++) _sectorsAngles[i] = Prizes[i].SectorValue;
        _isStarted = true;
        _finalAngle = -(_sectorsAngles[index] + 1800f);
        // The payment and the prize it will end in are stored together now: a turn paid for is never lost,
        // whatever ends the game while the wheel turns.
        StoreTurn();
        Log.Info("Wheel turn stored with its prize");
    }

    /// <summary>The prize the running turn ends in, or null when no turn runs.</summary>
    public WheelPrize? PendingPrize => _isStarted ? PrizeAt((int)(_finalAngle % 360f)) : null;

    /// <summary>
    /// Writes what the wheel has paid and won (coins, diamonds, boosts, ship 6, free turns) to the store, as one
    /// group; while a turn runs its prize is counted in already.
    /// </summary>
    public void StoreTurn()
    {
        int coins = ShopManager.moneyAmount, diamonds = ShopManager.diamondAmount;
        int b1 = ShopManager.Bustx1, b2 = ShopManager.Bustx2, b3 = ShopManager.Bustx3;
        int ship6 = ShopManager.ship2Purchased5, bonus = Bonus;
        if (PendingPrize is { } pending) Pay(pending, ref coins, ref diamonds, ref b1, ref b2, ref b3, ref ship6, ref bonus);
        // The hub's copy of the free turns is what its own saves write: keep it with the wheel's.
        ShopManager.Bonus = bonus;
        var p = Prefs;
        using (p.Batch())
        {
            p.SetInt(PrefKeys.CoinsAmount, coins);
            p.SetInt(PrefKeys.DiamondAmount, diamonds);
            p.SetInt(PrefKeys.Bustx1, b1);
            p.SetInt(PrefKeys.Bustx2, b2);
            p.SetInt(PrefKeys.Bustx3, b3);
            p.SetInt(PrefKeys.ShipPurchased(6), ship6);
            p.SetInt(PrefKeys.Bonus, bonus);
            p.SetInt(PrefKeys.DidAdWork, ShopManager.didAdWork);
        }
    }

    /// <summary>Ends a running turn at once with its prize (the way back while the wheel turns).</summary>
    public void SettleTurn()
    {
        if (!_isStarted) return;
        _currentLerpRotationTime = TurnSeconds;
        EndTurn();
        if (Circle != null) Circle.transform.rotationZ = _finalAngle;
    }

    private void EndTurn()
    {
        _isStarted = false;
        _currentLerpRotationTime = TurnSeconds;
        _startAngle = _finalAngle % 360f;
        GiveAwardByAngle((int)_startAngle);
        StoreTurn();
    }

    public void LateUpdate()
    {
        var tint = new Color(1f, 1f, 1f, _isStarted ? 0.5f : 1f);
        if (TurnButton != null) { TurnButton.interactable = !_isStarted; TurnButton.color = tint; }
        if (BonusTurnButton != null) { BonusTurnButton.interactable = !_isStarted; BonusTurnButton.color = tint; }
        if (!_isStarted) return;

        _currentLerpRotationTime += Time.deltaTime;
        if (_currentLerpRotationTime > TurnSeconds) EndTurn();
        float t = _currentLerpRotationTime / TurnSeconds;
        float s = Math.Clamp(t * t * t * (10f + t * (6f * t - 15f)), 0f, 1f);
        if (Circle != null) Circle.transform.rotationZ = _startAngle + (_finalAngle - _startAngle) * s;
    }

    /// <summary>The prize row whose rest angle is <paramref name="angle"/>, or null.</summary>
    public static WheelPrize? PrizeAt(int angle)
    {
        foreach (var p in Prizes) if (p.RestAngle == angle) return p;
        return null;
    }

    /// <summary>Pays the prize of the sector the wheel rests on; any other angle pays nothing.</summary>
    public void GiveAwardByAngle(int angle)
    {
        var prize = PrizeAt(angle);
        if (prize == null)
        {
            if (winText != null) winText.text = "";
            return;
        }
        var p = prize.Value;
        if (winText != null) winText.text = p.Text;
        Pay(p, ref ShopManager.moneyAmount, ref ShopManager.diamondAmount, ref ShopManager.Bustx1, ref ShopManager.Bustx2,
            ref ShopManager.Bustx3, ref ShopManager.ship2Purchased5, ref Bonus);
    }

    // Counts saturate, as the balances do.
    private static void Pay(WheelPrize p, ref int coins, ref int diamonds, ref int b1, ref int b2, ref int b3, ref int ship6, ref int bonus)
    {
        switch (p.Kind)
        {
            case WheelPrizeKind.SuperBustX7: Counter.Add(ref b2, p.Amount); break;
            case WheelPrizeKind.SuperBustX4: Counter.Add(ref b1, p.Amount); break;
            case WheelPrizeKind.Coins: Counter.Add(ref coins, p.Amount); break;
            case WheelPrizeKind.Diamonds: Counter.Add(ref diamonds, p.Amount); break;
            case WheelPrizeKind.FreeSpin: Counter.Add(ref bonus, p.Amount); break;
            case WheelPrizeKind.MainReward:
                if (ship6 == 0) ship6 = 1;
                else Counter.Add(ref b3, 1);
                break;
        }
    }

    /// <summary>Keeps the free turns and returns to the main menu.</summary>
    public void LoadMainMenu()
    {
        SettleTurn();
        Prefs.SetInt(PrefKeys.Bonus, Bonus);
        Runtime.LoadScene(SceneTable.MainMenu);
    }
}

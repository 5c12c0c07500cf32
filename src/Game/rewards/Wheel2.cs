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
        if (ShopManager.diamondAmount < SpinPrice || !Alive(TurnButton)) return;
        ShopManager.diamondAmount -= SpinPrice;
        TurnWheel();
        RewardSound.Play(this, WheelSound);
    }

    public void SpinWheelA()
    {
        if (!Alive(BonusTurnButton)) return;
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
    }

    public void LateUpdate()
    {
        var tint = new Color(1f, 1f, 1f, _isStarted ? 0.5f : 1f);
        if (TurnButton != null) { TurnButton.interactable = !_isStarted; TurnButton.color = tint; }
        if (BonusTurnButton != null) { BonusTurnButton.interactable = !_isStarted; BonusTurnButton.color = tint; }
        if (!_isStarted) return;

        _currentLerpRotationTime += Time.deltaTime;
        if (_currentLerpRotationTime > TurnSeconds)
        {
            _isStarted = false;
            _currentLerpRotationTime = TurnSeconds;
            _startAngle = _finalAngle % 360f;
            GiveAwardByAngle((int)_startAngle);
        }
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
        switch (p.Kind)
        {
            case WheelPrizeKind.SuperBustX7: ShopManager.Bustx2 += p.Amount; break;
            case WheelPrizeKind.SuperBustX4: ShopManager.Bustx1 += p.Amount; break;
            case WheelPrizeKind.Coins: Counter.Add(ref ShopManager.moneyAmount, p.Amount); break;
            case WheelPrizeKind.Diamonds: Counter.Add(ref ShopManager.diamondAmount, p.Amount); break;
            case WheelPrizeKind.FreeSpin: Bonus += p.Amount; break;
            case WheelPrizeKind.MainReward:
                if (ShopManager.ship2Purchased5 == 0) ShopManager.ship2Purchased5 = 1;
                else ShopManager.Bustx3 += 1;
                break;
        }
    }

    /// <summary>Keeps the free turns and returns to the main menu.</summary>
    public void LoadMainMenu()
    {
        Prefs.SetInt(PrefKeys.Bonus, Bonus);
        Runtime.LoadScene(SceneTable.MainMenu);
    }
}

using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The level-won offer: an advertisement watched to the end pays three times the level's coin pickups on top.</summary>
public partial class ADSManager04X2coins : RewardedAdButton, IUpdate
{
    public const int RewardPerCoin = 300, CoinValue = 100;

    public int Gold, Gold2, Gold3;
    public int point;
    public UIText? HowMuchCoins;
    public UIText? TextCoins;
    public GameObject? ADButton;

    private int _shownHow = int.MinValue, _shownOffer = int.MinValue;

    public void Update()
    {
        // Shows last frame's sums, then recomputes them.
        int how = point == 1 ? Gold3 : Gold2;
        if (point == 1)
        {
            ADButton?.SetActive(false);
            TextCoins?.gameObject.SetActive(false);
        }
        if (HowMuchCoins != null && (point == 0 || point == 1) && how != _shownHow)
        {
            _shownHow = how;
            HowMuchCoins.text = how.ToString();
        }
        if (TextCoins != null && Gold != _shownOffer)
        {
            _shownOffer = Gold;
            TextCoins.text = "+ " + Gold;
        }
        Gold = CoinCollected * RewardPerCoin;
        Gold2 = CoinCollected * CoinValue;
        Gold3 = Gold + Gold2;
    }

    /// <summary>Clears the level's coin-pickup count.</summary>
    public void GoldAmountT() => CoinCollected = 0;

    protected override void Reward()
    {
        // The offer of this panel pays once.
        if (point == 1) return;
        Counter.Add(ref ShopManager.moneyAmount, Gold);
        point = 1;
        // Granted is earned: stored now, not only by the way the player leaves the panel.
        ShopManager.SaveRunEarnings(Scene);
    }
}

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
    private int _offerShown = -1;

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
            HowMuchCoins.text = Numbers.Format(how);
        }
        if (TextCoins != null && Gold != _shownOffer)
        {
            _shownOffer = Gold;
            TextCoins.text = "+ " + Numbers.Format(Gold);
        }
        Gold = CoinCollected * RewardPerCoin;
        Gold2 = CoinCollected * CoinValue;
        Gold3 = Gold + Gold2;
        ShowOffer(point == 1 || Gold > 0);
    }

    /// <summary>With no coins picked up there is nothing to triple: an offer of "+ 0" is not shown at all.</summary>
    private void ShowOffer(bool shown)
    {
        int s = shown ? 1 : 0;
        if (s == _offerShown) return;
        _offerShown = s;
        var panel = GetComponent<UIImage>();
        if (panel != null) panel.enabled = shown;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            // Once watched, the button and the offer stay hidden; the total stays.
            if (point == 1 && (child == ADButton || child == TextCoins?.gameObject)) continue;
            child.SetActive(shown);
        }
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

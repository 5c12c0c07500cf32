using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>The ship store's advertisement button: each advertisement watched to the end pays one Pantheon point.</summary>
public class ADSManager02PantheronPoints : Component, IStart, IDestroy, IAdsListener
{
    public string GooglePlay_ID = "";
    public bool GameTest;
    public string myPlacementId = AdsService.RewardedPlacement;

    private AdsService? _ads;

    public void Start() => _ads = AdHookup.Connect(this, this, ref GooglePlay_ID, GameTest);
    public void OnDestroy() => _ads?.RemoveListener(this);

    public void DisplayVideoAD() => (_ads ?? AdsService.Of(Runtime)).Show(myPlacementId);
    public void DisplayInterstitialAD() => (_ads ?? AdsService.Of(Runtime)).Show();

    public void OnAdsReady(string placementId) { }
    public void OnAdsDidError(string message) { }
    public void OnAdsDidStart(string placementId) { }

    public void OnAdsDidFinish(string placementId, ShowResult result)
    {
        if (!AdHookup.Rewarded(this, result)) return;
        Log.Info("reward");
        Counter.Add(ref ShopAssistent.PantheonADsPoints, 1);
        // Earned now, stored now (the store's copies are only loaded where the store is open).
        var store = Scene.FindObjectOfType<ShopAssistent>(includeHidden: true);
        if (store != null) Prefs.SetInt(PrefKeys.PantheonADsPoints, ShopAssistent.PantheonADsPoints);
    }
}

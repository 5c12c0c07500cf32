using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>
/// What the two paying advertisement buttons share: the ad service hook-up, showing an advertisement, and a
/// finish that pays only when it was watched to the end (every listener hears every finish).
/// </summary>
public abstract class RewardedAdButton : Component, IStart, IDestroy, IAdsListener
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
        if (AdHookup.Rewarded(this, result)) Reward();
    }

    /// <summary>Pays for an advertisement watched to the end, and stores what it paid at once.</summary>
    protected abstract void Reward();
}

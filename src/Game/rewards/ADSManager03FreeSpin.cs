/*
 * Drives the button by the static ShopManager.didAdWork, where 0 offers the turn and 2 runs the
 * cool-down. Click stores the press, sets 2 and shows the advertisement; OnAdsDidFinish then
 * grants the turn or goes back to 0, and Update brings the button in line each frame.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>The wheel's free-turn button: a watched advertisement gives one free turn, then the cool-down runs.</summary>
public class ADSManager03FreeSpin : ChestCountdown, IStart, IUpdate, IDestroy, IAdsListener
{
    public string GooglePlay_ID = "";
    public bool GameTest;
    public string myPlacementId = AdsService.RewardedPlacement;

    private AdsService? _ads;

    public void Start()
    {
        _ads = AdHookup.Connect(this, this, ref GooglePlay_ID, GameTest);
        StartCountdown();
    }

    public void Update()
    {
        if (ChestButton == null) return;
        if (ShopManager.didAdWork == 2 && !ChestButton.interactable)
        {
            // A finished wait also sets the state to 0 through OnReady, so the next frame takes
            // the branch below.
            if (IschestReady()) { ChestButton.interactable = true; return; }
            ShowCountdown();
        }
        if (ShopManager.didAdWork == 0)
        {
            ADimage?.SetActive(true);
            ShowReadyText();
            ChestButton.interactable = true;
        }
    }

    protected override void OnReady() => ShopManager.didAdWork = 0;

    public override void Click()
    {
        MarkPressed();
        RewardSound.Play(this, WheelSound);
        // Set before showing, so that a result reported during the call isn't overwritten.
        ShopManager.didAdWork = 2;
        DisplayVideoAD();
    }

    public void DisplayVideoAD() => (_ads ?? AdsService.Of(Runtime)).Show(myPlacementId);
    public void DisplayInterstitialAD() => (_ads ?? AdsService.Of(Runtime)).Show();

    public void OnDestroy() => _ads?.RemoveListener(this);

    public void OnAdsReady(string placementId) { }
    public void OnAdsDidError(string message) { }
    public void OnAdsDidStart(string placementId) { }

    public void OnAdsDidFinish(string placementId, ShowResult result)
    {
        // Without a reward the button returns on the next Update, with no wait.
        if (!AdHookup.Rewarded(this, result))
        {
            ShopManager.didAdWork = 0;
            return;
        }
        Log.Info("reward");
        Counter.Add(ref Wheel2.Bonus, 1);
        // Set again because OnReady may have put it to 0 if the wait ended during the
        // advertisement.
        ShopManager.didAdWork = 2;
        // An earned free turn is stored now, not only by the way back.
        var wheel = Scene.FindObjectOfType<Wheel2>(includeHidden: true);
        if (wheel != null) wheel.StoreTurn();
        else
        {
            Prefs.SetInt(PrefKeys.Bonus, Wheel2.Bonus);
            Prefs.SetInt(PrefKeys.DidAdWork, ShopManager.didAdWork);
        }
    }
}

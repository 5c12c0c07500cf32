using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The ship store's advertisement button: each advertisement watched to the end pays one Pantheon point.</summary>
public class ADSManager02PantheronPoints : RewardedAdButton
{
    protected override void Reward()
    {
        Log.Info("reward");
        Counter.Add(ref ShopAssistent.PantheonADsPoints, 1);
        // Earned now, stored now (the store's copies are only loaded where the store is open).
        var store = Scene.FindObjectOfType<ShopAssistent>(includeHidden: true);
        if (store != null) Prefs.SetInt(PrefKeys.PantheonADsPoints, ShopAssistent.PantheonADsPoints);
    }
}

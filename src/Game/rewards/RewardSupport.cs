using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>What the three advertisement buttons share: connecting to the ad service with the build's settings, and how a watch ended.</summary>
internal static class AdHookup
{
    /// <summary>
    /// Initialises the service and registers the listener. An empty scene id takes the build's game id; the build
    /// can force test mode on, the scene flag can only add to it.
    /// </summary>
    public static AdsService Connect(Component owner, IAdsListener listener, ref string gameId, bool gameTest)
    {
        var settings = owner.Runtime.GetService<BuildSettings>() ?? BuildSettings.Defaults;
        if (string.IsNullOrEmpty(gameId)) gameId = settings.AdsGameId;
        var ads = AdsService.Of(owner.Runtime);
        ads.Initialize(gameId, gameTest || settings.AdsTestMode);
        ads.AddListener(listener);
        return ads;
    }

    /// <summary>Logs how a rewarded advertisement ended; true when it was watched to the end.</summary>
    public static bool Rewarded(Component owner, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed: owner.Log.Warning("The ad did not finish due to an error."); return false;
            case ShowResult.Skipped: owner.Log.Warning("You Don't Get Reward"); return false;
            case ShowResult.Finished: owner.Log.Warning("You Get Reward"); return true;
            default: return false;
        }
    }
}

/// <summary>Menu sounds go through the shared effects player; a source on the object stands in when there is none.</summary>
internal static class RewardSound
{
    public static void Play(Component owner, AudioClip? clip)
    {
        if (clip == null) return;
        var player = AudioManager2.Instance;
        if (Component.Alive(player)) player!.PlaySound(clip);
        else owner.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}

/// <summary>Opens the web addresses supplied with the build, refusing anything but absolute http(s).</summary>
public static class WebLinks
{
    public static BuildSettings Settings(GameRuntime rt) => rt.GetService<BuildSettings>() ?? BuildSettings.Defaults;

    public static bool Open(GameRuntime rt, string url)
    {
        if (!UrlOpener.IsAllowed(url, out string reason))
        {
            rt.Log.Warning($"Refused to open URL: {reason}");
            return false;
        }
        return rt.App.OpenUrl(url);
    }
}

using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Receives the advertising service's reports, always on the frame thread.</summary>
public interface IAdsListener
{
    void OnAdsReady(string placementId);
    void OnAdsDidError(string message);
    void OnAdsDidStart(string placementId);
    void OnAdsDidFinish(string placementId, ShowResult result);
}

/// <summary>
/// The game's own advertising service: a rewarded "advertisement" is a short card about the game shown over the
/// screen. One per runtime (<see cref="Of"/>). Reports are queued and handed to every registered listener by a
/// pump object that lives across scene changes, so a listener never hears back inside its own call.
/// </summary>
public sealed class AdsService
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";
    /// <summary>Real seconds an advertisement runs before it counts as watched.</summary>
    public const float WatchSeconds = 5f;
    /// <summary>Real seconds before the skip control appears.</summary>
    public const float SkipAfterSeconds = 2f;

    private enum Kind { Ready, Error, Start, Finish }
    private readonly struct Report
    {
        public readonly Kind Kind; public readonly string Text; public readonly ShowResult Result;
        public Report(Kind kind, string text, ShowResult result = ShowResult.Failed) { Kind = kind; Text = text; Result = result; }
    }

    private readonly GameRuntime _rt;
    private readonly List<IAdsListener> _listeners = new();
    private readonly List<IAdsListener> _deliverTo = new();
    private readonly Queue<Report> _reports = new();
    private GameObject? _pump;
    private AdOverlay? _overlay;
    private float _savedTimeScale = 1f;

    private AdsService(GameRuntime rt) { _rt = rt; }

    /// <summary>The runtime's service, created on first use.</summary>
    public static AdsService Of(GameRuntime rt)
    {
        var s = rt.GetService<AdsService>();
        if (s == null) { s = new AdsService(rt); rt.SetService(s); }
        return s;
    }

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    public bool IsShowing => _overlay != null && Component.Alive(_overlay);
    public int ListenerCount => _listeners.Count;
    /// <summary>Placement of the advertisement on screen ("" when none).</summary>
    public string ShowingPlacement { get; private set; } = "";

    /// <summary>Starts the service; the first successful call wins, later ones are ignored.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        EnsurePump();
        if (string.IsNullOrEmpty(gameId))
        {
            _rt.Log.Warning("Ads not initialised: the game id is empty");
            _reports.Enqueue(new Report(Kind.Error, "Ads game id is empty"));
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        _rt.Log.Info(testMode ? $"Ads initialised with game id {gameId} (test mode)" : $"Ads initialised with game id {gameId}");
        _reports.Enqueue(new Report(Kind.Ready, RewardedPlacement));
        _reports.Enqueue(new Report(Kind.Ready, DefaultPlacement));
    }

    public void AddListener(IAdsListener listener)
    {
        EnsurePump();
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IAdsListener listener) => _listeners.Remove(listener);

    /// <summary>Shows the default advertisement.</summary>
    public void Show() => Show(DefaultPlacement);

    /// <summary>Shows the advertisement of a placement; every listener hears how it ended.</summary>
    public void Show(string placementId)
    {
        if (string.IsNullOrEmpty(placementId)) placementId = DefaultPlacement;
        EnsurePump();
        if (!IsInitialized)
        {
            _rt.Log.Warning($"Ad '{placementId}' not shown: the ad service is not initialised");
            _reports.Enqueue(new Report(Kind.Finish, placementId, ShowResult.Failed));
            return;
        }
        if (IsShowing)
        {
            // The overlay covers every control, so only code can get here; the running one keeps going.
            _rt.Log.Warning($"Ad '{placementId}' not shown: another ad is showing");
            return;
        }
        ShowingPlacement = placementId;
        _savedTimeScale = _rt.Time.timeScale;
        _rt.Time.timeScale = 0f;
        _overlay = AdOverlay.Create(_rt, _pump!, placementId, TestMode);
        _reports.Enqueue(new Report(Kind.Start, placementId));
    }

    /// <summary>Called by the overlay when the advertisement was watched or skipped.</summary>
    internal void Close(AdOverlay overlay, ShowResult result)
    {
        if (overlay != _overlay) return;
        _overlay = null;
        string placement = ShowingPlacement;
        ShowingPlacement = "";
        _rt.Time.timeScale = _savedTimeScale;
        if (overlay.gameObject.Exists) overlay.gameObject.Scene?.Destroy(overlay.gameObject);
        _reports.Enqueue(new Report(Kind.Finish, placement, result));
        _reports.Enqueue(new Report(Kind.Ready, placement));
    }

    /// <summary>Game time stays stopped while the overlay shows, even if a scene start set it back.</summary>
    internal void HoldTime() => _rt.Time.timeScale = 0f;

    /// <summary>Hands queued reports to the listeners registered at that moment.</summary>
    internal void Deliver()
    {
        while (_reports.Count > 0)
        {
            var r = _reports.Dequeue();
            _deliverTo.Clear();
            for (int i = _listeners.Count - 1; i >= 0; i--)
                if (_listeners[i] is Component c && !Component.Alive(c)) _listeners.RemoveAt(i);
            _deliverTo.AddRange(_listeners);
            foreach (var l in _deliverTo)
            {
                switch (r.Kind)
                {
                    case Kind.Ready: l.OnAdsReady(r.Text); break;
                    case Kind.Error: l.OnAdsDidError(r.Text); break;
                    case Kind.Start: l.OnAdsDidStart(r.Text); break;
                    case Kind.Finish: l.OnAdsDidFinish(r.Text, r.Result); break;
                }
            }
        }
    }

    private void EnsurePump()
    {
        if (_pump != null && _pump.Exists) return;
        var scene = _rt.Current ?? throw new InvalidOperationException("the ad service needs a loaded scene");
        _pump = scene.CreateObject("AdsService");
        _pump.AddComponent<AdsPump>().Service = this;
        scene.DontDestroyOnLoad(_pump);
        if (_overlay != null)
        {
            // The overlay went with the old pump: the advertisement did not run to its end.
            _overlay = null;
            _rt.Time.timeScale = _savedTimeScale;
            _reports.Enqueue(new Report(Kind.Finish, ShowingPlacement, ShowResult.Failed));
            ShowingPlacement = "";
        }
    }
}

/// <summary>Delivers the ad service's reports once per frame.</summary>
public sealed class AdsPump : Component, IUpdate
{
    internal AdsService? Service;
    public void Update() => Service?.Deliver();
}

using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A new player's first flights: a short panel on how to steer (drag, keys, gamepad) and that the ship fires on
/// its own. It fades once the ship has moved, and is not shown any more once a level has been won.
/// </summary>
public sealed class FirstFlightHint : Component, IStart, IUpdate
{
    public GameObject? hint;
    /// <summary>How far (world units) the ship must move before the hint goes.</summary>
    public float moveDistance = 0.25f;
    public float fadeSeconds = 0.4f;

    private Transform? _ship;
    private Vector3 _from;
    private bool _leaving;
    private float _fade;
    private readonly List<UIText> _texts = new(4);
    private readonly List<UIImage> _images = new(4);
    private readonly List<Color> _textColors = new(4), _imageColors = new(4);

    /// <summary>True until the player's first win (map 1's progress moves past its first level then).</summary>
    public static bool IsDue(IPrefs prefs) => prefs.GetInt(PrefKeys.LevelReached, PrefKeys.LevelReachedDefault) <= PrefKeys.LevelReachedDefault;

    public bool Showing => hint != null && hint.activeSelf;

    public void Start()
    {
        if (hint == null) return;
        bool due = IsDue(Prefs);
        hint.SetActive(due);
        if (!due) { enabled = false; return; }
        hint.GetComponentsInChildren(_texts, true);
        hint.GetComponentsInChildren(_images, true);
        foreach (var t in _texts) _textColors.Add(t.color);
        foreach (var i in _images) _imageColors.Add(i.color);
    }

    public void Update()
    {
        if (hint == null || !hint.activeSelf) { enabled = false; return; }
        if (_leaving)
        {
            // Real time: a pause right after the first move does not leave the hint hanging.
            _fade += Time.unscaledDeltaTime;
            float k = 1f - Math.Clamp(_fade / fadeSeconds, 0f, 1f);
            for (int i = 0; i < _texts.Count; i++) _texts[i].color = _textColors[i].WithAlpha(_textColors[i].A * k);
            for (int i = 0; i < _images.Count; i++) _images[i].color = _imageColors[i].WithAlpha(_imageColors[i].A * k);
            if (k <= 0f) { hint.SetActive(false); enabled = false; }
            return;
        }
        if (_ship == null || !Alive(_ship.gameObject))
        {
            var ship = Scene.FindWithTag("Player");
            if (ship == null) return;
            _ship = ship.transform;
            _from = _ship.position;
            return;
        }
        // The ship is put in place in the level's first frames; only the player's moves count.
        if (Time.timeSinceLevelLoad < 0.3f) { _from = _ship.position; return; }
        var d = _ship.position - _from;
        if (d.X * d.X + d.Y * d.Y >= moveDistance * moveDistance) _leaving = true;
    }
}

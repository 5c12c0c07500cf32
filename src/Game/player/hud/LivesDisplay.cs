using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Shows the flown ship's lives as a row of icons (it looks at the ship, the HUD is not told). A life lost does
/// not just vanish: its icon flares red, swells and fades over <see cref="loseSeconds"/>.
/// </summary>
public sealed class LivesDisplay : Component, IUpdate
{
    /// <summary>Icons in order; icon i is shown while more than i lives are left.</summary>
    public List<GameObject> icons = new();
    public float loseSeconds = 0.7f;
    public Color loseColor = new(1f, 0.25f, 0.2f, 1f);

    private Player? _player;
    private int _shown = -1;
    // Per icon: seconds left of its going (0: not going), and its look at rest.
    private float[] _going = Array.Empty<float>();
    private Vector2[] _size = Array.Empty<Vector2>(), _offset = Array.Empty<Vector2>();
    private Color[] _color = Array.Empty<Color>();

    /// <summary>True while icon <paramref name="i"/> is playing its going.</summary>
    public bool IsGoing(int i) => i >= 0 && i < _going.Length && _going[i] > 0f;

    public void Update()
    {
        if (_going.Length != icons.Count) Remember();
        if (_player == null || !Alive(_player)) _player = Scene.Find("Player")?.GetComponent<Player>();
        int lives = _player != null && Alive(_player) ? _player._lives : 0;
        for (int i = 0; i < icons.Count; i++)
        {
            var go = icons[i];
            if (go == null) continue;
            bool alive = i < lives;
            if (!alive && _shown > i && go.activeSelf && _going[i] <= 0f) _going[i] = loseSeconds;
            if (_going[i] > 0f)
            {
                // Real time, so the pause menu right after a hit does not freeze the icon half gone.
                _going[i] -= Time.unscaledDeltaTime;
                Animate(i, go, MathF.Max(0f, _going[i]) / loseSeconds);
                if (_going[i] > 0f) continue;
                Animate(i, go, 1f);
            }
            if (go.activeSelf != alive) go.SetActive(alive);
        }
        _shown = lives;
    }

    private void Remember()
    {
        _going = new float[icons.Count];
        _size = new Vector2[icons.Count];
        _offset = new Vector2[icons.Count];
        _color = new Color[icons.Count];
        for (int i = 0; i < icons.Count; i++)
        {
            var img = icons[i]?.GetComponent<UIImage>();
            if (img == null) continue;
            _size[i] = img.size;
            _offset[i] = img.offset;
            _color[i] = img.color;
        }
    }

    // left: 1 at the hit, 0 when gone; at 1 again after the end the icon is back at rest (hidden by the caller).
    private void Animate(int i, GameObject go, float left)
    {
        var img = go.GetComponent<UIImage>();
        if (img == null) return;
        if (left >= 1f && _going[i] <= 0f) { img.size = _size[i]; img.offset = _offset[i]; img.color = _color[i]; return; }
        float t = 1f - left;
        // A quick red flare, then it swells and fades out.
        float blink = t < 0.35f ? ((int)(t * 20f) % 2 == 0 ? 1f : 0.35f) : 1f;
        float grow = 1f + 0.6f * t;
        img.size = _size[i] * grow;
        // Swells about its centre, whatever its pivot.
        img.offset = _offset[i] - (img.size - _size[i]) * (img.pivot - new Vector2(0.5f, 0.5f)) * -1f;
        var c = Color.Lerp(_color[i], loseColor, MathF.Min(1f, t * 4f));
        img.color = c.WithAlpha(_color[i].A * blink * MathF.Min(1f, left * 1.6f));
    }
}

using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Shows the flown ship's lives as a row of icons (it looks at the ship, the HUD is not told).</summary>
public sealed class LivesDisplay : Component, IUpdate
{
    /// <summary>Icons in order; icon i is shown while more than i lives are left.</summary>
    public List<GameObject> icons = new();
    private Player? _player;

    public void Update()
    {
        if (_player == null || !Alive(_player)) _player = Scene.Find("Player")?.GetComponent<Player>();
        int lives = _player != null && Alive(_player) ? _player._lives : 0;
        for (int i = 0; i < icons.Count; i++)
        {
            var go = icons[i];
            if (go != null && go.activeSelf != (i < lives)) go.SetActive(i < lives);
        }
    }
}

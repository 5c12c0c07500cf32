using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// On a level's music: when a boss arrives in a level that plays its map's theme, the theme fades out and the
/// boss theme fades in, at the same music volume (and under the same mute, through the music group).
/// </summary>
public sealed class BossTheme : Component, IStart, IUpdate
{
    public string bossClip = "music_boss";
    public float fadeSeconds = 1.2f;
    /// <summary>How often the level is searched for a boss (seconds).</summary>
    public float lookEvery = 0.5f;

    private AudioSource? _source;
    private AudioClip? _boss;
    private float _volume, _look, _fade;
    private int _state; // 0 waiting for a boss, 1 fading the theme out, 2 fading the boss theme in, 3 done
    private readonly List<GameObject> _enemies = new(64);

    // Through the tag index, over the enemies only, into a kept list: the look costs nothing in the frame.
    private bool BossInLevel()
    {
        Scene.FindGameObjectsWithTag(WaveSpawnerBase.EnemyTag, _enemies);
        for (int i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            if (e.GetComponent<BossMovementBase>() != null || e.transform.parent?.gameObject.GetComponent<BossMovementBase>() != null) return true;
        }
        return false;
    }

    public bool Switched => _state >= 2;

    public void Start()
    {
        _source = GetComponent<AudioSource>();
        Runtime.Clips.TryGetValue(bossClip, out _boss);
        // A level that already plays the boss theme has nothing to switch.
        if (_source == null || _boss == null || _source.clip == _boss) { _state = 3; enabled = false; return; }
        _volume = _source.volume;
    }

    public void Update()
    {
        if (_source == null) return;
        // Real time: the music goes on through the pause menu, and so does its fade.
        float dt = Time.unscaledDeltaTime;
        switch (_state)
        {
            case 0:
                _look -= dt;
                if (_look > 0f) return;
                _look = lookEvery;
                // The boss loop is read while the theme fades out, so it is in when it starts.
                if (BossInLevel()) { _state = 1; _fade = 0f; _boss!.Prefetch(); }
                return;
            case 1:
                _fade += dt;
                _source.volume = _volume * MathF.Max(0f, 1f - _fade / fadeSeconds);
                if (_fade < fadeSeconds) return;
                _source.clip = _boss;
                _source.Play();
                _state = 2; _fade = 0f;
                return;
            case 2:
                _fade += dt;
                _source.volume = _volume * MathF.Min(1f, _fade / (fadeSeconds * 0.5f));
                if (_fade >= fadeSeconds * 0.5f) { _source.volume = _volume; _state = 3; enabled = false; }
                return;
        }
    }
}

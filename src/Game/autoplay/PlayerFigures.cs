namespace NovaRaid.Game;

/// <summary>The flown ship's last known figures, kept after the ship is gone (for the headless report).</summary>
public static class PlayerFigures
{
    private static Player? _ship;
    private static int _lastScore, _lastLives, _lastLevel;

    public static int HitsTaken;
    public static bool GameOver;

    [ResetOnStart]
    internal static void Reset()
    {
        _ship = null;
        _lastScore = _lastLives = _lastLevel = 0;
        HitsTaken = 0;
        GameOver = false;
    }

    internal static void Track(Player ship)
    {
        _ship = ship;
        GameOver = false;
        Refresh();
    }

    private static void Refresh()
    {
        if (_ship == null) return;
        _lastScore = _ship._score;
        _lastLives = _ship._lives;
        _lastLevel = _ship.poweruplvl;
    }

    public static int LevelScore { get { Refresh(); return _lastScore; } }
    public static int Lives { get { Refresh(); return _lastLives; } }
    public static int WeaponLevel { get { Refresh(); return _lastLevel; } }
}

namespace NovaRaid.Game;

/// <summary>The flown ship's figures, kept after the ship is gone: its score, lives and weapon level, the hits it shrugged off.</summary>
public sealed class PlayerFigures
{
    private Player? _ship;

    /// <summary>Hits taken while untouchable: what would have cost lives in play.</summary>
    public int HitsTaken { get; private set; }
    /// <summary>True once the ship flown last lost its last life.</summary>
    public bool GameOver { get; private set; }

    public PlayerFigures(GameEvents events)
    {
        events.ShipStarted += OnShipStarted;
        events.HitTaken += OnHitTaken;
        events.ShipLost += OnShipLost;
    }

    public int LevelScore => _ship?._score ?? 0;
    public int Lives => _ship?._lives ?? 0;
    public int WeaponLevel => _ship?.poweruplvl ?? 0;

    private void OnShipStarted(Player ship)
    {
        _ship = ship;
        GameOver = false;
    }

    private void OnHitTaken(Player ship, bool shrugged)
    {
        if (shrugged) HitsTaken++;
    }

    private void OnShipLost(Player ship) => GameOver = true;

    internal void AddTo(GameFigures f)
    {
        f.Add("levelScore", _ => LevelScore);
        f.Add("lives", _ => Lives);
        f.Add("totalScore", _ => ShopManager.PlayerScoreX);
        f.Add("kills", _ => ShopManager.KilledEnemyAmount);
        f.Add("coins", _ => ShopManager.moneyAmount);
        f.Add("diamonds", _ => ShopManager.diamondAmount);
        f.Add("weaponLevel", _ => WeaponLevel);
        f.Add("gameOver", _ => GameOver);
        f.Add("hitsTaken", _ => HitsTaken);
    }
}

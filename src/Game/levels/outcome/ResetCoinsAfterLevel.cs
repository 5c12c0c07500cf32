using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Button action that clears the count of coins picked up in the level.</summary>
public sealed class ResetCoinsAfterLevel : Component
{
    public void ReserCoins() => ADSManager04X2coins.CoinCollected = 0;
}

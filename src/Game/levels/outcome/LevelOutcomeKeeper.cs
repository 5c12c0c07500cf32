using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Records a won level under its map set's progress key and pays the first-win reward; a level already
/// unlocked past pays nothing again.
/// </summary>
public abstract class LevelOutcomeKeeper : Component
{
    /// <summary>Diamonds paid for the first win.</summary>
    public int diamond = 1;
    /// <summary>Coins paid for the first win.</summary>
    public int money = 1;

    /// <summary>The progress key of the keeper's map set.</summary>
    public abstract string ProgressKey { get; }
    /// <summary>The level number winning this level unlocks.</summary>
    protected abstract int LevelToUnlock { get; }

    /// <summary>True when the last <see cref="WinLevel"/> paid the reward.</summary>
    public bool PaidLastWin { get; private set; }

    public void WinLevel()
    {
        PaidLastWin = false;
        // The progress, what the win pays and what the level picked up are stored together, at once: every way
        // off the won panel (retry, menu, quitting, a killed process) then keeps them.
        var p = Prefs;
        using (p.Batch())
        {
            int reached = p.GetInt(ProgressKey, PrefKeys.LevelReachedDefault);
            if (reached < LevelToUnlock)
            {
                p.SetInt(ProgressKey, LevelToUnlock);
                Counter.Add(ref ShopManager.diamondAmount, diamond);
                Counter.Add(ref ShopManager.moneyAmount, money);
                PaidLastWin = true;
            }
            ShopManager.SaveRunEarnings(Scene);
        }
        if (PaidLastWin) Log.Info($"Level won: {ProgressKey} {LevelToUnlock}, paid {money} coins and {diamond} diamonds");
    }
}

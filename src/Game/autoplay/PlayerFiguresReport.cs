/*
 * Hands the player's figures to HeadlessFigures by name when the runtime initialises the module,
 * so no caller has to do it. Each entry is a callback that ignores its argument: the value is read
 * when the callback runs, not here, where no ship has flown yet.
 */
using System.Runtime.CompilerServices;

namespace NovaRaid.Game;

/// <summary>The player-side figures of the headless report.</summary>
internal static class PlayerFiguresReport
{
#pragma warning disable CA2255 // the figures must be known before the host's first scene, which needs no call from it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        HeadlessFigures.Add("levelScore", _ => PlayerFigures.LevelScore);
        HeadlessFigures.Add("lives", _ => PlayerFigures.Lives);
        HeadlessFigures.Add("totalScore", _ => ShopManager.PlayerScoreX);
        HeadlessFigures.Add("kills", _ => ShopManager.KilledEnemyAmount);
        HeadlessFigures.Add("coins", _ => ShopManager.moneyAmount);
        HeadlessFigures.Add("diamonds", _ => ShopManager.diamondAmount);
        HeadlessFigures.Add("weaponLevel", _ => PlayerFigures.WeaponLevel);
        HeadlessFigures.Add("gameOver", _ => PlayerFigures.GameOver);
        HeadlessFigures.Add("hitsTaken", _ => PlayerFigures.HitsTaken);
    }
}

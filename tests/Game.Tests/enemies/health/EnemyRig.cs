/*
 * Builds a wired-up enemy and a player ship in code, so a health test can put both into a scene
 * without any level data. Enemy makes the object tree first and then fills the public fields of
 * its health component, among them four drop templates whose tags come from DropTags.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game.Tests;

/// <summary>Enemies built in code: drops tagged "DropPowerUp", "DropCoin", "DropSuper", "DropDiamond", the explosion "Boom".</summary>
internal static class EnemyRig
{
    public const int Layer = 8;
    /// <summary>
    /// Order matters: Enemy takes these by index for the power-up, coin, super and diamond
    /// templates, so a reordering would give the templates each other's tags.
    /// </summary>
    public static readonly string[] DropTags = { "DropPowerUp", "DropCoin", "DropSuper", "DropDiamond" };

    public static EnemyHealth Enemy(Scene s, Vector3 at, float maxHealth = 100, int points = 10, int layer = Layer)
    {
        var go = s.CreateObject("Enemy");
        go.tag = "Enemy";
        go.layer = layer;
        go.transform.position = at;
        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        // Fill hangs under Bar, so switching Bar off below hides both until the bar is shown.
        var bar = s.CreateObject("Bar", go.transform);
        var fill = s.CreateObject("Fill", bar.transform).AddComponent<EnemyBar>();
        bar.SetActive(false);
        var e = go.AddComponent<EnemyHealth>();
        e.maxHealth = maxHealth;
        e.AmountOfPointsForUnit = points;
        e.healthBarUI = bar;
        e.slider = fill;
        e.spawnBustUp = ShipRig.Template("PowerUp", DropTags[0]);
        e.DropCoin = ShipRig.Template("Coin", DropTags[1]);
        e.BustSuperLaser = ShipRig.Template("Super", DropTags[2]);
        e.DropDiamond = ShipRig.Template("Diamond", DropTags[3]);
        e.Explosion = ShipRig.Template("Boom", "Boom");
        e._deathSound = s.Runtime.Clips["enemy_death"];
        return e;
    }

    /// <summary>A stand-in ship named "Player" whose level score the kills pay.</summary>
    public static Player Pilot(Scene s)
    {
        var go = s.CreateObject("Player");
        go.tag = "Player";
        go.transform.position = new Vector3(0, -5, 0);
        var p = go.AddComponent<Player>();
        p.poweruplvl = 0; // fires nothing
        return p;
    }
}

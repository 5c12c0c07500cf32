using System.Globalization;
using System.Text;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Where the enemy fire on screen is at exit ("enemyFire": view pixels "x,y x,y ..."), so a screenshot of the same
/// frame can be measured where the bullets are (tools/bullet_contrast.py).
/// </summary>
public static class EnemyFireFigures
{
    public const int MaxListed = 200;

    internal static void AddTo(GameFigures f) => f.Add("enemyFire", rt => rt.Current is { } s ? List(s) : null);

    public static string? List(Scene scene)
    {
        var sb = new StringBuilder();
        int n = 0;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count && n < MaxListed; i++)
        {
            var go = objects[i];
            if (!go.activeInHierarchy || go.IsBeingDestroyed || go.GetComponent<EnemyProjectile>() == null) continue;
            var sprite = go.GetComponent<SpriteRenderer>();
            if (sprite == null || !sprite.enabled) continue;
            var p = scene.Camera.WorldToScreenPoint(go.transform.position);
            if (p.X < 0 || p.Y < 0 || p.X >= GameSetup.ViewWidth || p.Y >= GameSetup.ViewHeight) continue;
            if (n++ > 0) sb.Append(' ');
            sb.Append(p.X.ToString("0", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("0", CultureInfo.InvariantCulture));
        }
        return n == 0 ? null : sb.ToString();
    }
}

using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Hud;

/// <summary>The level HUD's top band: score, lives, stage or boss label, the boss's health bar and the pause button never cover one another.</summary>
public class HudLayoutTests
{
    [Theory]
    [InlineData(13)] // each map's boss level: a stage label on every wave, the boss label on the last
    [InlineData(35)]
    [InlineData(67)]
    public void The_top_band_elements_lie_apart(int scene)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(scene);
        w.Step();
        var hud = w.Scene.Find("Canvas")!.transform;
        var parts = new List<(string Name, Rect Rect)>();
        void Add(string name, Transform t) => parts.Add((name, t.gameObject.GetComponent<UIElement>()!.ComputeRect()));
        Add("score", hud.Find("Score")!);
        var lives = hud.Find("Lives")!;
        for (int i = 0; i < lives.childCount; i++) Add($"life {i + 1}", lives.GetChild(i));
        Add("boss bar", hud.Find("BossBar")!);
        for (int i = 0; i < hud.childCount; i++)
        {
            var c = hud.GetChild(i);
            if (!c.gameObject.name.StartsWith("Stage")) continue;
            Add(c.gameObject.name, c.Find("Label") ?? c);
        }
        Add("pause", w.Scene.Find("PauseKit")!.transform.Find("PauseButton")!);

        static bool Overlap(Rect a, Rect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
        for (int a = 0; a < parts.Count; a++)
            for (int b = a + 1; b < parts.Count; b++)
            {
                // the stage labels take turns in one place
                if (parts[a].Name.StartsWith("Stage") && parts[b].Name.StartsWith("Stage")) continue;
                Assert.False(Overlap(parts[a].Rect, parts[b].Rect), $"{parts[a].Name} {parts[a].Rect} covers {parts[b].Name} {parts[b].Rect}");
            }
    }
}

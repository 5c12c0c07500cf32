using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class FirstLevelSceneTests
{
    [Fact]
    public void Every_template_of_the_content_builds()
    {
        var w = new TestWorld().WithGameContent();
        w.Runtime.GetService<ContentLoader>()!.BuildAllTemplates();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        for (int ship = 1; ship <= 13; ship++)
        {
            var t = loader.GetTemplate($"Ship{ship:00}");
            var p = t.GetComponent<Player>()!;
            Assert.Equal("Player", t.tag);
            Assert.NotNull(t.GetComponent<CircleCollider2D>());
            Assert.Equal(15, p._1LaserTemplates.Count);
            Assert.NotNull(p._2SuperBoostTemplate);
            Assert.NotNull(p.Skrzydło01);
            // a wider, denser volley as the level grows, made of this ship's own classes
            int last = 0;
            foreach (var v in p._1LaserTemplates)
            {
                var shots = new List<ShipProjectile>();
                v.GetComponentsInChildren(shots, true);
                Assert.True(shots.Count >= last);
                Assert.All(shots, s => Assert.Equal(ship, s.Spec.Ship));
                last = shots.Count;
            }
            Assert.True(last > 10);
        }
    }

    [Fact]
    public void Level_one_flies_ship_one_shows_the_score_and_ends_with_the_game_over_panel()
    {
        var w = new TestWorld(seed: 5).WithGameContent();
        w.Load(4);
        w.Step();
        var ship = w.Find("Player").GetComponent<Player>()!;
        Assert.Equal("ship01", ship.GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.Equal(13, w.Scene.Index.AllWithTag("Player").Count);
        Assert.Single(w.Scene.Index.AllWithTag("Player"), g => g.activeInHierarchy);
        Assert.NotNull(AudioManager.Instance);
        // hold the ship under the enemies for a while: kills pay the level score and the totals
        var score = w.Find("Canvas").transform.Find("Score")!.gameObject.GetComponent<UIText>()!;
        w.StepSeconds(25);
        Assert.True(ShopManager.KilledEnemyAmount > 3);
        Assert.Equal(ship._score.ToString(), score.text);
        Assert.Equal(ship._score, ShopManager.PlayerScoreX);
        for (int i = 0; i < ship._lives + 2; i++) ship.Damage();
        w.Step();
        Assert.True(w.Find("GameOver").activeSelf);
        Assert.Null(w.Scene.Find("Player"));
        w.Click("Retry");
        w.Step();
        Assert.NotNull(w.Scene.Find("Player"));
        Assert.False(w.Scene.Index.FindByName("GameOver", true)!.activeSelf);
    }

    [Fact]
    public void The_autopilot_kills_enemies_through_the_normal_ship()
    {
        var w = new TestWorld(seed: 9).WithGameContent();
        w.Runtime.SetService(new GameOptions { Autoplay = true, Headless = true });
        w.Load(4);
        w.Step(60 * 40);
        Assert.True(ShopManager.KilledEnemyAmount >= 12, $"kills {ShopManager.KilledEnemyAmount}");
        Assert.Equal(ShopManager.PlayerScoreX, PlayerFigures.LevelScore);
    }
}

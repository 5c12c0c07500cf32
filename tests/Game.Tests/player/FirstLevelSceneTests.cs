using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>A level put together from the ship, HUD, effect and target templates (the level scenes are built the same way).</summary>
public class FirstLevelSceneTests
{
    private static TestWorld Level(int seed, int ship = 1, bool autoplay = false)
    {
        var w = new TestWorld(seed).WithGameContent();
        if (autoplay) w.Runtime.SetService(new GameOptions { Autoplay = true, Headless = true });
        w.Prefs.SetInt(PrefKeys.SelectedAvatar, ship);
        var loader = w.Runtime.GetService<ContentLoader>()!;
        GameObject Put(string template, Vector3 at, Transform? parent = null) => w.Scene.Instantiate(loader.GetTemplate(template), at, 0, parent);
        w.Load(s =>
        {
            Put("Backdrop", Vector3.Zero);
            Put("AudioManager", Vector3.Zero);
            var canvas = Put("LevelHud", Vector3.Zero);
            canvas.name = "Canvas";
            var choice = s.CreateObject("ShipChoice").AddComponent<Change_Character>();
            for (int k = 1; k <= 13; k++)
            {
                var slot = s.CreateObject($"Ship{k:00}Slot");
                var go = Put($"Ship{k:00}", new Vector3(0, -3.6f, 0), slot.transform);
                go.name = "Player";
                go.SetActive(k == 1);
                go.GetComponent<Player>()!.panelGameOver = canvas.transform.Find("GameOver")!.gameObject;
                typeof(Change_Character).GetField($"avatar{k}")!.SetValue(choice, go);
            }
            string[] rows = { "TargetDrone", "TargetScout", "TargetFighter", "TargetBomber" };
            for (int r = 0; r < rows.Length; r++)
                for (int i = 0; i < 6 - r; i++)
                    Put(rows[r], new Vector3(-2.5f + 5f * (i + 0.5f) / (6 - r), 2.2f + 1.2f * r, 0));
        });
        return w;
    }

    [Fact]
    public void Every_ship_template_has_its_weapon_wings_and_contact_shape()
    {
        var w = new TestWorld().WithGameContent();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        loader.BuildAllTemplates();
        for (int ship = 1; ship <= 13; ship++)
        {
            var t = loader.GetTemplate($"Ship{ship:00}");
            var p = t.GetComponent<Player>()!;
            Assert.Equal("Player", t.tag);
            Assert.NotNull(t.GetComponent<CircleCollider2D>());
            Assert.NotNull(t.GetComponent<Rigidbody2D>());
            Assert.NotNull(t.GetComponent<AudioSource>());
            Assert.Equal(15, p._1LaserTemplates.Count);
            Assert.NotNull(p._2SuperBoostTemplate);
            Assert.Equal(("Skrzydło01", "Skrzydło02"), (p.Skrzydło01!.name, p.Skrzydło02!.name));
            // a wider, denser volley as the level grows, made of this ship's own classes
            int last = 0;
            foreach (var v in p._1LaserTemplates)
            {
                var shots = new List<ShipProjectile>();
                v.GetComponentsInChildren(shots, true);
                Assert.True(shots.Count >= last);
                Assert.All(shots, s => Assert.Equal(ship, s.Row.Ship));
                last = shots.Count;
            }
            Assert.True(last > 10);
        }
    }

    [Fact]
    public void Ship_one_kills_the_targets_the_HUD_shows_the_score_and_game_over_offers_a_retry()
    {
        var w = Level(5);
        w.Step();
        var ship = w.Find("Player").GetComponent<Player>()!;
        Assert.Equal("ship01", ship.GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.Single(w.Scene.Index.AllWithTag("Player"), g => g.activeInHierarchy);
        Assert.NotNull(AudioManager.Instance);
        var score = w.Find("Canvas").transform.Find("Score")!.gameObject.GetComponent<UIText>()!;
        w.StepSeconds(25);
        Assert.True(ShopManager.KilledEnemyAmount > 3);
        Assert.Equal(ship._score.ToString(), score.DisplayText);
        Assert.Equal(ship._score, ShopManager.PlayerScoreX);
        for (int i = 0; i < 5; i++) ship.Damage();
        w.Step();
        Assert.True(w.Find("GameOver").activeSelf);
        Assert.Null(w.Scene.Find("Player"));
        Assert.Equal(ship._score.ToString(), w.Find("FinalScore").GetComponent<UIText>()!.DisplayText);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(13)]
    public void The_chosen_ship_flies_with_its_own_projectiles(int ship)
    {
        var w = Level(1, ship);
        w.Step();
        var flown = w.Find("Player");
        Assert.Equal($"ship{ship:00}", flown.GetComponent<SpriteRenderer>()!.sprite!.Name);
        var shots = new List<ShipProjectile>();
        w.Scene.FindObjectsOfType(shots);
        Assert.NotEmpty(shots);
        Assert.All(shots, s => Assert.Equal(ship, s.Row.Ship));
    }

    [Fact]
    public void The_autopilot_kills_targets_through_the_normal_ship()
    {
        var w = Level(9, autoplay: true);
        w.Step(60 * 40);
        Assert.True(ShopManager.KilledEnemyAmount >= 12, $"kills {ShopManager.KilledEnemyAmount}");
        Assert.Equal(ShopManager.PlayerScoreX, w.Figures.Player.LevelScore);
    }
}

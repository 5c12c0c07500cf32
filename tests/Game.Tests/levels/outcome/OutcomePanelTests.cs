using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Outcome;

/// <summary>A level's won and game-over panels end the fight: nothing fires behind them, and they show the level's score.</summary>
public class OutcomePanelTests
{
    private static readonly List<ShipProjectile> Bolts = new();
    private static readonly List<PlainLaser> Lasers = new();
    private static readonly List<EnemyProjectile> Shots = new();

    private static int PlayerFire(Scene s)
    {
        Bolts.Clear(); Lasers.Clear();
        s.FindObjectsOfType(Bolts);
        s.FindObjectsOfType(Lasers);
        return Bolts.Count + Lasers.Count;
    }

    private static int EnemyFire(Scene s)
    {
        Shots.Clear();
        s.FindObjectsOfType(Shots);
        return Shots.Count;
    }

    // scene, won (else lost), the panel's path
    public static TheoryData<int, bool, string> Outcomes => new()
    {
        { 13, true, "LevelPanels/LevelWon" },   // a boss level of the first map, won
        { 35, false, "LevelPanels/GameOver" },  // the second map's boss level, lost while its waves fly and fire
        { 57, false, "LevelPanels/GameOver" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Once_the_outcome_panel_shows_nothing_fires_and_the_panel_shows_the_level_score(int scene, bool won, string panelPath)
    {
        var w = new TestWorld(seed: scene).WithGameContent();
        w.Load(scene);
        w.StepSeconds(8f); // the ship and the first wave are firing
        var ship = w.Scene.Find("Player")!.GetComponent<Player>()!;
        Assert.True(PlayerFire(w.Scene) > 0);
        ship.AddScore(1234);
        var panel = w.Scene.Find(panelPath.Split('/')[0])!.transform.Find(panelPath.Split('/')[1])!.gameObject;
        var spawner = w.Scene.FindObjectOfType<LevelWaveSpawner>()!;
        int coins = ShopManager.moneyAmount;

        if (won)
        {
            // every wave counts as soon as it is out: the spawner wins the level itself
            spawner.numberEnemyWaves = 1;
            var enemies = new List<GameObject>();
            Assert.True(w.RunUntil(() =>
            {
                enemies.Clear();
                w.Scene.FindGameObjectsWithTag("Enemy", enemies);
                foreach (var e in enemies) w.Scene.Destroy(e);
                return panel.activeSelf;
            }, 60 * 60));
        }
        else
        {
            Assert.True(w.RunUntil(() => EnemyFire(w.Scene) > 0, 60 * 30)); // enemies in, shooting
            while (Component.Alive(ship)) { ship.Damage(); w.Step(); }
            Assert.True(panel.activeSelf);
        }

        // What is in flight leaves the view; nothing new follows it.
        w.StepSeconds(8f);
        Assert.Equal(0, PlayerFire(w.Scene));
        Assert.Equal(0, EnemyFire(w.Scene));
        w.StepSeconds(5f);
        Assert.Equal(0, PlayerFire(w.Scene));
        Assert.Equal(0, EnemyFire(w.Scene));

        var hud = w.Scene.Find("Canvas")!.GetComponent<UIManager>()!;
        Assert.True(hud.Score >= 1234);
        Assert.Equal(Numbers.Format(hud.Score), panel.transform.Find("Score")!.gameObject.GetComponent<UIText>()!.text);
        if (won)
        {
            // the win was recorded and paid before the panel stopped the fight, and the panel says what it paid
            var keeper = w.Scene.FindObjectOfType<LevelOutcomeKeeper>(includeHidden: true)!;
            Assert.True(keeper.PaidLastWin);
            Assert.Equal(coins + keeper.money, ShopManager.moneyAmount);
            Assert.Equal(11, w.Prefs.GetInt(keeper.ProgressKey));
            var row = panel.transform.Find("RewardRow")!;
            Assert.True(row.gameObject.activeInHierarchy);
            Assert.Equal("+" + Numbers.Format(keeper.money), row.Find("Coins")!.gameObject.GetComponent<UIText>()!.text);
            Assert.Equal("+" + Numbers.Format(keeper.diamond), row.Find("Diamonds")!.gameObject.GetComponent<UIText>()!.text);
            Assert.True(Component.Alive(ship)); // the ship stays, holding its fire
        }
    }

    // Captions and the boss warning draw over the battle (the UI pass follows the world pass) and under every panel.
    public static TheoryData<string, string> Layers()
    {
        var d = new TheoryData<string, string>();
        foreach (var caption in new[] { "Canvas/Caption1", "Canvas/Caption4", "Canvas/Stage3/Pic/Text", "Canvas/Stage3/Label", "Canvas/BossBar/Fill" })
            foreach (var panel in new[] { "LevelPanels/LevelWon/Title", "LevelPanels/GameOver/Title", "PauseKit/PausePanel/Panel/Title" })
                d.Add(caption, panel);
        return d;
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void Captions_draw_above_the_battle_and_below_the_panels(string caption, string panel)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(13); // four waves, the last the boss
        w.Step();
        GameObject At(string path)
        {
            var parts = path.Split('/');
            var t = w.Scene.Find(parts[0])!.transform;
            for (int i = 1; i < parts.Length; i++) t = t.Find(parts[i])!;
            return t.gameObject;
        }
        var top = At(caption);
        var low = At(panel);
        for (var t = top.transform; t != null; t = t.parent) t.gameObject.SetActive(true);
        for (var t = low.transform; t != null; t = t.parent) t.gameObject.SetActive(true);
        var list = w.Runtime.Ui.BuildDrawList();
        int ci = list.FindIndex(e => e.gameObject == top), pi = list.FindIndex(e => e.gameObject == low);
        Assert.True(ci >= 0, $"{caption} is not drawn by the UI pass");
        Assert.True(pi >= 0, $"{panel} is not drawn");
        Assert.True(ci < pi, $"{caption} draws over {panel}");
    }
}

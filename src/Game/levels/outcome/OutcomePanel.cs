using System.Globalization;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// On a level's won or game-over panel. Once it shows the fight is over: the ship, the enemies and the bosses
/// hold their fire (a volley behind the panel reads as a level still running), the wave captions, the boss
/// warning and the pause button go, and the panel shows the level's score and, when won, what the win paid.
/// </summary>
public sealed class OutcomePanel : Component, IStart, IUpdate
{
    /// <summary>Shows the level score.</summary>
    public UIText? scoreLabel;
    /// <summary>Won panel: the caption over the reward, or that it was paid before.</summary>
    public UIText? rewardLabel;
    /// <summary>Won panel: the row of coins and diamonds paid, shown only when this win paid.</summary>
    public GameObject? rewardRow;
    public UIText? rewardCoins;
    public UIText? rewardDiamonds;

    private readonly List<EnemyFire> _fire = new(64);
    private readonly List<SpawnBullets> _droppers = new(16);
    private readonly List<BossMovementBase> _bosses = new(4);
    private readonly List<GameObject> _enemies = new(64);
    private int _shownScore = int.MinValue;

    public void Start()
    {
        // the panel carries its own retry and menu: a pause over a finished level has nothing to hold
        var pause = Scene.Find("PauseKit")?.transform.Find("PauseButton");
        if (pause != null) pause.gameObject.SetActive(false);
        HideCaptions();
        ShowReward();
        CeaseFire();
        ShowScore();
    }

    // Enemies still arriving (after a game over the waves go on behind the panel) are stopped as they come.
    public void Update()
    {
        CeaseFire();
        ShowScore();
    }

    public void CeaseFire()
    {
        var ship = Scene.Find("Player");
        if (Alive(ship))
        {
            var p = ship!.GetComponent<Player>();
            if (p != null) p.holdFire = true;
            var keys = ship.GetComponent<PlayerShooting>();
            if (keys != null) keys.holdFire = true;
        }
        _enemies.Clear();
        Scene.FindGameObjectsWithTag("Enemy", _enemies);
        for (int i = 0; i < _enemies.Count; i++)
        {
            var go = _enemies[i];
            _fire.Clear();
            go.GetComponents(_fire);
            for (int k = 0; k < _fire.Count; k++)
                if (_fire[k].enabled) { _fire[k].StopAllCoroutines(); _fire[k].enabled = false; }
            _droppers.Clear();
            go.GetComponents(_droppers);
            for (int k = 0; k < _droppers.Count; k++) _droppers[k].enabled = false;
            _bosses.Clear();
            go.GetComponents(_bosses);
            for (int k = 0; k < _bosses.Count; k++) _bosses[k].HoldFire();
        }
    }

    private void ShowScore()
    {
        if (scoreLabel == null) return;
        var hud = Scene.Find("Canvas")?.GetComponent<UIManager>();
        int score = hud?.Score ?? 0;
        if (score == _shownScore) return;
        _shownScore = score;
        scoreLabel.text = Numbers.Format(score);
    }

    private void ShowReward()
    {
        var keeper = Scene.FindObjectOfType<LevelOutcomeKeeper>(includeHidden: true);
        if (keeper == null) return;
        bool paid = keeper.PaidLastWin;
        if (rewardLabel != null) rewardLabel.text = paid ? "FIRST WIN REWARD" : "First-win reward already collected";
        if (rewardCoins != null) rewardCoins.text = "+" + Numbers.Format(keeper.money);
        if (rewardDiamonds != null) rewardDiamonds.text = "+" + Numbers.Format(keeper.diamond);
        if (rewardRow != null) rewardRow.SetActive(paid);
    }

    private void HideCaptions()
    {
        var hud = Scene.Find("Canvas");
        if (hud == null) return;
        for (int i = 0; i < hud.transform.childCount; i++)
        {
            var go = hud.transform.GetChild(i).gameObject;
            if (go.name.StartsWith("Caption", StringComparison.Ordinal) && go.activeSelf) go.SetActive(false);
            var warning = go.GetComponent<WarningBossScript>();
            if (warning?.Pic != null && warning.Pic.activeSelf) warning.Pic.SetActive(false);
        }
    }
}

using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Ends an endless run on screen: when the game-over or the win panel comes up it shows the waves cleared and
/// submits the result to the endless leaderboard once, so a player who just leaves still gets ranked.
/// </summary>
public class EndlessResult : Component, ILateUpdate
{
    public GameObject? gameOverPanel;
    public GameObject? winPanel;
    public GameObject? resultPanel;
    public UIText? resultText;
    /// <summary>Submit without waiting for the panel's own control.</summary>
    public bool submitAutomatically = true;

    private bool _ended;

    public bool Ended => _ended;

    public void LateUpdate()
    {
        if (_ended) return;
        bool over = (gameOverPanel != null && gameOverPanel.activeInHierarchy) || (winPanel != null && winPanel.activeInHierarchy);
        if (!over) return;
        _ended = true;
        if (resultText != null) resultText.text = "WAVES CLEARED: " + Numbers.Format(waveSpawnerEndless.pointsForLeaderbord);
        resultPanel?.SetActive(true);
        if (submitAutomatically) SubmitResult();
    }

    /// <summary>Bound to the end panel's submit control as well.</summary>
    public void SubmitResult()
    {
        if (Alive(ManagerGoogleGames.Instance)) ManagerGoogleGames.Instance!.AddPointsLeaderBord2();
    }
}

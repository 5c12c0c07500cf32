using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The level HUD on the object named "Canvas": both labels show the level score.</summary>
public class UIManager : Component
{
    public UIText? _scoreText1;
    public UIText? _scoreText2;

    /// <summary>The score last shown (the outcome panels repeat it).</summary>
    public int Score { get; private set; }

    public void UpdateScore(int playerScore)
    {
        Score = playerScore;
        // Drawn from the number: a kill makes no new string.
        _scoreText1?.SetNumber(playerScore);
        _scoreText2?.SetNumber(playerScore);
    }

    // The HUD shows no lives through this call; the lives display reads the ship itself.
    public void Updatelives(int curentLives) { }
}

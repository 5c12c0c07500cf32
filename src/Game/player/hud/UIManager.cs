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
        var s = playerScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_scoreText1 != null) _scoreText1.text = s;
        if (_scoreText2 != null) _scoreText2.text = s;
    }

    // The HUD shows no lives through this call; the lives display reads the ship itself.
    public void Updatelives(int curentLives) { }
}

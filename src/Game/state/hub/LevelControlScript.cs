/*
 * Start records the scene's build index and the stored progress and hides both result texts. A
 * later call to youWin or youLose uses those values, then loads the next scene or the main menu
 * from a one-second coroutine.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A small level flow by build index: win goes to the next scene, losing to the main menu.</summary>
public class LevelControlScript : Component, IStart
{
    public static LevelControlScript? instance;
    public GameObject? levelSign, gameOverText, youWinText;
    public int sceneIndex;
    public int levelPassed;

    [ResetOnStart] internal static void ResetInstance() => instance = null;

    public void Start()
    {
        // A destroyed holder counts as not alive, so a new scene's copy can take over; a second
        // live copy destroys its object before looking anything up.
        if (!Alive(instance)) instance = this;
        else if (instance != this) { Destroy(gameObject); return; }
        levelSign = Scene.Index.FindByName("LevelNumber", true);
        gameOverText = Scene.Index.FindByName("GameOverText", true);
        youWinText = Scene.Index.FindByName("YouWinText", true);
        gameOverText?.SetActive(false);
        youWinText?.SetActive(false);
        sceneIndex = Runtime.CurrentBuildIndex;
        levelPassed = Prefs.GetInt(PrefKeys.LevelPassed, 0);
    }

    public void youWin()
    {
        // Index 3 ends the flow: no progress is written and the signs stay as they are.
        if (sceneIndex == 3)
        {
            StartCoroutine(After(1f, loadMainMenu));
            return;
        }
        // Stored progress only rises: winning scene 1 with 2 already stored writes nothing.
        if (levelPassed < sceneIndex) Prefs.SetInt(PrefKeys.LevelPassed, sceneIndex);
        levelSign?.SetActive(false);
        youWinText?.SetActive(true);
        StartCoroutine(After(1f, loadNextLevel));
    }

    public void youLose()
    {
        levelSign?.SetActive(false);
        gameOverText?.SetActive(true);
        StartCoroutine(After(1f, loadMainMenu));
    }

    public void loadNextLevel() => Runtime.LoadScene(sceneIndex + 1);
    public void loadMainMenu() => Runtime.LoadScene("MainMenu");

    private static IEnumerator<Wait> After(float seconds, Action then)
    {
        yield return Wait.ForSeconds(seconds);
        then();
    }
}

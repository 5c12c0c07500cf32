using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Loads the map 1 screen in the background and fills a bar with the progress.</summary>
public class LoadingScreen : Component, IStart
{
    public UIImage? _progressBar;

    public void Start() => StartCoroutine(LoadAsyncOperation());

    public IEnumerator<Wait> LoadAsyncOperation()
    {
        var op = Runtime.LoadSceneAsync(SceneTable.Map1);
        if (op == null) yield break;
        while (op.progress < 1f && !op.isDone)
        {
            if (_progressBar != null) _progressBar.fillAmount = op.progress;
            yield return Wait.EndOfFrame;
        }
    }
}

using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Drops a star every 0.3 seconds at a random x above the screen, below the star container.</summary>
public class SpawnManager : Component, IStart
{
    public GameObject? star;
    public GameObject? _StarsContainer;
    public bool _stopSpawning;

    public void Start() => StartCoroutine(SpawnStars());

    private IEnumerator<Wait> SpawnStars()
    {
        while (!_stopSpawning)
        {
            if (star != null)
            {
                var pos = new Vector3(Random.Range(-2.23f, 2.23f), 7f, 0f);
                Instantiate(star, pos, 0f, _StarsContainer != null && _StarsContainer.Exists ? _StarsContainer.transform : null);
            }
            yield return Wait.ForSeconds(0.3f);
        }
    }
}

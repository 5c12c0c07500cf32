using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Releases a power-up from above the screen 6 seconds after it starts, then every 10 seconds.</summary>
public sealed class RespBust : Component, IStart
{
    public const float FirstDelay = 6.0f, Interval = 10.0f, SpawnY = 7f, SpawnHalfWidth = 2.1f;

    public GameObject? BustUP;
    public bool _stopSpawning = true;

    public void Start() => StartCoroutine(SpawnStarsRoutine());

    private IEnumerator<Wait> SpawnStarsRoutine()
    {
        yield return Wait.ForSeconds(FirstDelay);
        // Despite its name, the flag keeps the spawner going while it is true.
        while (_stopSpawning)
        {
            float x = Random.Range(-SpawnHalfWidth, SpawnHalfWidth);
            if (BustUP != null) Instantiate(BustUP, new Vector3(x, SpawnY, 0f), 0f);
            yield return Wait.ForSeconds(Interval);
        }
    }
}

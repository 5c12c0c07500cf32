using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A drifting object that removes itself one second after its first frame.</summary>
public class STOPktScript : Component, IUpdate
{
    public float _speed = 3.0f;
    private bool _timed;

    public void Update()
    {
        transform.Translate(new Vector3(0.1f * _speed, 0.1f * _speed, 0f) * Time.deltaTime);
        // One removal is enough: later requests would all land after the first.
        if (!_timed) { _timed = true; StartCoroutine(RemoveLater()); }
    }

    private IEnumerator<Wait> RemoveLater()
    {
        yield return Wait.ForSeconds(1.0f);
        Destroy(gameObject);
    }
}

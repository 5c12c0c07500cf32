using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A self-removing placeholder: takes its object and `objekt` away when it starts.</summary>
public class FakeButton4NoError : Component, IStart, IUpdate
{
    public GameObject? objekt;

    public void Start()
    {
        Destroy(objekt);
        Destroy(gameObject);
    }

    // Removal waits for the frame's end; should the object still be here, the first frame shows objekt.
    public void Update()
    {
        if (objekt != null && objekt.Exists) objekt.SetActive(true);
        Destroy(gameObject);
    }
}

/*
 * Runs two opacity ramps as coroutines, FadeIn from Start and FadeOut from FadeTo, each moving t
 * by the frame's delta and passing it through the curve to SetOpacity.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Fades a full-screen black image in when the scene starts and out before loading a scene by name.</summary>
public class SceneFader : Component, IStart
{
    public UIImage? img;
    public Curve curve = new() { keys = new List<Vector2> { new(0, 0), new(1, 1) } };

    public void Start() => StartCoroutine(FadeIn());

    public void FadeTo(string scene) => StartCoroutine(FadeOut(scene));

    public IEnumerator<Wait> FadeIn()
    {
        float t = 1f;
        while (true)
        {
            t -= Time.deltaTime;
            SetOpacity(curve.Evaluate(t));
            yield return Wait.NextFrame;
            if (!(t > 0f)) yield break;
        }
    }

    public IEnumerator<Wait> FadeOut(string scene)
    {
        float t = 0f;
        while (true)
        {
            t += Time.deltaTime;
            SetOpacity(curve.Evaluate(t));
            // Waiting before the test lets the frame with t at or past 1 be shown before the scene
            // loads.
            yield return Wait.NextFrame;
            if (!(t < 1f)) break;
        }
        Runtime.LoadScene(scene);
    }

    private void SetOpacity(float a)
    {
        // With no image the ramps still run their length, and FadeOut still loads.
        if (img == null) return;
        img.color = new Color(0f, 0f, 0f, a);
    }
}

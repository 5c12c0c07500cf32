/*
 * Fills a scene with six bobbing orbs and a small canvas holding a title, a press counter, a
 * button and a slider. Build only creates and wires the objects; afterwards each orb moves through
 * its own ShowcaseBob routine, and the button's click handler updates the counter text.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A small scene that shows the layer at work: sprites on routines, a counting button, a slider, text.</summary>
public static class Showcase
{
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        for (int i = 0; i < 6; i++)
        {
            var go = scene.CreateObject($"Orb{i}");
            // Positions run from x -2.5 to 2.5, so the six orbs are centred on 0.
            go.transform.position = new Vector3(-2.5f + i, 0, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = rt.Sprites.Get("dot");
            r.color = new Color(0.3f + 0.1f * i, 0.6f, 1f, 1f);
            r.size = new Vector2(0.5f, 0.5f);
            // Phases of 0 to 2.0 put neighbours out of step, making the row move as a wave.
            go.AddComponent<ShowcaseBob>().phase = i * 0.4f;
        }
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = scene.CreateObject("Title", canvas.transform).AddComponent<UIText>();
        title.text = "NOVA RAID";
        title.fontSize = 56; title.bold = true;
        title.anchor = new Vector2(0.5f, 0.15f); title.size = new Vector2(500, 80);
        var count = scene.CreateObject("Count", canvas.transform).AddComponent<UIText>();
        count.text = "Presses: 0";
        count.anchor = new Vector2(0.5f, 0.7f); count.size = new Vector2(400, 40);
        var btn = scene.CreateObject("PressMe", canvas.transform).AddComponent<UIButton>();
        btn.label = "Press me";
        btn.anchor = new Vector2(0.5f, 0.78f); btn.size = new Vector2(260, 64);
        btn.sprite = rt.Sprites.Get("white"); btn.color = new Color(0.15f, 0.35f, 0.8f, 1f);
        btn.Clicked += () => count.text = $"Presses: {btn.ClickCount}";
        var slider = scene.CreateObject("Slider", canvas.transform).AddComponent<UISlider>();
        slider.anchor = new Vector2(0.5f, 0.88f); slider.size = new Vector2(360, 28);
        // Starts the slider halfway without raising its change notification.
        slider.SetValueWithoutNotify(0.5f);
    }
}

/// <summary>Moves its object up and down on a routine.</summary>
public sealed class ShowcaseBob : Component, IStart
{
    public float phase;

    public void Start() => StartCoroutine(Bob());

    private IEnumerator<Wait> Bob()
    {
        // Taken once, so the routine overrides any later vertical or sideways move made from
        // outside.
        var basePos = transform.position;
        float t = phase;
        while (true)
        {
            t += Time.deltaTime;
            // Swings 1.5 units either way; with t doubled, a full cycle takes pi, about 3.14
            // seconds.
            transform.position = basePos + new Vector3(0, Mathx.Sin(t * 2f) * 1.5f, 0);
            // Hands control back each frame; without it the endless loop would hang the game.
            yield return Wait.NextFrame;
        }
    }
}

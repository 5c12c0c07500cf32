using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// WATCH REPLAY over a level's won or game-over panel: saves what the level earned as the panel's way to the
/// menu does, then plays the run just ended; afterwards the Replays screen shows.
/// </summary>
public sealed class WatchReplayButton : Component, IStart
{
    public const string ButtonName = "WatchReplay";
    private UIButton? _button;

    /// <summary>Puts the button on every outcome panel of a run's scene (not while a replay plays).</summary>
    internal static void AddToPanels(Scene scene)
    {
        // Not in a replay, and not in practice: a practice run's replay is watched from the Replays screen, once
        // the practice has put the player's things back.
        if (!RunRecorder.IsRunScene(scene.BuildIndex) || ReplaySession.Current(scene.Runtime) != null || PracticeSession.Current(scene.Runtime) != null) return;
        var panels = new List<OutcomePanel>();
        scene.FindObjectsOfType(panels, includeHidden: true);
        foreach (var p in panels)
            if (p.GetComponent<WatchReplayButton>() == null) p.gameObject.AddComponent<WatchReplayButton>();
    }

    public void Start()
    {
        if (_button != null) return;
        var b = Scene.CreateObject(ButtonName, transform).AddComponent<UIButton>();
        b.anchor = new Vector2(0.5f, 0f);
        b.pivot = new Vector2(0.5f, 0.5f);
        b.offset = new Vector2(0, -38);
        b.size = new Vector2(260, 54);
        b.label = "WATCH REPLAY";
        b.fontSize = 22;
        var sp = Runtime.Sprites;
        b.sprite = sp.Get("button");
        b.hoverSprite = sp.Get("button_hover");
        b.pressedSprite = sp.Get("button_pressed");
        b.disabledSprite = sp.Get("button_disabled");
        b.Clicked += Watch;
        _button = b;
    }

    /// <summary>The run this panel ends, once the recorder has finished it.</summary>
    private ReplayFile? Run()
    {
        var last = Runtime.GetService<RunRecorder>()?.LastReplay;
        return last != null && last.Header.Scene == Scene.BuildIndex && last.Header.Result.Outcome != "quit" ? last : null;
    }

    public void Watch()
    {
        var run = Run();
        if (run == null) return;
        // The panel's other ways out save the level's earnings; this one does as the way to the menu does.
        Scene.FindObjectOfType<ShopManager>(includeHidden: true)?.Save(SaveSet.All);
        Player.BustxX = 0;
        ReplaySession.Play(Runtime, run, SceneTable.Replays);
    }
}

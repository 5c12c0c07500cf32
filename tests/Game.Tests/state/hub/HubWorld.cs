using NovaRaid.Engine;

namespace NovaRaid.Game.Tests;

/// <summary>A world whose scene table holds empty stand-ins, with one hub screen built in code.</summary>
internal sealed class HubWorld
{
    public readonly TestWorld World;
    public ShopManager Hub = null!;
    public GameObject HubObject = null!;

    public HubWorld(MemoryPrefs? prefs = null)
    {
        World = new TestWorld(prefs: prefs);
        for (int i = 0; i < SceneTable.Count; i++) World.Runtime.Scenes.Register(i, SceneTable.NameOf(i), _ => { });
    }

    public MemoryPrefs Prefs => World.Prefs;

    /// <summary>Builds a hub screen: labels, three boost kinds with two choose buttons, one marker and one label each.</summary>
    public ShopManager Open(Action<ShopManager>? configure = null)
    {
        World.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            UIText Label(string n) => scene.CreateObject(n, canvas.transform).AddComponent<UIText>();
            UIButton Button(string n) => scene.CreateObject(n, canvas.transform).AddComponent<UIButton>();
            HubObject = new GameObject("Hub");
            var hub = new ShopManager
            {
                Score = Label("Score"), Destroyed = Label("Destroyed"),
                moneyAmountText = Label("Coins"), diamondAmountText = Label("Diamonds"),
                BustsA = { Button("A1"), Button("A2") }, BustsB = { Button("B1"), Button("B2") }, BustsC = { Button("C1"), Button("C2") },
                BustSelectedA = { Button("MarkA") }, BustSelectedB = { Button("MarkB") }, BustSelectedC = { Button("MarkC") },
                TextBust1 = { Label("CountA") }, TextBust2 = { Label("CountB") }, TextBust3 = { Label("CountC") },
            };
            foreach (var m in new[] { hub.BustSelectedA[0], hub.BustSelectedB[0], hub.BustSelectedC[0] }) m.gameObject.SetActive(false);
            configure?.Invoke(hub);
            HubObject.AddComponent(hub);
            scene.AddObject(HubObject);
            Hub = hub;
        }, "HubScreen");
        World.Step();
        return Hub;
    }

    /// <summary>Invokes an action by name, as a button bound to it does, and runs the frame that changes scene.</summary>
    public void Press(string action)
    {
        int n = HubObject.SendMessage(action);
        if (n != 1) throw new InvalidOperationException($"no action '{action}' on the hub");
        World.Step();
    }

    public int Scene => World.Runtime.CurrentBuildIndex;
}

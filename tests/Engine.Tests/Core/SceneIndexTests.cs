/*
 * Checks that finding objects by name or tag follows creation order, whatever happens to the
 * objects in between. The tests rename, retag, hide, remove and carry objects into another scene,
 * then compare what the scene and its index return. The last test adds and destroys hundreds of
 * objects with the same name and tag and requires that this allocates nothing.
 */
using Xunit;
using NovaRaid.Engine;

namespace NovaRaid.Engine.Tests;

public class SceneIndexTests
{
    [Fact]
    public void Lookups_follow_creation_order_through_removals_renames_and_retags()
    {
        var f = new EngineFixture();
        GameObject a = null!, b = null!, c = null!;
        f.Load(s =>
        {
            a = s.CreateObject("Shot"); a.tag = "Enemy";
            b = s.CreateObject("Shot"); b.tag = "Enemy";
            c = s.CreateObject("Other");
        });
        Assert.Same(a, f.Scene.Find("Shot"));
        f.Scene.Destroy(a);
        f.Step();
        Assert.Same(b, f.Scene.Find("Shot"));
        // Only b is left with the tag; the removed object must leave the tag count as well as the
        // name lookup.
        Assert.Equal(1, f.Scene.Index.CountByTag("Enemy"));
        // An older object renamed or retagged goes back to its place by creation order, ahead of newer ones.
        var d = f.Scene.CreateObject("Shot");
        c.name = "Shot";
        Assert.Same(b, f.Scene.Find("Shot"));
        b.name = "Gone";
        // Renamed after d was created, yet c comes first because it was created earlier.
        Assert.Same(c, f.Scene.Find("Shot"));
        // Tagged in reverse order on purpose: the list must still come out as b, c, d. Changing
        // b's name left its tag alone.
        d.tag = "Enemy"; c.tag = "Enemy";
        var found = new List<GameObject>();
        f.Scene.FindGameObjectsWithTag("Enemy", found);
        Assert.Equal(new[] { b, c, d }, found);
        // Hidden objects are found only when asked.
        c.SetActive(false);
        Assert.Same(d, f.Scene.Find("Shot"));
        Assert.Same(c, f.Scene.Index.FindByName("Shot", includeHidden: true));
        Assert.Null(f.Scene.Find("Missing"));
    }

    [Fact]
    public void Kept_objects_are_found_in_the_next_scene_and_removed_ones_are_not()
    {
        var f = new EngineFixture();
        GameObject kept = null!;
        int next = f.Register(s => s.CreateObject("Local"), "Next");
        f.Load(s => { kept = s.CreateObject("Music"); s.DontDestroyOnLoad(kept); s.CreateObject("Local"); });
        f.Rt.LoadScene(next);
        f.Step();
        Assert.Same(kept, f.Scene.Find("Music"));
        // This is the new scene's object. Once it is removed the name finds nothing, so the first
        // scene's object of that name is gone too.
        Assert.NotNull(f.Scene.Find("Local"));
        f.Scene.Destroy(f.Scene.Find("Local")!);
        f.Step();
        Assert.Null(f.Scene.Find("Local"));
    }

    [Fact]
    public void Many_objects_sharing_a_name_come_and_go_without_allocating()
    {
        var f = new EngineFixture();
        // Room for 512 joining or leaving at once covers the 300 used here, so these lists need
        // not grow while allocations are measured.
        f.Rt.Profile.Capacity = new SceneCapacity { Objects = 1024, Joining = 512, Unstarted = 512, DestroyQueue = 512 };
        f.Load(s => { });
        var made = new List<GameObject>();
        // Objects are built before measuring, so only joining, lookup and removal requests count.
        for (int i = 0; i < 300; i++) made.Add(new GameObject("Bullet") { tag = "Enemy" });
        // A few first, as a level's first volley; then a new high of 300 alive at once, as a dense pattern.
        for (int i = 0; i < 4; i++) f.Scene.AddObject(made[i]);
        f.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 4; i < made.Count; i++) f.Scene.AddObject(made[i]);
        // Read without a step in between, so objects must be in the index as soon as they are
        // added.
        int alive = f.Scene.Index.CountByTag("Enemy");
        var first = f.Scene.Find("Bullet");
        foreach (var go in made) f.Scene.Destroy(go);
        // Taken before the assertions, whose own allocations on this thread would be counted too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(300, alive);
        Assert.Same(made[0], first);
        Assert.Equal(0, allocated);
        f.Step();
        Assert.Null(f.Scene.Find("Bullet"));
        Assert.Equal(0, f.Scene.Index.CountByTag("Enemy"));
    }
}

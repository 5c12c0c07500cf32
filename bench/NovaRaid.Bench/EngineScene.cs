/*
 * Builds a synthetic scene for timing the engine: Create registers and loads it, and each Mover
 * then drifts and bounces within a 6 by 12 area, counting the contacts it enters.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Bench;

/// <summary>2,000 objects with a per-frame component, 300 of them with contact shapes moving through each other.</summary>
public static class EngineScene
{
    public sealed class Mover : Component, IUpdate, ITriggerEnter
    {
        public Vector2 velocity;
        public int contacts;
        public void Update()
        {
            var p = transform.position;
            p += new Vector3(velocity * Time.deltaTime, 0);
            // Tested after the move and without clamping: at 2 units/s and 60 frames/s, 2.99
            // becomes about 3.02, and the turned velocity brings it back next frame.
            if (p.X < -3 || p.X > 3) velocity.X = -velocity.X;
            if (p.Y < -6 || p.Y > 6) velocity.Y = -velocity.Y;
            transform.position = p;
        }
        public void OnTriggerEnter2D(Collider2D other) => contacts++;
    }

    public static GameRuntime Create(int objects = 2000, int shapes = 300)
    {
        var rt = new GameRuntime(new MemoryPrefs(), 1, new MemoryLog());
        rt.Scenes.Register(0, "Bench", s =>
        {
            // Seeded with 1 above, so the layout repeats; changing the order or number of draws
            // alters later objects.
            var r = s.Runtime.Random;
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject("O" + i);
                go.transform.position = new Vector3(r.Range(-3f, 3f), r.Range(-6f, 6f), 0);
                go.AddComponent(new Mover { velocity = new Vector2(r.Range(-2f, 2f), r.Range(-2f, 2f)) });
                if (i < shapes) go.AddComponent(new CircleCollider2D { radius = r.Range(0.05f, 0.3f) });
                s.AddObject(go);
            }
        });
        rt.LoadSceneNow(0);
        return rt;
    }
}

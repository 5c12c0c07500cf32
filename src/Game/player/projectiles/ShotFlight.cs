using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Moves a shot along its own axes as <see cref="Transform.Translate"/> does, with the very same operations in the
/// same order (so the same bits), and gives the world height it ends at as <see cref="Transform.position"/> would.
/// A shot lives in its volley: going through the transform, the volley's place, turn and scale were worked out
/// four times a step (its turn, the position read, the position written back, the height read); here once. The
/// sines and cosines of the last angles are kept, as the transform keeps its own. Enemy shots and falling stars
/// move by it too.
/// </summary>
internal struct ShotFlight
{
    private Turn _own, _forward, _back;

    // Fully optimised from its first call: it runs for every shot every step, and a verifier that sets up a fresh
    // game for each replay keeps compiling new code, which can hold back the runtime's own tiering for a long time.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public float Advance(Transform t, Vector3 delta)
    {
        var parent = t.parent;
        if (parent == null)
        {
            var d = _own.Apply(new Vector2(delta.X, delta.Y), t.localRotationZ);
            var l = t.localPosition + new Vector3(d.X, d.Y, delta.Z);
            t.localPosition = l;
            return l.Y;
        }
        var p = parent.position;
        float r = parent.rotationZ;
        var s = parent.lossyScale;
        var step = _own.Apply(new Vector2(delta.X, delta.Y), r + t.localRotationZ);
        // The world position now, moved, and back into the volley's axes.
        var local = t.localPosition;
        var v = _forward.Apply(new Vector2(local.X * s.X, local.Y * s.Y), r);
        var world = new Vector3(p.X + v.X, p.Y + v.Y, p.Z + local.Z);
        world += new Vector3(step.X, step.Y, delta.Z);
        var w = _back.Apply(new Vector2(world.X - p.X, world.Y - p.Y), -r);
        local = new Vector3(s.X == 0 ? 0 : w.X / s.X, s.Y == 0 ? 0 : w.Y / s.Y, world.Z - p.Z);
        t.localPosition = local;
        // The height as the world position gives it from the stored local one.
        v = _forward.Apply(new Vector2(local.X * s.X, local.Y * s.Y), r);
        return p.Y + v.Y;
    }

    /// <summary>A turn by an angle in degrees, keeping the sine and cosine of the last one (compared by bits).</summary>
    private struct Turn
    {
        private float _degrees, _cos, _sin;
        private bool _set;

        public Vector2 Apply(Vector2 v, float degrees)
        {
            if (degrees == 0f) return v;
            if (!_set || BitConverter.SingleToInt32Bits(degrees) != BitConverter.SingleToInt32Bits(_degrees))
            {
                Mathx.SinCos(degrees * (MathF.PI / 180f), out _sin, out _cos);
                _degrees = degrees;
                _set = true;
            }
            return new Vector2(v.X * _cos - v.Y * _sin, v.X * _sin + v.Y * _cos);
        }
    }
}

/*
 * Checks that ShotFlight.Advance moves a shot to exactly the place Transform.Translate would, and
 * returns its world height. Two identical object trees are built, one moved by each method, and
 * after every step the raw bits of the results are compared. The cases cover turned, scaled and
 * nested volleys, a scale of zero, negative zeros and a backward step, and the run ends with a
 * shot that has no parent.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class ShotFlightTests
{
    /// <summary>
    /// Comparing bits is stricter than comparing floats: 0 and -0 are equal as numbers but differ
    /// here.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    // volley place, turn and scale; its own parent's turn (NaN: none); the shot's place and turn; the step
    [Theory]
    [InlineData(0.3f, -3.6f, 0f, 1f, float.NaN, -0.34f, -0.12f, 4f, 0f, 0.1333f)]
    [InlineData(-1.7f, -2.9f, 0f, 1f, float.NaN, 0.72f, -0.34f, -16f, 0.0167f, 0.1333f)]
    [InlineData(1.1f, 0.5f, 30f, 1.5f, float.NaN, 0.5f, -0.2f, -8f, 0f, 0.1167f)]
    [InlineData(0.2f, 0.4f, -90f, 0.5f, 12f, 0.62f, -0.28f, 12f, -0.01f, 0.12f)]
    [InlineData(2.9f, 6.8f, 0f, 0f, float.NaN, 0f, 0f, 0f, 0f, 0.1333f)]
    [InlineData(0f, 0f, -0f, 1f, float.NaN, 0.26f, 0.02f, -0f, 0f, -0.1667f)]
    public void A_shot_moves_to_the_same_bits_as_a_translate(float vx, float vy, float vRot, float vScale, float outerRot,
        float sx, float sy, float sRot, float dx, float dy)
    {
        // Each call makes a separate tree, since both methods change the transform they move. The
        // returned transform is the shot's, two or three levels down.
        Transform Build(out GameObject root)
        {
            root = new GameObject("Outer");
            var volley = new GameObject("Volley");
            // NaN means no outer object: the volley is then the root and the new "Outer" is
            // dropped. Otherwise the outer object is also moved to (0.4, -0.7), so its place
            // counts as well as its turn.
            if (!float.IsNaN(outerRot))
            {
                root.transform.localPosition = new Vector3(0.4f, -0.7f, 0f);
                root.transform.localRotationZ = outerRot;
                volley.transform.SetParent(root.transform, false);
            }
            else root = volley;
            volley.transform.localPosition = new Vector3(vx, vy, 0f);
            volley.transform.localRotationZ = vRot;
            volley.transform.localScale = new Vector3(vScale, vScale, 1f);
            var shot = new GameObject("Shot");
            shot.transform.SetParent(volley.transform, false);
            shot.transform.localPosition = new Vector3(sx, sy, 0f);
            shot.transform.localRotationZ = sRot;
            return shot.transform;
        }
        var byTranslate = Build(out _);
        var byFlight = Build(out _);
        // One ShotFlight serves the whole test, so what it worked out for the volley's shot must
        // not affect the parentless one later.
        var flight = new ShotFlight();
        var delta = new Vector3(dx, dy, 0f);
        // Many steps, so a last-bit difference would grow and show.
        for (int i = 0; i < 120; i++)
        {
            byTranslate.Translate(delta);
            // The world height is read after the move, because Advance returns the height the shot
            // has reached.
            float wantY = byTranslate.position.Y;
            float gotY = flight.Advance(byFlight, delta);
            Assert.Equal(BitConverter.SingleToInt32Bits(wantY), BitConverter.SingleToInt32Bits(gotY));
            // The local position is compared as well, since it is what the next step builds on.
            Assert.Equal(Bits(byTranslate.localPosition), Bits(byFlight.localPosition));
        }
        // A shot without a volley.
        var lone = new GameObject("Lone").transform;
        var loneFlight = new GameObject("Lone").transform;
        // Without a parent the local values are also the world values; both objects start from the
        // same ones.
        lone.localPosition = loneFlight.localPosition = new Vector3(sx, sy, 0f);
        lone.localRotationZ = loneFlight.localRotationZ = sRot;
        for (int i = 0; i < 120; i++)
        {
            lone.Translate(delta);
            // Lone is moved first, and its height is then compared with what Advance returns for
            // the same step.
            Assert.Equal(BitConverter.SingleToInt32Bits(lone.position.Y), BitConverter.SingleToInt32Bits(flight.Advance(loneFlight, delta)));
            Assert.Equal(Bits(lone.localPosition), Bits(loneFlight.localPosition));
        }
    }
}

using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Flies marker 1 → 2 → … → 9 of one letter ("A1" … "A9" and so on), found by tag when it starts, then patrols
/// between marker 9 and the restart marker (8, or 7 for one class). Nothing keeps an enemy past its removal but
/// by <see cref="GameObjectRef"/>, so removed copies are reused.
/// </summary>
[Poolable]
public abstract class MarkerChainMover : Component, IStart, IUpdate
{
    public const int MarkerCount = 9;
    // Closer than this counts as standing on a marker.
    public const float SameSpot = 0.00001f;

    public float _movespeed = 2.0f;
    public Vector2 targetPosition;

    // In fields, not in an array of its own: a reused copy starts from a fresh instance's (empty) set.
    private MarkerSet _markers = default;
    // The routes' tags by letter "A" to "Z", made with the class (its copies are made at a level's load) rather
    // than by a first start; a plain array, so a look-up allocates nothing.
    private static readonly string[]?[] TagsByLetter = MakeTags("ABCDEFG");

    private static string[]?[] MakeTags(string letters)
    {
        var byLetter = new string[]?[26];
        foreach (char l in letters)
        {
            var tags = new string[MarkerCount];
            for (int i = 0; i < MarkerCount; i++) tags[i] = $"{l}{i + 1}";
            byLetter[l - 'A'] = tags;
        }
        return byLetter;
    }

    /// <summary>Letter of the marker tags.</summary>
    protected abstract char Letter { get; }
    /// <summary>Marker (1-based) flown to after marker 9.</summary>
    protected virtual int AfterNinth => 8;

    public void Start()
    {
        var tags = Tags(Letter);
        for (int i = 0; i < MarkerCount; i++) _markers[i] = Scene.FindWithTag(tags[i])?.transform;
        Bind(in _markers);
        var first = _markers[0];
        targetPosition = first != null ? first.position2 : transform.position2;
    }

    /// <summary>Lets each class keep its markers in its own named fields.</summary>
    protected abstract void Bind(in MarkerSet markers);

    /// <summary>Markers 1 to 9 by index 0 to 8.</summary>
    protected struct MarkerSet
    {
        private Transform? _m1, _m2, _m3, _m4, _m5, _m6, _m7, _m8, _m9;

        public Transform? this[int i]
        {
            readonly get => i switch
            {
                0 => _m1, 1 => _m2, 2 => _m3, 3 => _m4, 4 => _m5, 5 => _m6, 6 => _m7, 7 => _m8, 8 => _m9,
                _ => throw new ArgumentOutOfRangeException(nameof(i)),
            };
            set
            {
                switch (i)
                {
                    case 0: _m1 = value; break; case 1: _m2 = value; break; case 2: _m3 = value; break;
                    case 3: _m4 = value; break; case 4: _m5 = value; break; case 5: _m6 = value; break;
                    case 6: _m7 = value; break; case 7: _m8 = value; break; case 8: _m9 = value; break;
                    default: throw new ArgumentOutOfRangeException(nameof(i));
                }
            }
        }
    }

    public void Update()
    {
        var pos = transform.position;
        var here = new Vector2(pos.X, pos.Y);
        // Markers are compared in the plane: a marker with a depth other than 0 is still reached.
        for (int k = 0; k < MarkerCount - 1; k++)
        {
            var m = _markers[k];
            var next = _markers[k + 1];
            if (m != null && next != null && On(here, m) && next.gameObject.Exists) targetPosition = next.position2;
        }
        var last = _markers[MarkerCount - 1];
        var back = _markers[AfterNinth - 1];
        if (last != null && back != null && On(here, last) && back.gameObject.Exists) targetPosition = back.position2;

        var step = _movespeed * Time.deltaTime;
        var to = targetPosition - here;
        float dist = to.Length();
        var moved = dist <= step || dist == 0f ? targetPosition : here + to / dist * step;
        transform.position = new Vector3(moved.X, moved.Y, 0f);
    }

    private static bool On(Vector2 here, Transform marker) =>
        marker.gameObject.Exists && Vector2.Distance(here, marker.position2) < SameSpot;

    private static string[] Tags(char letter)
    {
        int at = letter - 'A';
        var tags = at >= 0 && at < TagsByLetter.Length ? TagsByLetter[at] : null;
        if (tags == null)
        {
            tags = new string[MarkerCount];
            for (int i = 0; i < MarkerCount; i++) tags[i] = $"{letter}{i + 1}";
            if (at >= 0 && at < TagsByLetter.Length) TagsByLetter[at] = tags;
        }
        return tags;
    }
}

/// <summary>Route "A1" … "A9", then 8 ↔ 9.</summary>
public sealed class MovementA1A2A3 : MarkerChainMover
{
    public Transform? A1, A2, A3, A4, A5, A6, A7, A8, A9;
    protected override char Letter => 'A';
    protected override void Bind(in MarkerSet m) { A1 = m[0]; A2 = m[1]; A3 = m[2]; A4 = m[3]; A5 = m[4]; A6 = m[5]; A7 = m[6]; A8 = m[7]; A9 = m[8]; }
}

/// <summary>Route "B1" … "B9", then 8 ↔ 9.</summary>
public sealed class MovementA1A2A31 : MarkerChainMover
{
    public Transform? B1, B2, B3, B4, B5, B6, B7, B8, B9;
    protected override char Letter => 'B';
    protected override void Bind(in MarkerSet m) { B1 = m[0]; B2 = m[1]; B3 = m[2]; B4 = m[3]; B5 = m[4]; B6 = m[5]; B7 = m[6]; B8 = m[7]; B9 = m[8]; }
}

/// <summary>Route "C1" … "C9", then 8 ↔ 9.</summary>
public sealed class MovementA1A2A32 : MarkerChainMover
{
    public Transform? C1, C2, C3, C4, C5, C6, C7, C8, C9;
    protected override char Letter => 'C';
    protected override void Bind(in MarkerSet m) { C1 = m[0]; C2 = m[1]; C3 = m[2]; C4 = m[3]; C5 = m[4]; C6 = m[5]; C7 = m[6]; C8 = m[7]; C9 = m[8]; }
}

/// <summary>Route "D1" … "D9", then 8 ↔ 9.</summary>
public sealed class MovementA1A2A33 : MarkerChainMover
{
    public Transform? D1, D2, D3, D4, D5, D6, D7, D8, D9;
    protected override char Letter => 'D';
    protected override void Bind(in MarkerSet m) { D1 = m[0]; D2 = m[1]; D3 = m[2]; D4 = m[3]; D5 = m[4]; D6 = m[5]; D7 = m[6]; D8 = m[7]; D9 = m[8]; }
}

/// <summary>Route "E1" … "E9", then the loop 7 → 8 → 9 → 7.</summary>
public sealed class Movement2E1 : MarkerChainMover
{
    public Transform? E1, E2, E3, E4, E5, E6, E7, E8, E9;
    protected override char Letter => 'E';
    protected override int AfterNinth => 7;
    protected override void Bind(in MarkerSet m) { E1 = m[0]; E2 = m[1]; E3 = m[2]; E4 = m[3]; E5 = m[4]; E6 = m[5]; E7 = m[6]; E8 = m[7]; E9 = m[8]; }
}

/// <summary>Route "F1" … "F9", then 8 ↔ 9.</summary>
public sealed class Movement3E1 : MarkerChainMover
{
    public Transform? F1, F2, F3, F4, F5, F6, F7, F8, F9;
    protected override char Letter => 'F';
    protected override void Bind(in MarkerSet m) { F1 = m[0]; F2 = m[1]; F3 = m[2]; F4 = m[3]; F5 = m[4]; F6 = m[5]; F7 = m[6]; F8 = m[7]; F9 = m[8]; }
}

/// <summary>Route "G1" … "G9", then 8 ↔ 9.</summary>
public sealed class Movement3E2 : MarkerChainMover
{
    public Transform? G1, G2, G3, G4, G5, G6, G7, G8, G9;
    protected override char Letter => 'G';
    protected override void Bind(in MarkerSet m) { G1 = m[0]; G2 = m[1]; G3 = m[2]; G4 = m[3]; G5 = m[4]; G6 = m[5]; G7 = m[6]; G8 = m[7]; G9 = m[8]; }
}

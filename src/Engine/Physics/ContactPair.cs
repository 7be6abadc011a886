/*
 * Puts two colliders in one fixed order by Serial, so PhysicsWorld can sort pairs, merge old
 * against new and binary-search them.
 */
namespace Tether.Engine.Physics;

/// <summary>Two overlapping colliders, the earlier-created one first, ordered by creation.</summary>
internal readonly struct ContactPair : IComparable<ContactPair>
{
    public ContactPair(Collider a, Collider b)
    {
        // Serials 9 and 3 give First 3 whichever collider was met first.
        if (a.Serial < b.Serial)
        {
            First = a;
            Second = b;
        }
        else
        {
            First = b;
            Second = a;
        }
    }

    public Collider First { get; }

    public Collider Second { get; }

    public bool Involves(Collider collider) => ReferenceEquals(First, collider) || ReferenceEquals(Second, collider);

    public int CompareTo(ContactPair other)
    {
        var byFirst = First.Serial.CompareTo(other.First.Serial);
        // Zero makes Diff treat the contact as continuing; (3, 9) sorts before (3, 12).
        return byFirst != 0 ? byFirst : Second.Serial.CompareTo(other.Second.Serial);
    }
}

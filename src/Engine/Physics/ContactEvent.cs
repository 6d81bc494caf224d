namespace Fivefold.Engine.Physics;

/// <summary>One begin or end of a contact between two shapes, reported after a step.</summary>
public readonly struct ContactEvent
{
    public readonly ContactKind Kind;
    public readonly PhysicsShape A;
    public readonly PhysicsShape B;

    public ContactEvent(ContactKind kind, PhysicsShape a, PhysicsShape b)
    {
        Kind = kind;
        A = a;
        B = b;
    }
}

namespace Fivefold.Engine.Scenes;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and
/// converts to false, so game code can test "is it still there" with a plain null check.
/// The null-conditional operators (?. and ??) bypass this: they see only real nulls.
/// </summary>
public abstract class EngineObject
{
    internal bool isDestroyed;

    public abstract string name { get; set; }

    /// <summary>True once the object has been destroyed (it then reads as null).</summary>
    public bool IsDestroyed => isDestroyed;

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = !IsAlive(a);
        bool bMissing = !IsAlive(b);
        if (aMissing || bMissing)
        {
            return aMissing && bMissing;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && isDestroyed);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";
}

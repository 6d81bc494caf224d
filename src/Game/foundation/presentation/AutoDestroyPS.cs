namespace Fivefold;

/// <summary>A marker on particle effects; it has no behaviour.</summary>
public sealed class AutoDestroyPS : Behaviour
{
}

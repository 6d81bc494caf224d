namespace Fivefold;

/// <summary>Marks a flying hero: the preview hides its stun button.</summary>
public sealed class IsFlyingUnit : Behaviour
{
}

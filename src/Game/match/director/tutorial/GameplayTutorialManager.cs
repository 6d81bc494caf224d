namespace Fivefold;

/// <summary>Marks the battle scene of a tutorial; it does nothing itself.</summary>
public sealed class GameplayTutorialManager : Behaviour
{
}

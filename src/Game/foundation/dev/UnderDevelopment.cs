namespace Fivefold;

/// <summary>Marks an unfinished hero: the preview shows its under-development label.</summary>
public sealed class UnderDevelopment : Behaviour
{
}

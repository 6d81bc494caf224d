namespace Fivefold;

/// <summary>Marks a model of the hero choice's line-up.</summary>
public sealed class HeroPreviewData : Behaviour
{
}

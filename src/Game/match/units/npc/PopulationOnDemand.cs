namespace Varrow;

/// <summary>Whether the computer player's population manager takes a population request from another component.</summary>
[Serializable]
public sealed class PopulationOnDemand
{
    public bool enabled = true;
    public FloatRange acceptanceRange = new(0.5f, 0.7f);

    public bool CanAccept() => enabled && GameRandom.Range(0f, 1f) <= Math.Clamp(acceptanceRange.getRandomValue(), 0f, 1f);
}

namespace Varrow;

/// <summary>Settings of a damage over time: seconds of life (unless infinite) and seconds between ticks.</summary>
[Serializable]
public struct DoTAttributes
{
    public bool infinite;
    public float duration;
    public float cycleDuration;
}

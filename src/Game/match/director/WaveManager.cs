namespace Fivefold;

/// <summary>The wave clock of a battle.</summary>
public sealed class WaveManager
{
    /// <summary>Whether resources handed over by generators are credited at the moment.</summary>
    public bool allowTakeGold = true;
}

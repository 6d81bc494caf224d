namespace Fivefold;

/// <summary>One plan table of a computer opponent: per wave, which heroes to field, where, and which to upgrade.</summary>
public sealed class PlannedAIData
{
    public AIDifficulty difficulty;
    public Race race;
    /// <summary>[wave][variant][] hero ids to have on the grid.</summary>
    public int[][][] heroID = [];
    /// <summary>[wave][variant][] placement code of each hero of the variant, in the same order.</summary>
    public string[][][] heroPos = [];
    /// <summary>[wave][] hero ids whose level is raised in that wave; a wave without upgrades is null.</summary>
    public int[]?[] heroUpgrade = [];
}

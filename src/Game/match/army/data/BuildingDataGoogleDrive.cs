/*
 * Holds one building's parsed values, including the price and upgrade price arrays that champion
 * rows lack.
 */
using Varrow;

namespace Fivefold;

/// <summary>A parsed row of the "Building" table.</summary>
public sealed class BuildingDataGoogleDrive
{
    public string CharacterName = "";
    public string Char_ID = "";
    public Stats[] stats = [];
    /// <summary>
    /// Entries may be null, so check each before use.
    /// </summary>
    public SkillInfo?[] skills = [];
    public int[] price = [];
    public int[] upgradePrice = [];
    public ResourceInput[] deadReward = [];
}

/*
 * Describes a faction as data that slots read when a battle is built: Init takes the limits and
 * extra buildings, and spawning takes the capital and environment templates.
 */
using Fivefold;

namespace Varrow;

/// <summary>One playable faction: names, race, the match data template, capital and other building templates, limits.</summary>
public sealed class FactionTypeInfo
{
    public string _name = "Faction0";
    public string code = "faction0";
    public object? iconSpr;
    public object? featuredUnitSpr;
    public object? placeAbleSpr;
    public object? placeUsedSpr;
    public Race race = Race.Unassigned;
    public VxFactionData? baseEnvirontment;
    public Building? capitalBuilding;
    public Building? centerBuilding;
    public Building? populationBuilding;
    public List<Building> extraBuildings = new();
    public List<FactionLimit> limits = new();

    public string GetName() => _name;

    public string GetCode() => code;

    public object? IconSpr => iconSpr;

    public object? FeaturedUnitSpr => featuredUnitSpr;

    public object? PlaceAbleSpr => placeAbleSpr;

    public object? PlaceUsedSpr => placeUsedSpr;

    public VxFactionData? BaseEnvirontment => baseEnvirontment;

    public Building? GetCapitalBuilding() => capitalBuilding;

    public Building? GetCenterBuilding() => centerBuilding;

    public Building? GetPopulationBuilding() => populationBuilding;

    public List<Building> GetExtraBuildings() => extraBuildings;

    /// <summary>
    /// Hands out the list itself, so slots of the same type pass one shared list to their managers.
    /// </summary>
    public List<FactionLimit> GetLimits() => limits;

    /// <summary>An unassigned race is read from the name once and kept.</summary>
    public Race GetRace()
    {
        // Enum.TryParse also accepts numbers, so a faction named "1" would get a race by its
        // value; the int test rules that out. A name that matches no race leaves it unassigned,
        // and the next call tries again.
        if (race == Race.Unassigned && Enum.TryParse<Race>(_name, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed)
            && !int.TryParse(_name, out _))
        {
            race = parsed;
        }
        return race;
    }
}

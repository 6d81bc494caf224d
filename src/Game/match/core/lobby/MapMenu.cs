/*
 * Describes one selectable map: its scene, display texts, faction limit, starting population and
 * the faction types it offers.
 */
namespace Varrow;

/// <summary>One map of the online lobby.</summary>
[Serializable]
public sealed class MapMenu
{
    public string scene = "map_scene";
    public string name = "map_name";
    public string description = "map_description";
    public int maxFactions = 4;
    public int initialPopulation = 5;
    public FactionTypeInfo[] factionTypes = [];

    public string GetScene() => scene;

    public string GetName() => name;

    public string GetDescription() => description;

    public int GetMaxFactions() => maxFactions;

    public int GetInitialPopulation() => initialPopulation;

    public FactionTypeInfo GetFactionTypeInfo(int index) => factionTypes[index];

    /// <summary>
    /// Keeps the order of factionTypes, so a position in this list is also the index
    /// GetFactionTypeInfo takes.
    /// </summary>
    public List<string> GetFactionTypeNames() => factionTypes.Select(t => t.GetName()).ToList();

    public void Validate(int index, object? source)
    {
    }
}

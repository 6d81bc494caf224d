namespace Fivefold;

/// <summary>
/// The skill-tree boosts a player takes into a match, as the match reads them from its player
/// properties: skills 0 to 5 give their owned count, skills 6 to 8 whether they are owned at all.
/// An offline battle has no room to carry them, so the main menu hands it this record.
/// </summary>
public static class MatchBoosts
{
    /// <summary>The property key of each skill of the skill tree, by skill id.</summary>
    public static readonly string[] Keys = ["gea", "chr", "csh", "acih", "acsh", "rac", "eua", "esa", "aca"];

    public const int FirstOwnedOnly = 6;

    public static Dictionary<string, object?> From(IEnumerable<ItemData> inventory)
    {
        var boosts = new Dictionary<string, object?>();
        for (int id = 0; id < Keys.Length; id++)
        {
            var owned = inventory.Where(i => i.type == ItemClass.Skill && i.id == id).ToList();
            boosts[Keys[id]] = id < FirstOwnedOnly ? owned.Sum(i => (float)i.count) : owned.Count > 0;
        }
        return boosts;
    }
}

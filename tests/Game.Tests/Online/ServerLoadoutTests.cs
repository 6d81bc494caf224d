/*
 * Checks ServerLoadout.Verify, which turns the values a player asks for into those the inventory
 * supports. The tests write inventories as short strings, which Owned and Item turn into item
 * instances.
 */
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Online;

public sealed class ServerLoadoutTests
{
    private static ItemInstance Item(string id, int? uses = null) => new(id, id + "-1", id.Split('_')[0], id, uses, null, DateTime.UnixEpoch, null, 0);

    /// <summary>
    /// "Skill_1x3" becomes item Skill_1 with three uses, and "Skill_6" an item without a use count.
    /// The split is on the letter x, so an id written here must not contain one.
    /// </summary>
    private static ItemInstance[] Owned(string owned) =>
        owned.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(entry => entry.Split('x') is [var id, var uses] ? Item(id, int.Parse(uses)) : Item(entry)).ToArray();

    /// <summary>
    /// Counts come from the inventory whatever was asked: 20 + 20 uses make 40, published as 25,
    /// the cap. A spell needs its own item, and in skill1 also Skill_7; otherwise the slot becomes
    /// -1.
    /// </summary>
    [Theory]
    // inventory (id or idxUSES), asked key, asked value, published key, published value
    [InlineData("Skill_1x3", "chr", 25f, "chr", 3f)]
    [InlineData("Skill_1x40", "chr", 0f, "chr", 25f)]
    [InlineData("Skill_1x20 Skill_1x20", "chr", 0f, "chr", 25f)]
    [InlineData("", "chr", 25f, "chr", 0f)]
    [InlineData("Skill_5x4", "rac", 0f, "rac", 4f)]
    [InlineData("Skill_6", "eua", false, "eua", true)]
    [InlineData("", "eua", true, "eua", false)]
    [InlineData("Spell_3", "skill0", 3, "skill0", 3)]
    [InlineData("Spell_2", "skill0", 3, "skill0", -1)]
    [InlineData("Spell_3", "skill1", 3, "skill1", -1)]
    [InlineData("Spell_3 Skill_7", "skill1", 3, "skill1", 3)]
    [InlineData("Platform_2_3", "psk", 3, "psk", 3)]
    [InlineData("Platform_2_1", "psk", 3, "psk", 0)]
    public void A_published_value_is_what_the_inventory_allows_of_what_the_player_asked(string inventory, string askedKey, object asked, string key, object published)
    {
        var values = ServerLoadout.Verify(Owned(inventory), new Dictionary<string, object?> { [askedKey] = asked });

        Assert.Equal(published, values[key]);
        // Every key is published even though one was asked for. Both sides are sorted, so order
        // does not matter.
        Assert.Equal(ServerLoadout.Keys.Order(), values.Keys.Order());
    }

    [Fact]
    public void A_skin_is_kept_only_for_the_hero_whose_skin_the_player_owns_and_the_same_spell_never_takes_both_slots()
    {
        var values = ServerLoadout.Verify(Owned("Hero_1_2 Spell_4 Skill_7"),
            new Dictionary<string, object?> { ["usk"] = new[] { 0, 2, 3 }, ["skill0"] = 4, ["skill1"] = 4 });

        // The index is the hero and the value the skin: Hero_1_2 keeps the 2 at index 1, while the
        // 3 at index 2 has no matching item and becomes 0.
        Assert.Equal(new[] { 0, 2, 0 }, values["usk"]);
        Assert.Equal(4, values["skill0"]);
        Assert.Equal(-1, values["skill1"]);
        // A list longer than any player could own is cut, not carried.
        var flood = ServerLoadout.Verify([], new Dictionary<string, object?> { ["usk"] = Enumerable.Repeat(1, 10_000).ToArray() });
        Assert.Equal(ServerLoadout.MaxSkinEntries, ((int[])flood["usk"]!).Length);
    }
}

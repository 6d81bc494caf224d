/*
 * Covers three small pieces of match logic without running a battle: leaving an event from inside
 * its own handler, filling empty spell slots, and judging player ids. In the spell test, the slot
 * array and the item list are shared between the fill and the callback that plays the purchase.
 */
namespace Fivefold.Game.Tests.Match.Director;

public sealed class EventAndSpellTests
{
    [Fact]
    public void A_listener_removed_in_its_own_call_is_not_called_again()
    {
        int calls = 0;
        // Declared before the lambda is assigned, so that the lambda can capture the variable and
        // unsubscribe itself.
        VxCustomEvent.GameStateEventHandler? handler = null;
        handler = () =>
        {
            calls++;
            VxCustomEvent.WaveStarted -= handler;
        };
        VxCustomEvent.WaveStarted += handler;
        VxCustomEvent.OnWaveStarted();
        VxCustomEvent.OnWaveStarted();
        Assert.Equal(1, calls);
        // No assertion follows: the test passes if raising the event with nulls does not throw.
        VxCustomEvent.OnChampionKilled(null!, null);
    }

    /// <summary>
    /// Slots {4, -1} have one gap, so one spell is bought; two gaps with only spell 3 unlocked also
    /// end at one.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1, -1 }, 2, new[] { 0, 1, 2 }, 2)]
    [InlineData(new[] { 4, -1 }, 2, new[] { 0, 1, 2 }, 1)]
    [InlineData(new[] { 4, 5 }, 2, new[] { 0, 1, 2 }, 0)]
    [InlineData(new[] { -1, -1 }, 1, new[] { 0, 1, 2 }, 1)]
    [InlineData(new[] { -1, -1 }, 2, new[] { 3 }, 1)]
    [InlineData(new[] { -1, -1 }, 2, new int[0], 0)]
    public void Empty_spell_slots_get_unlocked_unused_spells_and_the_fill_always_ends(int[] slots, int available, int[] unlocked, int filled)
    {
        GameRandom.InitState(5);
        var items = Enumerable.Range(0, 15).Select(id => new SpellBookItem { id = id, isUsed = Array.IndexOf(slots, id) >= 0 }).ToList();
        int bought = 0;
        InGameUtility.FillEmptySpellSlots(slots, items, unlocked, available, item =>
        {
            int slot = Array.IndexOf(slots, -1);
            // With no gap left the index is -1 and this line throws, so one purchase too many
            // fails the test.
            slots[slot] = item.id;
            item.isUsed = true;
            bought++;
            return true;
        });
        Assert.Equal(filled, bought);
        Assert.All(slots.Where(s => s >= 0 && s < 4), s => Assert.True(Array.IndexOf(unlocked, s) >= 0 || s == 4));
        Assert.Equal(slots.Where(s => s >= 0).Count(), slots.Where(s => s >= 0).Distinct().Count());
    }

    [Theory]
    [InlineData("A1B2C3", true)]
    [InlineData("../other/player", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void The_match_history_store_takes_only_plain_player_ids(string id, bool usable) =>
        Assert.Equal(usable, FirebaseBackend.IsUsablePlayerId(id));
}

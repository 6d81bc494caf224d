/*
 * Checks the inbox in which skill events from the server wait until the skill with the matching
 * view id picks them up. Inbox returns the list held by the director's VxOptimization, the one
 * SkillEventInbox searches, so tests add records there and then call Take, WaitFor or the key
 * readers.
 */
namespace Fivefold.Game.Tests.Match.Army;

public sealed class SkillEventInboxTests : ArmyTest
{
    /// <summary>
    /// The component is created only if the director has none yet, so repeated calls return the
    /// same list.
    /// </summary>
    private static List<SkillEventFromServerData> Inbox()
    {
        var director = InGameUtility.Ins!;
        director.Vx_Optimization ??= new GameObject("optimization").AddComponent<VxOptimization>();
        return director.Vx_Optimization.skillEventsFromServer;
    }

    private static SkillEventFromServerData Record(int viewId, params object?[] param) => new() { skillViewId = viewId, param = param };

    [Fact]
    public void A_skill_takes_the_first_record_with_its_view_id_and_leaves_the_others()
    {
        var inbox = Inbox();
        var first = Record(110001, 7);
        inbox.AddRange([Record(110000, 1), first, Record(110001, 8)]);
        Assert.Same(first, SkillEventInbox.Take(110001));
        Assert.Equal([110000, 110001], inbox.Select(r => r.skillViewId));
        Assert.Null(SkillEventInbox.Take(110002));
    }

    /// <summary>
    /// A budget of -1 waits without limit. With 0.2 s against an arrival at 0.5 s, the callback has
    /// already run with null, so the late record stays in the inbox and the count is 1.
    /// </summary>
    [Theory]
    // The master's choice arrives after some frames: it is handed over.
    [InlineData(-1f, 0.5f, true)]
    [InlineData(1f, 0.5f, true)]
    // It comes too late for the budget: the wait ends with none.
    [InlineData(0.2f, 0.5f, false)]
    public void A_waiting_skill_gets_its_record_unless_the_budget_runs_out_first(float budget, float arrivesAfter, bool delivered)
    {
        var inbox = Inbox();
        bool done = false;
        SkillEventFromServerData? got = null;
        var host = new GameObject("waiting skill").AddComponent<SkillUnit>();
        host.StartCoroutine(SkillEventInbox.WaitFor(110005, budget, r => { done = true; got = r; }));
        Seconds(arrivesAfter);
        var record = Record(110005, new[] { 1, 2 });
        inbox.Add(record);
        Seconds(0.1f);
        Assert.True(done);
        Assert.Equal(delivered ? record : null, got);
        Assert.Equal(delivered ? 0 : 1, inbox.Count);
    }

    /// <summary>
    /// Int arrays and object arrays of ints or longs are accepted. One text element voids the whole
    /// list instead of being skipped.
    /// </summary>
    public static TheoryData<object?[], int[]> KeyParams() => new()
    {
        { [new[] { 39, 40 }], [39, 40] },
        { [new object[] { 39, 40L }], [39, 40] },
        { [new object[] { 39, "40" }], [] },
        { ["39"], [] },
        { [], [] },
        { [null], [] },
    };

    [Theory]
    [MemberData(nameof(KeyParams))]
    public void The_chosen_targets_are_read_as_keys_and_anything_else_is_none(object?[] param, int[] keys) =>
        Assert.Equal(keys, SkillEventInbox.ReadKeys(Record(1, param)));

    [Fact]
    public void Only_keys_this_peer_knows_name_targets_in_their_order()
    {
        var a = MakeArmy("a", 0);
        var b = MakeArmy("b", 5, 3f);
        int ka = a.FactionEntity!.MultiplayerKey, kb = b.FactionEntity!.MultiplayerKey;
        // The unknown key 999999 and -1 are dropped without leaving gaps. ReadKey below answers -1
        // for a parameter that is no number.
        Assert.Equal([b.FactionEntity, a.FactionEntity], SkillEventInbox.Entities([kb, 999999, -1, ka]));
        Assert.Equal(-1, SkillEventInbox.ReadKey(Record(1, "7")));
        Assert.Equal(kb, SkillEventInbox.ReadKey(Record(1, kb)));
    }
}

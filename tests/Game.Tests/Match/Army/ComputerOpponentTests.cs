/*
 * Checks computer opponents in a running match: two static helpers of PlannedAI, the way
 * SimpleFollowPlayerAI counts and launches tasks, the wave timer, and the choice of a plan table.
 * The helper and plan table cases only compare return values. The opponent cases put a
 * SimpleFollowPlayerAI on a slot's capital building and call Init before driving it through direct
 * calls, raised events or simulated seconds. Match state such as GameManager.PlayerFactionID and
 * InGameDataCenter.waveDuration is static, so a case sets what it depends on.
 */
namespace Fivefold.Game.Tests.Match.Army;

public sealed class ComputerOpponentTests : ArmyTest
{
    [Theory]
    [InlineData(new[] { 1, 9, 2, 9 }, new[] { 1, 2 }, new[] { 0, 1 })]
    [InlineData(new[] { 4, 4 }, new[] { 4, 4, 4 }, new[] { 0, 0 })]
    [InlineData(new[] { 4 }, new[] { 4, 4 }, new[] { 0 })]
    [InlineData(new[] { 3, 5 }, new[] { 1 }, new int[0])]
    public void Clearing_sells_the_bought_units_the_plan_names_again_at_their_shifted_indices(int[] bought, int[] variant, int[] sales)
    {
        // Each sale shortens the list, so later indices count from what is left. With 1, 9, 2, 9
        // bought and 1, 2 planned, the 1 goes at index 0, and the 2 then stands at index 1 of 9,
        // 2, 9. A planned unit that was not bought adds no index, as the third 4 of the second row
        // shows.
        Assert.Equal(sales, PlannedAI.SaleIndices(bought, variant.ToList()));
    }

    [Theory]
    [InlineData("A1", 1f, 1f, true)]
    [InlineData("M16", 16f, 13f, true)]
    [InlineData("g11", 11f, 7f, true)]
    [InlineData("X", 0f, 0f, false)]
    [InlineData("B1x", 0f, 0f, false)]
    public void Placement_codes_decode_to_a_number_and_a_letter(string code, float x, float z, bool ok)
    {
        var v = PlannedAI.DecodePlacement(code, out bool success);
        Assert.Equal(ok, success);
        // The letter gives z by its place in the alphabet in either case (g is 7, M is 13) and the
        // number gives x. A code that fails to decode must also yield the zero vector.
        Assert.Equal(new Vector3(x, 0f, z), v);
    }

    [Fact]
    public void A_follow_player_opponent_queues_fifteen_tasks_at_each_timeout_and_copies_the_players_purchases()
    {
        var slot = f.Slot(5);
        var ai = slot.GetCapitalBuilding()!.gameObject.AddComponent<SimpleFollowPlayerAI>();
        ai.Init(slot, null);
        ai.OnPlayerSpawnUnit(0);
        Assert.Equal(1, ai.unitOnGridCount);
        ai.OnWaveTimeOut();
        // One copied purchase plus the fifteen tasks of the timeout make 16.
        Assert.Equal(16, ai.unitOnGridCount);
        Assert.Equal(1, ai.curWave);
        // A sale by the player is not mirrored: the count stays at 16.
        ai.OnPlayerSellUnit();
        Assert.Equal(16, ai.unitOnGridCount);
    }

    [Fact]
    public void Each_task_the_local_player_launches_is_launched_once_more_by_every_follow_player_opponent()
    {
        GameManager.PlayerFactionID = 0;
        // Offline without plan tables every computer slot plays a follow-player opponent. A scene
        // opened on its own counts as opened from the editor, whose director seats planned
        // opponents there instead: the slots get the followers a solo match from the menu gives them.
        foreach (var planned in Component.FindObjectsOfType<PlannedAI>())
        {
            var slot = planned.factionSlot!;
            GameObject.DestroyImmediate(planned);
            slot.GetCapitalBuilding()!.gameObject.AddComponent<SimpleFollowPlayerAI>().Init(slot, slot.VxFactionData);
        }
        // ToArray takes a snapshot, so the first follower can still be named after its destruction
        // takes it off the director's list.
        var followers = InGameUtility.Ins!.simpleFollowPlayerAI.ToArray();
        Assert.Equal(Enumerable.Range(1, 9), followers.Select(ai => ai.factionSlot!.ID).Order());
        int Queued(SimpleFollowPlayerAI ai) => ai.factionSlot!.GetCapitalBuilding()!.TaskLauncherComp!.GetTaskQueueCount();
        // Queues may already hold tasks, so the later check compares growth by one and not
        // absolute lengths.
        var before = followers.Select(Queued).ToArray();

        f.Core(0).TaskLauncherComp!.Add(0);
        Assert.All(followers, ai => Assert.Equal(1, ai.unitOnGridCount));
        Assert.Equal(before.Select(n => n + 1), followers.Select(Queued));

        // Another player's launch is not copied (nor are the followers' own).
        f.Core(7).TaskLauncherComp!.Add(0);
        Assert.All(followers, ai => Assert.Equal(1, ai.unitOnGridCount));

        GameObject.DestroyImmediate(followers[0]);
        Assert.DoesNotContain(followers[0], InGameUtility.Ins.simpleFollowPlayerAI);
        f.Core(0).TaskLauncherComp!.Add(0);
        // The destroyed follower is skipped; the others go from 1 to 2, so the removal did not
        // disturb their copying.
        Assert.All(followers.Skip(1), ai => Assert.Equal(2, ai.unitOnGridCount));
    }

    [Fact]
    public void The_wave_timer_times_out_one_wave_duration_per_slot_of_the_team()
    {
        InGameDataCenter.waveDuration = 2f;
        try
        {
            var slot = f.Slot(6);
            var ai = slot.GetCapitalBuilding()!.gameObject.AddComponent<SimpleFollowPlayerAI>();
            ai.Init(slot, null);
            AIGeneral.RaiseWaveStarted();
            Assert.True(ai.isWaveStarted);
            // With 2 s per wave, the timeout must fall between 3.5 s and 4.5 s. That fits two
            // durations, 4 s, for slot 6, while a single duration would already have ended before
            // the first check.
            Seconds(3.5f);
            Assert.Equal(0, ai.curWave);
            Seconds(1f);
            Assert.Equal(1, ai.curWave);
        }
        finally
        {
            // The duration is static, so it is put back even when an assertion fails; otherwise
            // later tests would run with 2 s waves.
            InGameDataCenter.waveDuration = InGameDataCenter.DEFAULT_WAVE_DURATION;
        }
    }

    [Fact]
    public void A_plan_table_of_the_race_is_taken_when_none_matches_the_difficulty()
    {
        var container = new PlannedAIDataContainer();
        var human = new PlannedAIData { race = Race.Human, difficulty = AIDifficulty.Easy };
        container.plannedAIDataList.Add(new PlannedAIData { race = Race.Orc, difficulty = AIDifficulty.Hard });
        container.plannedAIDataList.Add(human);
        // Neither table fits both values. The Orc table stands first, so getting the Human one
        // shows that race decides and list order does not.
        Assert.Same(human, container.GetPlannedAIData(Race.Human, AIDifficulty.Insane));
    }
}

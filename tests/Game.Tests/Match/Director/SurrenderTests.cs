/*
 * Calls the director's vote methods directly and checks the game state, the vote table and the HUD
 * panel. A start counts as the starter's yes, later votes add to the same table, and the vote ends
 * by agreement, by a no or by time-out. The local player is in team 0, whose factions come first,
 * so faction numbers from the team size upward belong to the other team.
 */
namespace Fivefold.Game.Tests.Match.Director;

public sealed class SurrenderTests
{
    /// <summary>
    /// Takes the computer general from the first team's factions, so that their votes stay open
    /// until a test casts them.
    /// </summary>
    private static void HumanTeammates(DirectorBattle b)
    {
        int per = InGameDataCenter.maxPlayerPerTeam;
        for (int i = 0; i < per; i++)
        {
            b.Battle.GetFaction(i)!.VxFactionData!.AIGeneral = null;
        }
    }

    [Fact]
    public void One_against_one_the_starters_own_vote_surrenders()
    {
        using var b = new DirectorBattle();
        b.Director!.OnSurrenderStart(0, MatchNetwork.Time, true);
        Assert.Equal(GameState.lost, GameManager.GameState);
        Assert.True(b.Battle.GetFaction(0)!.Lost);
    }

    [Fact]
    public void With_computer_teammates_the_computers_count_as_yes_votes()
    {
        using var b = new DirectorBattle("3v3");
        // Faction 1 becomes human while faction 2 stays a computer. The start gives yes from 0 and
        // 2, so the match runs on until 1 agrees.
        b.Battle.GetFaction(1)!.VxFactionData!.AIGeneral = null;
        b.Director!.OnSurrenderStart(0, MatchNetwork.Time, true);
        Assert.Equal(GameState.running, GameManager.GameState);
        b.Director.OnSurrenderUpdated(1, true, true);
        Assert.Equal(GameState.lost, GameManager.GameState);
    }

    [Fact]
    public void Three_against_three_without_computers_one_no_closes_the_vote()
    {
        using var b = new DirectorBattle("3v3");
        HumanTeammates(b);
        var hud = b.Director!.gameplayUIManager!;
        b.Director.OnSurrenderStart(0, MatchNetwork.Time, true);
        Assert.True(hud.surrenderUIShown);
        // One no is enough to close the vote at once, although faction 2 has not voted; the table
        // and the coroutine are cleared with it.
        b.Director.OnSurrenderUpdated(1, false, true);
        Assert.Equal(GameState.running, GameManager.GameState);
        Assert.False(hud.surrenderUIShown);
        Assert.Empty(b.Director.surrenderPlayerDict);
        Assert.Null(b.Director.surrenderCor);
    }

    [Fact]
    public void Votes_of_the_other_team_and_second_votes_are_ignored_and_the_window_closes_on_time()
    {
        using var b = new DirectorBattle("5v5");
        HumanTeammates(b);
        b.Director!.OnSurrenderStart(0, MatchNetwork.Time, true);
        // In 5v5, faction 7 is in the other team. The second vote of faction 0 is a no, which
        // would close the window if it were counted.
        b.Director.OnSurrenderUpdated(7, true, true);
        b.Director.OnSurrenderUpdated(0, false, true);
        Assert.Equal(new[] { 0 }, b.Director.surrenderPlayerDict.Keys);
        // A start during a running vote joins it as a yes, so the table grows to two entries and
        // is not begun anew.
        b.Director.OnSurrenderStart(1, MatchNetwork.Time, true);
        Assert.Equal(2, b.Director.surrenderPlayerDict.Count);
        b.RunSeconds(InGameDataCenter.SURRENDER_TIME_OUT + 0.5f);
        Assert.Empty(b.Director.surrenderPlayerDict);
        Assert.Equal(GameState.running, GameManager.GameState);
    }

    [Fact]
    public void Each_team_keeps_its_vote_under_its_own_room_key()
    {
        using var b = new DirectorBattle("3v3");
        HumanTeammates(b);
        // The room takes over the current match time, so changing to it does not look like a clock
        // jump.
        var room = new ClockRoom { Time = MatchNetwork.Time };
        var written = new List<(string Key, object? Value)>();
        b.Director!.RoomWriter = (key, value) => written.Add((key, value));
        b.PlayOn(room);
        b.Director.OnSurrenderStart(0, room.Time, true);
        // Exactly one write is expected for a start. The value is a JSON table in which fId and
        // val are parallel arrays.
        var (key, value) = Assert.Single(written);
        Assert.Equal("sr0", key);
        var table = EngineJson.FromJson<SurrenderData>((string)value!);
        Assert.Equal(new[] { 0 }, table.fId);
        Assert.Equal(new[] { true }, table.val);
        Assert.Equal("sr1", InGameUtility.SurrenderKey(1));
    }

    [Fact]
    public void The_last_wave_winner_is_set_once_and_its_skill_ends_the_match_on_the_other_team()
    {
        using var b = new DirectorBattle();
        // Team 1 wins, so the local player's team 0 loses. The later call for team 0 must leave
        // the stored winner alone.
        b.Director!.OnPlayerWinLastWave(1);
        Assert.Equal(1, InGameDataCenter.teamWinnerID);
        Assert.Equal(GameState.lost, GameManager.GameState);
        b.Director.OnPlayerWinLastWave(0);
        Assert.Equal(1, InGameDataCenter.teamWinnerID);
    }

    [Fact]
    public void A_rejoin_reads_the_running_vote_from_its_own_teams_room_key()
    {
        using var b = new DirectorBattle("3v3");
        HumanTeammates(b);
        var room = new ClockRoom { Time = MatchNetwork.Time };
        b.PlayOn(room);
        string table = EngineJson.ToJson(new SurrenderData { fId = [1], val = [true], st = room.Time });
        // The other team's table under its own key is not this team's vote.
        room.RoomProperties[InGameUtility.SurrenderKey(1)] = table;
        b.Director!.reconnectManager.RestoreSurrender();
        Assert.Empty(b.Director.surrenderPlayerDict);

        room.RoomProperties[InGameUtility.SurrenderKey(0)] = table;
        b.Director.reconnectManager.RestoreSurrender();
        Assert.Equal(new[] { 1 }, b.Director.surrenderPlayerDict.Keys);
    }

    [Fact]
    public void A_rejoin_restores_only_its_own_teams_running_vote()
    {
        using var b = new DirectorBattle("3v3");
        HumanTeammates(b);
        // In 3v3, faction 4 belongs to the second team, so its vote is dropped and no window
        // opens.
        b.Director!.SurrenderReconnect([4], [true], MatchNetwork.Time);
        Assert.Empty(b.Director.surrenderPlayerDict);
        Assert.Null(b.Director.surrenderCor);
        // The vote began 5 seconds ago, so 10 of its 15 seconds are left and it must be gone after
        // 10.5.
        b.Director.SurrenderReconnect([1], [true], MatchNetwork.Time - 5);
        Assert.Equal(new[] { 1 }, b.Director.surrenderPlayerDict.Keys);
        Assert.True(b.Director.gameplayUIManager!.surrenderUIShown);
        b.RunSeconds(10.5f);
        Assert.Empty(b.Director.surrenderPlayerDict);
    }
}

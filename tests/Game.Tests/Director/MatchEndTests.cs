/*
 * Plays small battles to their end and checks what follows: the master's result event, the result
 * screen, the closing camera sweep, the stored history, core immunity and the abandoned ending. A
 * test builds a DirectorBattle, triggers the ending through a defeated faction, a direct
 * ShowMatchResult or the last wave, and then runs seconds of game time so that the delayed
 * sequence can play out before the asserts. The multiplayer flag and the backend instances are
 * static and outlive a battle, so the tests that set them reset them in a finally block.
 */
namespace Fivefold.Game.Tests.Director;

public sealed class MatchEndTests
{
    [Fact]
    public void The_master_sends_its_result_reliably_cached_to_the_others_once()
    {
        using var b = new DirectorBattle();
        // The room starts from the current network time before it becomes the client, so the clock
        // does not jump under the battle that has already been built.
        var room = new ClockRoom { Time = MatchNetwork.Time };
        room.RoomProperties["typ"] = (int)MatchType.Normal;
        room.RoomProperties["mode"] = (int)GameMode.OneVsOne;
        MatchNetwork.Client = room;
        GameManager.MultiplayerGame = true;
        try
        {
            b.Battle.OnFactionDefeatedLocal(1);
            b.RunSeconds(4f);
        }
        finally
        {
            GameManager.MultiplayerGame = false;
        }
        // Single fails on no result event as well as on a second one, while events with other
        // codes are ignored.
        var sent = Assert.Single(room.Raised, r => r.Code == (byte)PhotonEventCode.MatchResult);
        Assert.True(sent.Reliable);
        Assert.True(sent.Cached);
        Assert.Equal(MatchEventReceivers.Others, sent.Receivers);
        var history = EngineJson.FromJson<MatchHistoryData>((string)sent.Content!);
        Assert.Equal((int)MatchType.Normal, history.matchType);
        Assert.Equal(2, history.playerMatchData.Length);
        Assert.True(b.Director!.isMatchEnded);
        Assert.False(b.Director.waveManager.enabled);
        Assert.True(b.Director.gameplayUIManager!.resultIsWin);
    }

    [Fact]
    public void The_result_screen_shows_the_outcome_of_the_masters_records_once()
    {
        using var b = new DirectorBattle();
        var records = new[]
        {
            new MatchHistoryPlayerData { factionId = 0, teamID = 0, isWin = false },
            new MatchHistoryPlayerData { factionId = 1, teamID = 1, isWin = true },
        };
        b.Battle.UIMgr!.ShowMatchResult(records, null);
        // This call claims a win for the same faction. If it were accepted, resultIsWin would turn
        // true and the records would be a different array.
        b.Battle.UIMgr.ShowMatchResult([new MatchHistoryPlayerData { factionId = 0, isWin = true }], null);
        b.RunSeconds(3f);
        var hud = b.Director!.gameplayUIManager!;
        Assert.False(hud.resultIsWin);
        Assert.Same(records, hud.resultRecords);
    }

    [Fact]
    public void The_closing_sequence_sweeps_the_camera_to_the_losing_teams_core()
    {
        using var b = new DirectorBattle();
        var camera = b.Battle.CamMgr!;
        var core = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var records = new[] { new MatchHistoryPlayerData { factionId = 0, teamID = 0, isWin = false } };
        b.Battle.UIMgr!.ShowMatchResult(records, null);
        b.RunSeconds(0.6f);
        var marker = camera.FollowTarget;
        Assert.Equal("CameraSweepMarker", marker?.name);
        Assert.False(camera.inputAxisPanning);
        // The position is a struct, so this keeps the midway point while the marker moves on.
        var halfway = marker!.position;
        b.RunSeconds(0.6f);
        // Lost: the camera ends on the local team's own core, as far as the pan limits let it.
        var target = camera.PanLimit.Clamp(core.transform.position);
        // More than three quarters of the way left at the midway point must be covered by now:
        // with 8 units left then, fewer than 2 may be left here. The strict comparison also fails
        // for a marker that never moved.
        Assert.True(Vector3.Distance(marker.position, target) < Vector3.Distance(halfway, target) / 4f);
        b.RunSeconds(2f);
        // The sweep has let go of the camera by now, and the records arrive on the screen
        // unchanged.
        Assert.False(camera.IsFollowingTarget());
        Assert.Same(records, b.Director!.gameplayUIManager!.resultRecords);
    }

    [Fact]
    public void An_offline_match_stores_its_history_and_uploads_the_profiles()
    {
        var backend = new PlayFabBackend(null, "player1", "Player One");
        var database = new FirebaseBackend(null);
        PlayFabBackend.Ins = backend;
        FirebaseBackend.Ins = database;
        try
        {
            using var b = new DirectorBattle();
            b.Battle.OnFactionDefeatedLocal(1);
            b.RunSeconds(4f);
            var (id, json) = Assert.Single(database.savedMatchHistories);
            Assert.Equal("player1", id);
            var history = EngineJson.FromJson<MatchHistoryData>(json);
            Assert.Equal((0, 1), (history.mode, history.matchType));
            Assert.NotEmpty(history.timestamp);
            var args = backend.lastMatchProfileArgs!;
            Assert.Equal("AI", (string?)args["type"]);
            Assert.Equal(2, args["id"]!.AsArray().Count);
            // The local player beat faction 1 and so holds ranked place 0.
            Assert.Equal("player1", (string?)args["id"]![0]);
            Assert.Equal(2, args["match"]!.AsArray().Count);
            // Entry k of every array is the player of ranked place k.
            var director = InGameUtility.Ins!;
            for (int k = 0; k < 2; k++)
            {
                // Bonuses and profiles are looked up by faction id but points by ranked place, so
                // k has to go through the ranked results first.
                int faction = director.lastMatchResults[k].factionId;
                Assert.Equal(EngineJson.ToJson(director.lastMatchBonus[faction]), (string?)args["bonus"]![k]);
                Assert.Equal(EngineJson.ToJson(director.lastMatchProfiles[faction]), (string?)args["match"]![k]);
                Assert.Equal(director.lastPlayerPoints[k], (int)args["point"]![k]!);
            }
        }
        finally
        {
            PlayFabBackend.Ins = null;
            FirebaseBackend.Ins = null;
        }
    }

    [Fact]
    public void Every_core_starts_immune_and_the_third_fallen_turret_opens_only_its_team_leaders()
    {
        using var b = new DirectorBattle("3v3");
        b.RunSeconds(1f);
        var director = b.Director!;
        Assert.All(b.Battle.GetFactions(), slot => Assert.False(slot.GetCapitalBuilding()!.HealthComp.canBeAttacked));
        // ToArray fixes the team's turrets before the loop destroys them. A lazy query would run
        // again over the director's turrets after they have changed.
        var turrets = director.turrets.Where(t => t.FactionTeamId == 1).ToArray();
        Assert.Equal(3, turrets.Length);
        foreach (var turret in turrets)
        {
            turret.HealthComp.DestroyFactionEntityLocal(false);
        }
        Assert.Equal(0, director.towerCount[1]);
        Assert.Equal(["Enemy turret destroyed", "Enemy turret destroyed", "All enemy turrets have been destroyed"], director.announceManager!.announced);
        var leader = director.GetTeamLeaderFaction(1)!;
        // The comparison works both ways: the leader's core must be open to attack, and the other
        // cores, its team mates' included, must still be immune.
        Assert.All(b.Battle.GetFactions(), slot => Assert.Equal(slot == leader, slot.GetCapitalBuilding()!.HealthComp.canBeAttacked));
    }

    [Fact]
    public void With_nothing_on_either_side_at_the_last_wave_the_match_ends_abandoned()
    {
        using var b = new DirectorBattle();
        // The local player buys nothing here, so clearing faction 1's units leaves both sides
        // empty at the last wave.
        b.Battle.GetFaction(1)!.VxFactionData!.purchasedUnit.Clear();
        b.Director!.waveManager.OnMaxWaveReached();
        b.RunSeconds(4f);
        Assert.True(b.Director.isMatchEnded);
        Assert.True(b.Director.isAbandoned);
        Assert.Contains(b.Lines, l => l.Contains("ABANDON DETECTED!"));
        // An abandoned match still counts as ended, but it has no winner.
        Assert.All(b.Director.lastMatchResults, r => Assert.False(r.isWin));
    }
}

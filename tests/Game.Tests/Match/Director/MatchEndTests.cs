/*
 * Checks how a match ends, from the blow that decides it to the result screen, the stored history
 * and the last wave. Each test builds a DirectorBattle, triggers the end through the game's own
 * calls (a defeated faction, a shown result or the wave timer), runs simulated time and then reads
 * the director, the HUD or the recording backends. LastWaveTests first replaces both armies with
 * known ones, so that the winner can be foretold. The game keeps much of its state in statics, so
 * tests that change the multiplayer flag, the time scale or the backends put them back in a
 * finally block.
 */
namespace Fivefold.Game.Tests.Match.Director;

public sealed class MatchEndTests
{
    [Fact]
    public void The_master_sends_its_result_reliably_cached_to_the_others_once()
    {
        using var b = new DirectorBattle();
        // The room's clock starts at the network time the battle is already using, so the two
        // agree when play moves onto the room.
        var room = new ClockRoom { Time = MatchNetwork.Time };
        room.RoomProperties["typ"] = (int)MatchType.Normal;
        room.RoomProperties["mode"] = (int)GameMode.OneVsOne;
        b.PlayOn(room);
        // The flag is static and goes up only once the battle stands and plays on the room; left
        // set, it would make later tests run as online matches.
        GameManager.MultiplayerGame = true;
        try
        {
            b.Battle.OnFactionDefeatedLocal(1);
            // The result is not sent in the frame of the defeat: the closing sequence has to play
            // out first, and four seconds cover it.
            b.RunSeconds(4f);
        }
        finally
        {
            GameManager.MultiplayerGame = false;
        }
        // Other events may be raised as well, so the list is filtered by code; Single then fails
        // both on no result and on a second one.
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

    /// <summary>
    /// The defeated faction is the first slot of team 1: faction 1 with one player a side, faction
    /// 3 with three, where 0 to 2 make up team 0. The credit must therefore go to faction 0 in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData("1v1", false, 1)]
    [InlineData("3v3", false, 3)]
    [InlineData("3v3", true, 3)]
    public void The_core_is_credited_to_the_winning_teams_leader_not_to_the_defeated_faction(string mode, bool allAi, int defeated)
    {
        using var b = new DirectorBattle(mode, allAi);
        b.Battle.OnFactionDefeatedLocal(defeated);
        b.RunSeconds(1f);

        Assert.Equal(GameState.won, GameManager.GameState);
        // As the scoring reads it: a computer player's own counters, else the player's record.
        var destroyers = b.Battle.GetFactions()
            .Where(s => s.VxFactionData is { } d && (d.AIGeneral is { } ai ? ai.isDestroyer : d.matchResultIsDestroyer))
            .Select(s => s.ID);
        // Comparing the whole list also catches a second faction being credited beside the leader.
        Assert.Equal(new[] { 0 }, destroyers);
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
        // This second result contradicts the first on purpose: had it been taken, the HUD would
        // report a win and hold another array.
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
        // Stops while the sweep is still under way, so the marker exists and can be compared with
        // its later position.
        b.RunSeconds(0.6f);
        var marker = camera.FollowTarget;
        Assert.Equal("CameraSweepMarker", marker?.name);
        Assert.False(camera.inputAxisPanning);
        // The position is a struct, so this copy stays put while the marker moves on.
        var halfway = marker!.position;
        b.RunSeconds(0.6f);
        // Lost: the camera ends on the local team's own core, as far as the pan limits let it.
        var target = camera.PanLimit.Clamp(core.transform.position);
        // By now 1.2 seconds have run. If 20 units were left at the halfway reading, fewer than 5
        // may be left here, which shows the camera closing in without demanding an exact arrival.
        Assert.True(Vector3.Distance(marker.position, target) < Vector3.Distance(halfway, target) / 4f);
        b.RunSeconds(2f);
        Assert.False(camera.IsFollowingTarget());
        Assert.Same(records, b.Director!.gameplayUIManager!.resultRecords);
    }

    [Fact]
    public void The_pause_and_freeze_menus_follow_the_game_state_and_the_pause_toggle_leaves_a_frozen_match_alone()
    {
        using var b = new DirectorBattle();
        var ui = b.Battle.UIMgr!;
        ui.pauseMenu = new GameObject("Pause");
        ui.freezeMenu = new GameObject("Freeze");
        try
        {
            ui.TogglePauseMenu();
            // The pairs read pause menu first, freeze menu second, so each check also proves that
            // the other menu is hidden.
            Assert.Equal((true, false), (ui.pauseMenu.activeSelf, ui.freezeMenu.activeSelf));
            Assert.Equal(0f, Time.timeScale);
            ui.TogglePauseMenu();
            Assert.Equal((false, false), (ui.pauseMenu.activeSelf, ui.freezeMenu.activeSelf));
            b.Battle.SetGameState(GameState.frozen);
            Assert.Equal((false, true), (ui.pauseMenu.activeSelf, ui.freezeMenu.activeSelf));
            // A toggle that ignored the frozen state would move the game to paused or running
            // here.
            ui.TogglePauseMenu();
            Assert.Equal(GameState.frozen, GameManager.GameState);
            b.Battle.SetGameState(GameState.running);
            Assert.Equal((false, false), (ui.pauseMenu.activeSelf, ui.freezeMenu.activeSelf));
        }
        finally
        {
            // An assertion that fails while paused would otherwise leave the static time scale at
            // 0 and hold up the simulated time of later tests.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void At_the_result_every_unit_stops_and_is_gone_within_two_seconds_and_the_win_menu_shows_the_filled_screen()
    {
        using var b = new DirectorBattle();
        var units = new[] { b.BuyLocal(), b.BuyLocal(), b.BuyLocal() };
        var animator = units[0].gameObject.AddComponent<Fivefold.Engine.Animation.Animator>();
        // A start value other than zero, so that the reset checked below can be seen.
        animator.playbackTime = 3f;
        var ui = b.Battle.UIMgr!;
        ui.winMenu = new GameObject("WinMenu");
        // Hidden beforehand, so that finding it active later proves the result sequence opened it.
        ui.winMenu.SetActive(false);
        var records = new[] { new MatchHistoryPlayerData { factionId = 0, teamID = 0, isWin = true } };
        ui.ShowMatchResult(records, null);
        // Two frames are enough for the units to stop, but the win menu must still be waiting.
        b.Run(2);
        Assert.All(units, u => Assert.False(u.isActivated));
        Assert.Equal(0f, animator.playbackTime);
        Assert.False(ui.winMenu.activeSelf);
        b.RunSeconds(2.1f);
        Assert.All(units, u => Assert.False(EngineObject.IsAlive(u)));
        b.RunSeconds(1.5f);
        Assert.True(ui.winMenu.activeSelf);
        Assert.Same(records, b.Director!.gameplayUIManager!.resultRecords);
    }

    [Fact]
    public void A_transition_action_given_with_the_result_runs_in_place_of_the_result_screen()
    {
        using var b = new DirectorBattle();
        var ui = b.Battle.UIMgr!;
        ui.winMenu = new GameObject("WinMenu");
        ui.winMenu.SetActive(false);
        int ran = 0;
        ui.ShowMatchResult([new MatchHistoryPlayerData { factionId = 0, teamID = 0, isWin = true }], () => ran++);
        // The action must wait for the closing sequence: nothing after one second, exactly one run
        // after four.
        b.RunSeconds(1f);
        Assert.Equal(0, ran);
        b.RunSeconds(3f);
        Assert.Equal(1, ran);
        Assert.False(ui.winMenu.activeSelf);
        // The records stay empty because the action replaces the step that would have filled the
        // screen.
        Assert.Empty(b.Director!.gameplayUIManager!.resultRecords);
    }

    [Fact]
    public void An_offline_match_stores_its_history_and_uploads_the_profiles()
    {
        var backend = new PlayFabBackend(null, "player1", "Player One");
        var database = new FirebaseBackend(null);
        // The battle is declared inside the try, so it is disposed before the finally block clears
        // the backends.
        try
        {
            using var b = new DirectorBattle();
            // The signed-in player's session, once the battle's set-up has reset the class-wide state.
            PlayFabBackend.Ins = backend;
            DataManager.Load().profile.playFabID = "player1";
            FirebaseBackend.Ins = database;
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
            // The local player won, so he holds the first ranked place.
            Assert.Equal("player1", (string?)args["id"]![0]);
            Assert.Equal(2, args["match"]!.AsArray().Count);
            // Entry k of every array is the player of ranked place k.
            var director = InGameUtility.Ins!;
            for (int k = 0; k < 2; k++)
            {
                // Bonuses and profiles are looked up by faction, points by ranked place. If
                // faction 1 were ranked first, k = 0 would read bonus and profile 1 but points 0;
                // mixing the two would hand one player another's rewards.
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
        var turrets = director.turrets.Where(t => t.FactionTeamId == 1).ToArray();
        Assert.Equal(3, turrets.Length);
        foreach (var turret in turrets)
        {
            turret.HealthComp.DestroyFactionEntityLocal(false);
        }
        // The count holds the turrets still standing, so three losses bring it from 3 to 0.
        Assert.Equal(0, director.towerCount[1]);
        Assert.Equal(["Enemy Turret destroyed", "Enemy Turret destroyed", "All enemy turret has been destroyed"], director.announceManager!.announced);
        var leader = director.GetTeamLeaderFaction(1)!;
        // Compares every slot of both teams: the leader of team 1 must be open, and his two
        // team-mates and all of team 0 must still be immune.
        Assert.All(b.Battle.GetFactions(), slot => Assert.Equal(slot == leader, slot.GetCapitalBuilding()!.HealthComp.canBeAttacked));
    }

    [Fact]
    public void With_nothing_on_either_side_at_the_last_wave_the_match_ends_abandoned()
    {
        using var b = new DirectorBattle();
        b.Battle.GetFaction(1)!.VxFactionData!.purchasedUnit.Clear();
        // Calls the last-wave handler directly, without playing through the waves before it.
        b.Director!.waveManager.OnMaxWaveReached();
        b.RunSeconds(4f);
        Assert.True(b.Director.isMatchEnded);
        Assert.True(b.Director.isAbandoned);
        Assert.Contains(b.Lines, l => l.Contains("ABANDON DETECTED!"));
        // An abandoned match has no winner, so no record may claim a win.
        Assert.All(b.Director.lastMatchResults, r => Assert.False(r.isWin));
    }
}

public sealed class LastWaveTests
{
    /// <summary>
    /// Both grids hold the same soldier, team 0 <paramref name="team0"/> of them and team 1
    /// <paramref name="team1"/>; nothing else stands anywhere and no computer buys more.
    /// </summary>
    private static void SetGrids(DirectorBattle b, int team0, int team1)
    {
        // Both kinds of computer player are switched off before the grids are emptied; otherwise
        // they could buy units into the counted armies.
        foreach (var ai in Component.FindObjectsOfType<PlannedAI>())
        {
            ai.enabled = false;
        }
        foreach (var follower in b.Director!.simpleFollowPlayerAI)
        {
            follower.enabled = false;
        }
        for (int faction = 0; faction < 2; faction++)
        {
            var record = b.Battle.GetFaction(faction)!.VxFactionData!;
            // Iterates over a copy, so that a unit leaving the list as it is destroyed cannot
            // break the loop.
            foreach (var unit in record.purchasedUnit.ToArray())
            {
                GameObject.DestroyImmediate(unit.gameObject);
            }
            record.purchasedUnit.Clear();
            record.GetSpawnPlaceLimit(out var min, out var max);
            int count = faction == 0 ? team0 : team1;
            for (int i = 0; i < count; i++)
            {
                // Units stand two apart in one row along the middle of the grid's depth. With
                // min.X at 10 they stand at 11.5, 13.5, 15.5 and so on; the fifteenth stands at
                // 39.5.
                var at = new Vector3(min.X + 1.5f + 2f * i, 0f, (min.Z + max.Z) / 2f);
                b.Battle.UnitMgr!.CreateUnitLocal(b.Director.WarCopyTemplate, faction, null, false, false, 0, 1, at, Quaternion.Identity,
                    new Vector3(at.X, Unit.GridUnitMarkerY, at.Z));
            }
            // Fails here if a unit was refused, rather than later as a puzzling wrong winner.
            Assert.Equal(count, record.LivePurchasedUnitCount());
        }
        // Clears the war units already on the field, so that WarUnits later counts only what the
        // grids send out. Champions and grid units are left alone.
        foreach (var unit in b.Battle.UnitMgr!.GetAllUnits().Where(u => u.ArmyBase is ArmyUnit { isChampion: false } a && !a.IsGridUnit()).ToArray())
        {
            unit.EntityHealthComp.DestroyFactionEntityLocal(false);
        }
        b.Run(2);
    }

    /// <summary>
    /// Counts the team's soldiers in the field. Champions and the units standing on the grid are
    /// left out, and the alive check skips destroyed units that may still be listed.
    /// </summary>
    private static int WarUnits(DirectorBattle b, int team) => b.Battle.UnitMgr!.GetAllUnits().Count(u =>
        EngineObject.IsAlive(u) && u.FactionTeamId == team && u.ArmyBase is ArmyUnit { isChampion: false } a && !a.IsGridUnit());

    /// <summary>
    /// The slot that reaches the last wave sends both grids; the side whose war units are all
    /// gone first loses. Swapping the sides swaps the result.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(2, 5)]
    public void At_the_last_wave_both_armies_march_and_the_side_left_standing_wins(int team0, int team1)
    {
        // One faction on both sides, so neither side's buildings or units are the stronger.
        using var b = new DirectorBattle(lobby => lobby.LobbyFactions[1].factionType = lobby.LobbyFactions[0].factionType);
        SetGrids(b, team0, team1);
        var clock = b.Director!.waveManager;
        // Puts the wave clock at the last wave, so that the next passing of the timer sends both
        // grids out at once.
        clock.curWaveCount = InGameDataCenter.waveCount;
        clock.wavePhase = 0;
        clock.OnTimerPassed();
        b.Run(3);
        Assert.True(clock.isAtMaxWave);
        // Team 1's last army marches too, not only the army that set off first.
        Assert.Equal(team0, WarUnits(b, 0));
        Assert.Equal(team1, WarUnits(b, 1));
        Assert.False(InGameDataCenter.hasTeamWinner);

        // The smaller army falls first, one unit after another, as it would in the fight.
        int loser = team0 < team1 ? 0 : 1;
        int winner = 1 - loser;
        foreach (var unit in b.Battle.UnitMgr!.GetAllUnits().Where(u => u.FactionTeamId == loser && u.ArmyBase is ArmyUnit { isChampion: false } a && !a.IsGridUnit()).ToArray())
        {
            // Checked before each kill, so the match may not be decided while even one losing unit
            // stands.
            Assert.False(InGameDataCenter.hasTeamWinner);
            unit.EntityHealthComp.DestroyFactionEntityLocal(false);
            b.Run(1);
        }
        b.RunSeconds(4f);
        Assert.Equal(winner, InGameDataCenter.teamWinnerID);
        Assert.True(b.Director.isMatchEnded);
        // A team's first faction is its number times the players per team: team 1 starts at
        // faction 1 with one a side, at faction 3 with three.
        Assert.True(b.Battle.GetFaction(loser * InGameDataCenter.maxPlayerPerTeam)!.Lost);
        Assert.False(b.Battle.GetFaction(winner * InGameDataCenter.maxPlayerPerTeam)!.Lost);
    }

    /// <summary>
    /// Two even last armies of the same cleaving soldier, left to fight it out: they must meet and
    /// break one another. They used to stand for ever, swinging from several lengths short of the
    /// enemy or cleaving air, and the match never ended.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(15)]
    public void Even_last_armies_fight_it_out_and_the_match_ends(int perSide)
    {
        using var b = new DirectorBattle(lobby => lobby.LobbyFactions[1].factionType = lobby.LobbyFactions[0].factionType);
        SetGrids(b, perSide, perSide);
        var clock = b.Director!.waveManager;
        clock.curWaveCount = InGameDataCenter.waveCount;
        clock.wavePhase = 0;
        // How far past its reach the farthest blow of a war unit was swung.
        float overreach = 0f;
        CustomEvents.AttackEventHandler measure = (attack, target, _) =>
        {
            if (attack.FactionEntity is Unit { ArmyBase: ArmyUnit { isChampion: false } army } unit && target is not null)
            {
                // Reach runs from centre to centre, so both radii are added. A range of 1.5 and
                // radii of 0.5 each give 2.5; a blow from 2.8 away overreaches by 0.3, within the
                // 0.5 allowed below.
                float reach = army.AttackRange + target.GetRadius() + unit.GetRadius();
                overreach = MathF.Max(overreach, Vector3.Distance(unit.transform.position, target.transform.position) - reach);
            }
        };
        CustomEvents.AttackPerformed += measure;
        clock.OnTimerPassed();
        // Runs a second at a time and stops as soon as the match has ended; 180 simulated seconds
        // is the limit for a fight that does not resolve.
        for (int second = 0; second < 180 && !b.Director.isMatchEnded; second++)
        {
            b.RunSeconds(1f);
        }
        // Removal needs the same delegate that was added, hence the variable; the event is
        // class-wide and would go on calling the handler in later battles.
        CustomEvents.AttackPerformed -= measure;
        Assert.True(overreach < 0.5f, "a blow swung " + overreach + " past its reach");
        Assert.True(b.Director.isMatchEnded, "still " + WarUnits(b, 0) + " against " + WarUnits(b, 1) + " war units after 180 s");
        Assert.True(InGameDataCenter.hasTeamWinner);
        // The winner's number is read only after a winner is known to exist; if team 0 won, team 1
        // must have no war unit left.
        Assert.Equal(0, WarUnits(b, 1 - InGameDataCenter.teamWinnerID));
    }

    [Fact]
    public void War_units_march_on_the_nearest_enemy_turret_while_the_core_cannot_be_hit()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        var core = director.GetTeamLeaderFaction(1)!.GetCapitalBuilding()!;
        var from = new Vector3(-30f, 0f, 0f);
        var target = director.MarchTarget(0, from);
        // Works out the expected turret independently; squared distances sort in the same order as
        // true ones.
        var nearest = director.turrets.Where(t => t.FactionTeamId == 1).OrderBy(t => Vector3.DistanceSquared(t.transform.position, from)).First();
        Assert.False(core.HealthComp.canBeAttacked);
        Assert.Same(nearest, target);
        // Only this flag changes and the starting point stays the same, so the switch from turret
        // to core can come from nothing else.
        core.HealthComp.canBeAttacked = true;
        Assert.Same(core, director.MarchTarget(0, from));
    }
}

/*
 * Drives the reconnect manager through its phases against an echo room in which the local actor is
 * 2 and the master is 9, so the tests supply the master's answers themselves. An answer is
 * injected, pumped to deliver it, and followed by a few frames in which the restore can move on.
 * The seat list comes first and the snapshot, where one is asked for, second. The disconnect time,
 * the snapshot handler and several counters are static, so tests set them before the step that
 * reads them and some clean up afterwards.
 */
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The in-match restore of a returning player, inside one game: its asks, its time-outs and its snapshot.</summary>
public sealed class RestoreTests
{
    /// <summary>
    /// Counts sent messages by event code, so a repeated ask shows up as a higher number.
    /// </summary>
    private static int Asks(EchoRoom room, PhotonEventCode code) => room.Sent.Count(s => s.Code == (byte)code);

    /// <summary>Runs the way back of a device that dropped at 10 and returns at 30, the master (actor 9) sending no seats and then <paramref name="snapshot"/>.</summary>
    private static GameplayReconnectManager RestoreFrom(EchoRoom room, BattleFixture f, string snapshot)
    {
        // The disconnect time has to be stored before the restore starts. A drop at 10 with the
        // room at 30 is a gap of 20 seconds, far over the one second below which no snapshot is
        // asked for.
        PlayerPrefs.SetFloat(GameplayReconnectManager.DisconnectTimeKey, 10f);
        room.Time = 30;
        var manager = InGameUtility.Ins!.reconnectManager;
        manager.StartRestore(false);
        f.Run(2);
        room.Inject((byte)PhotonEventCode.ReconPlayerNLFComing, EngineJson.ToJson(new PlayerNLFDataList { data = [] }), 9);
        room.Pump();
        f.Run(2);
        // The handler is static and null while no restore waits for a snapshot. The frames after
        // the seat list let the restore reach that wait; called earlier, this line would throw.
        GameplayReconnectManager.OnReconnectDataRawReceived!(snapshot);
        // Gives the remaining phases time to run to the end, so callers can check the final phase
        // at once.
        f.RunSeconds(12f);
        PlayerPrefs.DeleteKey(GameplayReconnectManager.DisconnectTimeKey);
        return manager;
    }

    [Fact]
    public void An_unanswered_ask_for_the_player_list_is_sent_again_and_then_the_player_goes_back_to_the_menu()
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        var manager = InGameUtility.Ins!.reconnectManager;
        int abandoned = 0;
        // A named local function lets the finally block remove the same handler from the static
        // event, even when an assertion fails.
        void Count() => abandoned++;
        GameplayReconnectManager.RestoreAbandoned += Count;
        try
        {
            manager.StartRestore(false);
            // The first ask goes out at the start and the second after one time-out, so one and a
            // half time-outs give exactly two.
            f.RunSeconds(GameplayReconnectManager.AskTimeout * 1.5f);
            Assert.Equal(2, Asks(room, PhotonEventCode.ReconPlayerNLF));
            Assert.True(CustomPhotonData.WasReconnecting);

            // The total wait is now one and a half time-outs longer than all attempts need. The
            // count must still equal AskAttempts, which shows that asking stops and the restore is
            // abandoned once.
            f.RunSeconds(GameplayReconnectManager.AskTimeout * GameplayReconnectManager.AskAttempts);
            Assert.Equal(GameplayReconnectManager.AskAttempts, Asks(room, PhotonEventCode.ReconPlayerNLF));
            Assert.Equal(1, abandoned);
            Assert.False(CustomPhotonData.WasReconnecting);
            Assert.False(manager.IsRestoring);
            Assert.False(manager.awaitingPlayerList);
            Assert.Equal(1, f.CountLines("the restore gave up: no player list"));
        }
        finally
        {
            GameplayReconnectManager.RestoreAbandoned -= Count;
        }
    }

    [Fact]
    public void A_battle_scene_made_inside_a_running_match_holds_its_staged_activation_until_the_seats_have_come()
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        // The start time must be in the room before the fixture builds the scene, because it marks
        // the match as already running and so makes the staged activation wait.
        room.RoomProperties[GameplayReconnectManager.StartTimeKey] = 1f;
        // This flag is static, so it is lowered here; a value left by another battle would spoil
        // the check below.
        SceneLoader.SceneIsReady = false;
        using var f = new BattleFixture(room);
        var manager = InGameUtility.Ins!.reconnectManager;
        var stages = manager.sceneLoadOptimizer!;
        Assert.True(stages.paused);
        // Two seconds pass with no answer, to show that the stages are held by the pause and are
        // not merely slow. After the seats arrive, under two seconds are enough to finish them.
        f.RunSeconds(2f);
        Assert.False(SceneLoader.SceneIsReady);
        Assert.Null(GameplayManager.Ins);
        // The battle's managers and factions are the staged part too: nothing is set up before the seats.
        Assert.False(f.Battle.gameObject.activeSelf);
        Assert.Null(InputManager.Instance);

        // An empty list is enough: it is the arrival of the answer that releases the stages, not
        // the number of seats in it.
        room.Inject((byte)PhotonEventCode.ReconPlayerNLFComing, EngineJson.ToJson(new PlayerNLFDataList { data = [] }), 9);
        room.Pump();
        f.Run(2);
        Assert.False(stages.paused);
        Assert.NotNull(GameplayManager.Ins);
        Assert.True(f.Battle.gameObject.activeSelf);
        Assert.Same(f.Battle, InputManager.Instance!.GameMgr);
        f.RunSeconds(1.5f);
        Assert.True(SceneLoader.SceneIsReady);
        // The staging component removes itself when its work is done, so a reference kept to it is
        // dead from here on.
        Assert.False(EngineObject.IsAlive(stages));
    }

    [Fact]
    public void The_window_battle_made_inside_a_running_match_waits_for_the_seats_without_errors_and_then_dresses_its_field()
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        room.RoomProperties[GameplayReconnectManager.StartTimeKey] = 1f;
        // The callback registers the window's scene builder as part of making the fixture, so the
        // battle is built with the window's HUD.
        using var f = new BattleFixture(room, () => SceneManager.Register(new BattleWindowSceneBuilder(), -1));
        f.RunSeconds(2f);
        Assert.False(f.Battle.gameObject.activeSelf);
        // The HUD already exists while the battle is inactive, but it has no game manager yet.
        // Code that runs in this state has to bear the null without logging an error.
        Assert.Null(GameplayUIManager.Ins!.gameMgr);
        Assert.DoesNotContain(f.Lines, l => l.Level == Fivefold.Engine.Diagnostics.LogLevel.Error);

        room.Inject((byte)PhotonEventCode.ReconPlayerNLFComing, EngineJson.ToJson(new PlayerNLFDataList { data = [] }), 9);
        room.Pump();
        f.Run(2);
        Assert.Same(f.Battle, GameplayUIManager.Ins!.gameMgr);
        Assert.NotNull(BattleWindowSceneBuilder.CurrentHud!.TaskPanel);
    }

    [Fact]
    public void Seats_that_come_before_the_battle_is_set_up_put_the_second_team_from_slot_five()
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        room.RoomProperties[GameplayReconnectManager.StartTimeKey] = 1f;
        NetworkLobbyManager_Photon? lobby = null;
        // The lobby is made in the fixture's callback so that its seats stand ready before any
        // list is delivered.
        using var f = new BattleFixture(room, () =>
        {
            InGameDataCenter.maxPlayerPerTeam = 3;
            lobby = new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();
            for (int slot = 0; slot < GameplaySceneBuilder.SlotCount; slot++)
            {
                var seat = new GameObject("Slot" + slot);
                // The seats are children of the lobby, so destroying the lobby at the end takes
                // them with it.
                seat.transform.SetParent(lobby.transform, false);
                lobby.lobbyFactions.Add(seat.AddComponent<NetworkLobbyFaction_Photon>());
            }
        });
        var list = Enumerable.Range(0, 6).Select(i => new PlayerNLFData { index = i, ownerUserId = "p" + i, difficultId = -1 }).ToArray();
        room.Inject((byte)PhotonEventCode.ReconPlayerNLFComing, EngineJson.ToJson(new PlayerNLFDataList { data = list }), 9);
        // No frame is run between delivery and the checks, so the battle's own set-up has not had
        // its turn and the team size must come from the static value.
        room.Pump();

        var owners = lobby!.lobbyFactions.Select(s => s.ownerUserId ?? "").ToArray();
        // With three players a team, entries 0 to 2 fill slots 0 to 2. Entry 3 opens the second
        // team and goes to slot 5, two further than its index, so slots 3 and 4 stay empty.
        Assert.Equal(new[] { "p0", "p1", "p2", "", "", "p3", "p4", "p5", "", "" }, owners);
        GameObject.DestroyImmediate(lobby.gameObject);
    }

    [Fact]
    public void A_short_drop_back_within_a_second_asks_for_no_snapshot_and_ends_at_the_last_phase()
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        var manager = InGameUtility.Ins!.reconnectManager;
        // The room's clock stands at 0: a disconnect at 0.5 is "back within a second" only when above 0.
        PlayerPrefs.SetFloat(GameplayReconnectManager.DisconnectTimeKey, 0.0001f);
        manager.StartRestore(false);
        f.Run(2);
        room.Inject((byte)PhotonEventCode.ReconPlayerNLFComing, EngineJson.ToJson(new PlayerNLFDataList { data = [] }), 9);
        room.Pump();
        f.RunSeconds(2f);

        // 14 is the last phase; a skipped snapshot must still bring the restore to the same end as
        // a full one.
        Assert.Equal(14, manager.Phase);
        Assert.False(manager.IsRestoring);
        Assert.False(CustomPhotonData.WasReconnecting);
        Assert.Null(GameplayReconnectManager.OnReconnectDataRawReceived);
        PlayerPrefs.DeleteKey(GameplayReconnectManager.DisconnectTimeKey);
    }

    /// <summary>
    /// The comparison is strict: a disconnect at 20 leaves out the record made at 20 and gives only
    /// 30. Zero and negative times lie before all three records and so give the whole list, while
    /// 40 gives none.
    /// </summary>
    [Theory]
    [InlineData(15, "20,30")]
    [InlineData(5, "10,20,30")]
    [InlineData(40, "")]
    [InlineData(0, "10,20,30")]
    [InlineData(-1, "10,20,30")]
    [InlineData(20, "30")]
    public void A_short_snapshot_carries_the_effect_records_made_after_the_disconnect(double disconnect, string expected)
    {
        var records = new List<double> { 10, 20, 30 };
        // The selector reads a record's creation time, so plain numbers can serve as records here.
        var taken = VxFactionData.CreatedAfter(records, t => t, disconnect);
        Assert.Equal(expected, string.Join(",", taken));
    }

    [Fact]
    public void After_a_short_drop_a_champion_under_a_key_the_snapshot_gives_another_unit_goes_and_the_unit_gets_that_key()
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        InputManager.spawnablePrefabs = [GameplaySceneBuilder.SoldierTemplate()];
        var create = new NetworkInput(InputMode.create, InputMode.unit) { sourceID = 0, targetID = -1, factionID = 0, value = 1 };
        f.Relay.LaunchCommand(create);
        // The launched command leaves its record at the end of the cache, and that record's key is
        // the one the unit is registered under.
        var record = GameplayReconnectManager.reconnectData.cachedCreatedEntityData[^1];
        int key = record.multiplayerKey;
        var champion = (Unit)InputManager.SpawnedObjects[key];
        // This device took the key for a champion; on the master the key is a soldier's.
        var army = champion.GetComponent<ArmyUnit>()!;
        // Only the live unit is changed. The record still describes a soldier, which makes the two
        // disagree under one key.
        army.isChampion = true;
        army.choosedHeroId = 3;
        var master = new ReconnectData { cachedCreatedEntityData = [record] };
        // The field stands as the master sees it.
        master.SaveGameFieldReconnectData();
        string snapshot = EngineJson.ToJson(master);

        var manager = RestoreFrom(room, f, snapshot);

        Assert.Equal(14, manager.Phase);
        Assert.False(InputManager.IsLive(champion));
        var now = (Unit)InputManager.SpawnedObjects[key];
        // The key must now lead to a new object; turning the old champion back into a soldier
        // would not pass.
        Assert.NotSame(champion, now);
        Assert.True(InputManager.IsLive(now));
        Assert.False(now.GetComponent<ArmyUnit>()!.isChampion);
        Assert.Equal(0, f.CountLines("could not be made under its key"));
    }

    /// <summary>
    /// The returning device holds spell 0 in its first slot. A snapshot value of -1 must empty that
    /// slot and 4 must replace the spell, so both clearing and overwriting are covered.
    /// </summary>
    [Theory]
    [InlineData(-1, "-1 -1")]
    [InlineData(4, "4 -1")]
    public void The_spell_slots_after_the_way_back_are_the_snapshots_even_where_the_returning_device_had_put_a_spell(int snapshotFirst, string expected)
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        var hud = InGameUtility.Ins!.gameplayUIManager!;
        for (int i = 0; i < 2; i++)
        {
            // The casters are put together by hand with a button and a label, so the restore has
            // slot widgets to write to.
            var go = new GameObject("Caster" + i);
            var caster = go.AddComponent<SpellBook>();
            caster.btn = go.AddComponent<Button>();
            caster.nameTxt = go.AddComponent<Text>();
            caster.slotIndex = i;
            hud.spellBookCaster[i] = caster;
        }
        f.Run(2);
        Assert.NotEmpty(hud.spellItems);
        // Before the snapshot came, the returning device's first slot took the book's first spell.
        hud.PurchaseSpell(hud.spellItems[0]);
        Assert.Equal(0, hud.spellBookCaster[0]!.skillTreeId);
        var master = new ReconnectData();
        master.VxFactionReconnectData.selectedSpell = [snapshotFirst, -1];
        string snapshot = EngineJson.ToJson(master);

        var manager = RestoreFrom(room, f, snapshot);

        Assert.Equal(14, manager.Phase);
        // The slots are kept in three places: the caster widgets, the HUD's array and the
        // faction's data. They must agree after the restore, and the spell bought locally must be
        // free again.
        Assert.Equal(expected, string.Join(' ', hud.spellBookCaster.Take(2).Select(s => s!.skillTreeId)));
        Assert.Equal(expected, string.Join(' ', hud.spellSlots.Take(2)));
        Assert.Equal(expected, string.Join(' ', InGameUtility.Ins.VxFactionData!.selectedSpell));
        Assert.False(hud.spellItems[0].isUsed);
        Assert.DoesNotContain(hud.spellBookCaster.Take(2), s => s!.nameTxt?.text.Contains("Fork", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void A_restored_device_numbers_its_next_skill_objects_from_the_masters_counter()
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        // The master has made 42 skill objects by the time it answers; the returning device started over.
        InGameDataCenter.skillViewId = InGameDataCenter.FirstSkillViewId + 42;
        var master = new ReconnectData();
        master.SaveGameFieldReconnectData();
        string snapshot = EngineJson.ToJson(master);
        InGameDataCenter.skillViewId = InGameDataCenter.FirstSkillViewId;

        var manager = RestoreFrom(room, f, snapshot);

        Assert.Equal(14, manager.Phase);
        // The first number handed out is the restored value itself, with no step added.
        Assert.Equal(InGameDataCenter.FirstSkillViewId + 42, Effector.GetSkillViewId());
    }

    [Fact]
    public void Before_the_battle_is_set_up_the_second_teams_slots_land_from_slot_five_on()
    {
        // This test uses a bare engine loop instead of the fixture, so it resets the static state
        // itself, before and after.
        BattleFixture.ResetClassWideState();
        using var loop = new Fivefold.Engine.Hosting.EngineLoop();
        var lobbyObject = new GameObject("Lobby");
        var lobby = lobbyObject.AddComponent<NetworkLobbyManager_Photon>();
        for (int i = 0; i < 10; i++)
        {
            lobby.lobbyFactions.Add(new GameObject("Seat" + i).AddComponent<NetworkLobbyFaction_Photon>());
        }
        InGameDataCenter.maxPlayerPerTeam = 3;
        // The indexes start at 100 and match no slot, so the expected order can only come from the
        // position in the list: entry 3 goes to slot 5.
        var list = Enumerable.Range(0, 6).Select(i => new PlayerNLFData { index = 100 + i, factionName = "slot " + i }).ToArray();
        try
        {
            new GameplayReconnectManager().OnPlayerListDataReceived(list);
            // Slots 3 and 4 keep the default name, which shows that nothing was written to them.
            Assert.Equal(["slot 0", "slot 1", "slot 2", "faction_name", "faction_name", "slot 3", "slot 4", "slot 5"],
                lobby.lobbyFactions.Take(8).Select(s => s.factionName));
        }
        finally
        {
            GameObject.DestroyImmediate(lobbyObject);
            // These seats have no parent, so they outlive the lobby object and are destroyed one
            // by one.
            foreach (var seat in lobby.lobbyFactions)
            {
                GameObject.DestroyImmediate(seat.gameObject);
            }
            BattleFixture.ResetClassWideState();
        }
    }
}

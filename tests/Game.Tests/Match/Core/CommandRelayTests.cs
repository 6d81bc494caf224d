/*
 * Checks the command relay, which hands out entity keys and runs match commands, whether launched
 * locally or received from the room. Tests of incoming commands queue a serialized NetworkInput
 * with EchoRoom.Inject and deliver it with Pump, naming the sender on which the ownership checks
 * depend. Others call LaunchCommand directly, which needs no sender. Entities are found through
 * InputManager.SpawnedObjects, and several tests move a unit to another key there to set up a rare
 * case. The last tests follow creations and destructions into the data kept for a rejoin.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class CommandRelayTests
{
    /// <summary>
    /// Creates a soldier directly, without a command, so it takes the next free key but passes no
    /// ownership check.
    /// </summary>
    private static Unit Spawn(BattleFixture f, int faction, Vector3 at) =>
        f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), faction, null, false, false, -1, 1, at, Quaternion.Identity, at)!;

    [Fact]
    public void Keys_run_from_37_and_after_the_last_key_wrap_to_101_skipping_live_entities()
    {
        using var f = new BattleFixture();
        // The ten cores took 37 to 46.
        var relay = f.Relay;
        Assert.Equal(47, Spawn(f, 0, Vector3.Zero).MultiplayerKey);

        var holdsFirstReusable = Spawn(f, 0, Vector3.Zero);
        // Moves the unit from its own key to 101, so that the first key after the wrap is occupied
        // by a live entity.
        InputManager.SpawnedObjects.Remove(holdsFirstReusable.MultiplayerKey);
        InputManager.SpawnedObjects[101] = holdsFirstReusable;
        // lastKey is the next key to try, so the following spawn still gets the last key. The one
        // after wraps to 101, finds it taken and gets 102.
        relay.lastKey = InputManager.lastKeyEnd;
        Assert.Equal(InputManager.lastKeyEnd, Spawn(f, 0, Vector3.Zero).MultiplayerKey);
        Assert.Equal(102, Spawn(f, 0, Vector3.Zero).MultiplayerKey);
        Assert.Equal(103, Spawn(f, 0, Vector3.Zero).MultiplayerKey);
        Assert.Same(holdsFirstReusable, InputManager.SpawnedObjects[101]);
    }

    [Fact]
    public void A_dead_entity_gives_its_key_back_and_a_full_registry_fails_loudly()
    {
        using var f = new BattleFixture();
        var unit = Spawn(f, 0, Vector3.Zero);
        int key = unit.MultiplayerKey;
        unit.HealthComp.AddHealthLocal(-100000, null, false);
        // Points the relay back at the dead unit's key, which must count as free although the unit
        // died only just before.
        f.Relay.lastKey = key;
        Assert.Equal(key, Spawn(f, 0, Vector3.Zero).MultiplayerKey);

        var filler = f.Core(0);
        // Fills the whole range, both ends included, with a live core, so that the search for a
        // key can't succeed.
        for (int k = InputManager.lastKeyStart; k <= InputManager.lastKeyEnd; k++)
        {
            InputManager.SpawnedObjects[k] = filler;
        }
        Assert.Throws<InvalidOperationException>(() => Spawn(f, 0, Vector3.Zero));
        Assert.Equal(1, f.CountLines("No free entity key"));
    }

    [Fact]
    public void A_health_command_waits_for_its_entity_and_is_dropped_after_sixty_retries()
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        // No entity has key 500 yet, so the command can't run on arrival and has to wait in the
        // queue.
        var command = new NetworkInput(InputMode.factionEntity, InputMode.health) { sourceID = 500, targetID = -1, value = -10 };
        room.Inject((byte)PhotonEventCode.VarrowCommand, VxSerializeUtil.Serialize(command), room.MasterActorNumber);
        room.Pump();
        Assert.Single(f.Relay.queuedNetworkInput);

        // Three updates without the entity count as retries and must leave the command waiting.
        for (int i = 0; i < 3; i++)
        {
            f.Relay.UpdateX();
        }
        var unit = Spawn(f, 0, Vector3.Zero);
        InputManager.SpawnedObjects.Remove(unit.MultiplayerKey);
        // Registers the unit under the awaited key; the next update finds it, takes 10 health and
        // empties the queue.
        InputManager.SpawnedObjects[500] = unit;
        int before = unit.HealthComp.CurrHealth;
        f.Relay.UpdateX();
        Assert.Equal(before - 10, unit.HealthComp.CurrHealth);
        Assert.Empty(f.Relay.queuedNetworkInput);

        var never = command with { sourceID = 600 };
        f.Relay.LaunchCommand(never);
        // The command survives 60 updates and is removed by the 61st.
        for (int i = 0; i < 60; i++)
        {
            f.Relay.UpdateX();
            Assert.Single(f.Relay.queuedNetworkInput);
        }
        f.Relay.UpdateX();
        Assert.Empty(f.Relay.queuedNetworkInput);
    }

    [Fact]
    public void Unit_lists_round_trip_through_keys_and_skip_unknown_ones()
    {
        using var f = new BattleFixture();
        var a = Spawn(f, 0, Vector3.Zero);
        var b = Spawn(f, 0, Vector3.Zero);
        Assert.Equal($"{a.MultiplayerKey},{b.MultiplayerKey}", InputManager.UnitListToString([a, b]));
        // Three entries must be skipped without an error: 400 is not registered, x is not a
        // number, and 37 is a core and not a unit.
        Assert.Equal([a, b], InputManager.StringToUnitList($"{a.MultiplayerKey},{b.MultiplayerKey},400,x,37"));
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void A_resting_unit_is_snapped_to_the_senders_position_only_beyond_the_snap_distance(float offset, bool snapped)
    {
        using var f = new BattleFixture();
        // A move needs walkable ground under the unit's agent.
        Fivefold.Engine.Navigation.NavMesh.Build(new Vector3(-50f, 0f, -50f), 100f, 100f, 1f, 0.5f);
        var unit = Spawn(f, 0, Vector3.Zero);
        var command = new NetworkInput(InputMode.unit, InputMode.movement)
        {
            sourceID = unit.MultiplayerKey,
            initialPosition = new Vector3(offset, 0, 0),
            targetPosition = new Vector3(5, 0, 5),
        };
        f.Relay.LaunchCommand(command);
        // The snap distance lies between the two offsets: 0.4 leaves the unit where it stands and
        // 0.6 moves it to the sender's position. The move order itself is accepted in both cases.
        Assert.Equal(snapped ? new Vector3(offset, 0, 0) : Vector3.Zero, unit.transform.position);
        Assert.Equal(new Vector3(5, 0, 5), unit.MovementComp!.pendingMovementTask?.targetPosition);

        unit.transform.position = Vector3.Zero;
        // A unit already on its way is not snapped, not even for the offset of 0.6.
        unit.MovementComp.isMoving = true;
        f.Relay.LaunchCommand(command);
        Assert.Equal(Vector3.Zero, unit.transform.position);
    }

    [Fact]
    public void Commands_from_a_player_are_run_only_for_the_faction_it_owns()
    {
        // This peer is actor 2 and the master is actor 9, so a command from 2 does not pass as the
        // master's.
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        var seat = new GameObject("Seat").AddComponent<NetworkLobbyFaction_Photon>();
        // The seat ties faction 0 to actor 2; ownership is decided by this number together with
        // the sender of the event.
        seat.View = new TestSeatView { OwnerActorNr = 2 };
        f.Slot(0).LobbyFaction_Photon = seat;
        var own = f.Core(0);
        var enemy = f.Core(5);
        int ownHealth = own.HealthComp.CurrHealth;
        int enemyHealth = enemy.HealthComp.CurrHealth;

        // Sender, claimed faction and target are separate arguments, so each can be wrong by
        // itself.
        void Send(int sender, int faction, Building target) => room.Inject((byte)PhotonEventCode.VarrowCommand,
            VxSerializeUtil.Serialize(new NetworkInput(InputMode.factionEntity, InputMode.health)
            {
                factionID = faction, sourceID = target.MultiplayerKey, targetID = -1, value = -100,
            }), sender);

        Send(2, 0, enemy);      // claims its faction but names an enemy entity
        Send(3, 0, own);        // another player claims faction 0
        Send(2, 5, enemy);      // claims a faction it does not own
        room.Pump();
        Assert.Equal(enemyHealth, enemy.HealthComp.CurrHealth);
        Assert.Equal(ownHealth, own.HealthComp.CurrHealth);
        // Each of the three commands must leave its own log line, which shows that it was refused
        // and not just lost.
        Assert.Equal(3, f.CountLines("that it does not own was dropped"));

        Send(2, 0, own);        // its own entity
        Send(9, 5, enemy);      // the master decides for everything
        room.Pump();
        Assert.Equal(ownHealth - 100, own.HealthComp.CurrHealth);
        Assert.Equal(enemyHealth - 100, enemy.HealthComp.CurrHealth);
    }

    /// <summary>
    /// Faction 1 belongs to the sender. The command's factionID holds that claim, while value names
    /// the faction to be defeated.
    /// </summary>
    [Theory]
    [InlineData(1, true)]   // his own faction
    [InlineData(0, true)]   // his team, by its leader's defeat: a passed team vote
    [InlineData(2, false)]  // a teammate's own faction
    [InlineData(5, false)]  // the other team
    public void A_players_defeat_command_gives_up_his_own_faction_or_his_team_and_never_another(int defeated, bool runs)
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        var seat = new GameObject("Seat").AddComponent<NetworkLobbyFaction_Photon>();
        seat.View = new TestSeatView { OwnerActorNr = 2 };
        f.Slot(1).LobbyFaction_Photon = seat;
        room.Inject((byte)PhotonEventCode.VarrowCommand,
            VxSerializeUtil.Serialize(new NetworkInput(InputMode.destroy, InputMode.faction) { factionID = 1, value = defeated }), 2);
        room.Pump();
        Assert.Equal(runs, f.Slot(defeated).Lost);
        Assert.Equal(runs ? 0 : 1, f.CountLines("that it does not own was dropped"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_group_order_from_a_player_naming_an_enemy_unit_is_dropped_whole(bool withEnemy, bool runs)
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        var seat = new GameObject("Seat").AddComponent<NetworkLobbyFaction_Photon>();
        seat.View = new TestSeatView { OwnerActorNr = 2 };
        f.Slot(0).LobbyFaction_Photon = seat;
        var own = Spawn(f, 0, new Vector3(-2, 0, -10));
        var ownToo = Spawn(f, 0, new Vector3(2, 0, -10));
        var enemy = Spawn(f, 5, new Vector3(0, 0, 10));
        f.Run(2);
        // The mixed group has one unit of the sender's own, which shows whether a refused order
        // still moves the permitted part.
        var group = withEnemy ? new[] { own, enemy } : new[] { own, ownToo };
        room.Inject((byte)PhotonEventCode.VarrowCommand, VxSerializeUtil.Serialize(new NetworkInput(InputMode.unitGroup, InputMode.movement)
        {
            factionID = 0, targetID = -1, groupSourceID = InputManager.UnitListToString(group.ToList()),
            targetPosition = new Vector3(0, 0, 0), value = 1,
        }), 2);
        room.Pump();
        // An accepted order may still be pending or may already have started, so either counts as
        // running. In a refused group neither may hold for any unit, the sender's own included.
        Assert.All(group, u => Assert.Equal(runs, u.MovementComp!.pendingMovementTask is not null || u.MovementComp.IsMoving()));
        Assert.Equal(runs ? 0 : 1, f.CountLines("that it does not own was dropped"));
    }

    [Fact]
    public void A_player_list_is_accepted_only_from_the_master_while_a_rejoin_waits()
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        var reconnect = InGameUtility.Ins!.reconnectManager;
        string json = EngineJson.ToJson(new PlayerNLFDataList { data = [new PlayerNLFData { index = 3 }] });

        // The right sender but too early: no rejoin is waiting, so the list must be ignored and
        // not kept for later.
        room.Inject((byte)PhotonEventCode.ReconPlayerNLFComing, json, 9);
        room.Pump();
        reconnect.awaitingPlayerList = true;
        // Now a rejoin waits, but actor 4 is not the master. The null check below covers both
        // refusals.
        room.Inject((byte)PhotonEventCode.ReconPlayerNLFComing, json, 4);
        room.Pump();
        Assert.Null(reconnect.receivedPlayerList);

        room.Inject((byte)PhotonEventCode.ReconPlayerNLFComing, json, 9);
        room.Pump();
        Assert.Equal(3, Assert.Single(reconnect.receivedPlayerList!).index);
    }

    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NegativeInfinity, true)]
    [InlineData(float.NaN, true)]
    public void A_command_with_a_position_that_is_not_a_number_is_dropped_and_logged_once(float bad, bool inTarget)
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        // The fixture empties this list, so it is filled afterwards. With a prefab to create, only
        // the bad position can be the reason that no unit appears.
        InputManager.spawnablePrefabs = [GameplaySceneBuilder.SoldierTemplate()];
        int entities = InputManager.SpawnedObjects.Count;
        var good = new Vector3(1, 0, 1);
        // Only the height is bad, so checking the other two coordinates would not be enough.
        var wrong = new Vector3(1, bad, 1);
        room.Inject((byte)PhotonEventCode.VarrowCommand, VxSerializeUtil.Serialize(new NetworkInput(InputMode.create, InputMode.unit)
        {
            sourceID = 0, targetID = -1, factionID = 0, value = 1,
            initialPosition = inTarget ? good : wrong, targetPosition = inTarget ? wrong : good,
        }), 1);
        room.Pump();
        Assert.Equal(entities, InputManager.SpawnedObjects.Count);
        Assert.Equal(1, f.CountLines("malformed match command"));
        Assert.Equal(1, f.CountLines("not a finite number"));
    }

    [Fact]
    public void While_rejoining_match_commands_are_dropped()
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        // Set after the fixture, which clears it. The sender below is the master, so ownership
        // can't be the reason for the drop.
        CustomPhotonData.WasReconnecting = true;
        int health = f.Core(5).HealthComp.CurrHealth;
        room.Inject((byte)PhotonEventCode.VarrowCommand, VxSerializeUtil.Serialize(new NetworkInput(InputMode.factionEntity, InputMode.health)
        {
            sourceID = f.Core(5).MultiplayerKey, targetID = -1, value = -10,
        }), 1);
        room.Pump();
        Assert.Equal(health, f.Core(5).HealthComp.CurrHealth);
    }

    [Fact]
    public void Creations_are_recorded_for_a_rejoin_and_destructions_remove_them()
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        InputManager.spawnablePrefabs = [GameplaySceneBuilder.SoldierTemplate()];
        // The height GridUnitMarkerY in the target position is what marks the new unit as a grid
        // unit in the record.
        f.Relay.LaunchCommand(new NetworkInput(InputMode.create, InputMode.unit)
        {
            sourceID = 0, targetID = -1, factionID = 0, value = 1, valueA = 4, valueB = 2,
            initialPosition = new Vector3(1, 0, 1), targetPosition = new Vector3(1, Unit.GridUnitMarkerY, 1),
        });
        var record = Assert.Single(GameplayReconnectManager.reconnectData.cachedCreatedEntityData);
        // The ten cores hold 37 to 46, so the first unit gets 47. Later commands find it by this
        // key.
        Assert.Equal(47, record.multiplayerKey);
        Assert.True(record.isGridUnit);
        Assert.Equal([1f, 0f, 1f], record.initialPosition);

        // The destruction takes the unit out of the created list and notes it in
        // destroyedEntityDict. The dead unit can still be read from the registry at this point.
        f.Relay.LaunchCommand(new NetworkInput(InputMode.destroy, InputMode.factionEntity) { sourceID = 47, targetID = -1 });
        Assert.Empty(GameplayReconnectManager.reconnectData.cachedCreatedEntityData);
        Assert.Single(GameplayReconnectManager.reconnectData.destroyedEntityDict);
        Assert.True(((Unit)InputManager.SpawnedObjects[47]).HealthComp.IsDead());
    }

    [Fact]
    public void After_the_keys_wrap_past_a_live_key_the_rejoin_record_holds_the_key_the_unit_got()
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        InputManager.spawnablePrefabs = [GameplaySceneBuilder.SoldierTemplate()];
        var holder = Spawn(f, 0, Vector3.Zero);
        InputManager.SpawnedObjects.Remove(holder.MultiplayerKey);
        InputManager.SpawnedObjects[101] = holder;
        // One past the last key, so the next creation has to wrap at once; 101 is held by a live
        // unit, which leaves 102.
        f.Relay.lastKey = InputManager.lastKeyEnd + 1;
        var create = new NetworkInput(InputMode.create, InputMode.unit)
        {
            sourceID = 0, targetID = -1, factionID = 0, value = 1, initialPosition = new Vector3(2, 0, 2), targetPosition = new Vector3(2, 0, 2),
        };
        f.Relay.LaunchCommand(create);
        var record = Assert.Single(GameplayReconnectManager.reconnectData.cachedCreatedEntityData);
        // The record must hold the key the unit really got. With 101 in it, a rejoining player
        // would give the unit another key than the rest of the room.
        Assert.Equal(102, record.multiplayerKey);
        Assert.IsType<Unit>(InputManager.SpawnedObjects[102]);

        // Destroying by 102 finds the record only if creation stored the same key; the missing log
        // line confirms the match.
        f.Relay.LaunchCommand(new NetworkInput(InputMode.destroy, InputMode.factionEntity) { sourceID = 102, targetID = -1 });
        Assert.Empty(GameplayReconnectManager.reconnectData.cachedCreatedEntityData);
        Assert.Equal(0, f.CountLines("[Need Check] OnDestroyCommand"));
    }
}

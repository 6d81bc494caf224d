/*
 * Checks that a unit's or building's attack obeys remote commands from the master client and
 * refuses them from other senders. The unit tests call OnRemoteCall directly with a call name, an
 * argument array and a flag for the sender, then compare its bool result with the state left
 * behind. Pair supplies two opposing units to most of them. The building test goes through a test
 * room instead, where the sender is an actor number and a serialized command has to be pumped
 * before its effect can be read.
 */
namespace Fivefold.Game.Tests.Match.Units;

public class AuthorityTests
{
    /// <summary>
    /// Spawns two units 1.5 apart on sides 0 and 5, with their own attacking turned off so that
    /// changes come from the calls under test. One frame runs before they are handed over. The
    /// caller owns the returned world and has to dispose it.
    /// </summary>
    private static (UnitsWorld World, Unit Attacker, Unit Target) Pair()
    {
        var w = new UnitsWorld();
        var attacker = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero);
        var target = w.Spawn(new UnitKind { Attacks = false }, 5, new Vector3(0f, 0f, 1.5f));
        w.Run(1);
        return (w, attacker, target);
    }

    [Theory]
    [InlineData(AttackEntity.RpcSetTargetLocal)]
    [InlineData(AttackEntity.RpcForceMeleeAttack)]
    [InlineData(AttackEntity.RpcIndirectAttackUpdate)]
    [InlineData(AttackEntity.RpcTriggerAnimation)]
    public void Attack_calls_from_anyone_but_the_master_client_are_dropped(string call)
    {
        var (w, attacker, target) = Pair();
        using var _ = w;
        var attack = attacker.AttackComp!;
        // The arguments match what each call expects, so a refusal can come from the sender flag
        // and not from a malformed array. The melee call takes none and falls to the default arm.
        object?[] args = call switch
        {
            AttackEntity.RpcSetTargetLocal => [target.MultiplayerKey, new float[] { 0f, 0f, 1.5f }],
            AttackEntity.RpcIndirectAttackUpdate => [0, 0],
            AttackEntity.RpcTriggerAnimation => [1],
            _ => [],
        };
        // Locking and then stopping leaves Target null, so a target lock that slipped through
        // would show up in the assertions.
        attack.SetTargetLocal(target, target.transform.position);
        attack.Stop();
        int health = target.HealthComp.CurrHealth;

        Assert.False(attack.OnRemoteCall(call, args, fromMasterClient: false));

        Assert.Null(attack.Target);
        Assert.Equal(health, target.HealthComp.CurrHealth);
        Assert.True(attack.canTriggerAnimation);
        Assert.Equal(1, w.Fixture.CountLines("not sent by the master client"));
    }

    [Fact]
    public void The_masters_target_lock_is_taken_by_key_and_an_unknown_key_changes_nothing()
    {
        var (w, attacker, target) = Pair();
        using var _ = w;
        var attack = attacker.AttackComp!;

        // True means the call was accepted, not that it locked something: the key 12345 belongs to
        // no unit here, so Target stays null.
        Assert.True(attack.OnRemoteCall(AttackEntity.RpcSetTargetLocal, [12345, new float[] { 1f, 2f, 3f }], true));
        Assert.Null(attack.Target);

        Assert.True(attack.OnRemoteCall(AttackEntity.RpcSetTargetLocal, [target.MultiplayerKey, new float[] { 0f, 0f, 1.5f }], true));
        Assert.Same(target, attack.Target);
        Assert.Equal(new Vector3(0f, 0f, 1.5f), attack.lastTargetPosition);
    }

    [Fact]
    public void A_relayed_melee_hit_lands_on_this_peer_whatever_its_own_attack_kind()
    {
        var (w, attacker, target) = Pair();
        using var _ = w;
        var attack = attacker.AttackComp!;
        // The unit's own setting now disagrees with the melee call, which proves that the relayed
        // hit does not depend on it.
        attack.direct = false;
        attack.SetTargetLocal(target, target.transform.position);

        Assert.True(attack.OnRemoteCall(AttackEntity.RpcForceMeleeAttack, [], true));

        // An unhurt unit of this kind has 400 health. No frame runs after the call, so the reload
        // timer still equals the full duration exactly.
        Assert.True(target.HealthComp.CurrHealth < 400);
        Assert.Equal(attack.reloadDuration, attack.reloadTimer);
    }

    [Theory]
    [InlineData(AttackEntity.RpcSetTargetLocal, "not a key")]
    [InlineData(AttackEntity.RpcIndirectAttackUpdate, null)]
    [InlineData("DeleteEverything", null)]
    public void Malformed_or_unknown_calls_are_dropped_with_a_line(string call, object? first)
    {
        var (w, attacker, _) = Pair();
        using var __ = w;
        // The sender flag is true, so the arguments or the name must cause the refusal. The
        // single-element array gives a key of the wrong type in the first case and a null in the
        // second.
        Assert.False(attacker.AttackComp!.OnRemoteCall(call, [first], true));
        Assert.Equal(1, w.Fixture.CountLines("Dropped"));
    }

    [Fact]
    public void A_replayed_launch_outside_the_source_list_uses_the_last_source()
    {
        using var w = new UnitsWorld();
        var first = UnitsWorld.ProjectileTemplate();
        var second = UnitsWorld.ProjectileTemplate();
        var shooter = w.Spawn(new UnitKind { Melee = false, Attacks = false, Projectile = first }, 0, Vector3.Zero);
        var target = w.Spawn(new UnitKind { Attacks = false }, 5, new Vector3(0f, 0f, 6f));
        w.Run(1);
        var attack = shooter.AttackComp!;
        // Index 7 lies past this two-entry list, so the launch should use index 1, the second
        // template.
        attack.attackObjectLauncher.sources = [new AttackObjectLauncher.Source { attackObject = first }, new AttackObjectLauncher.Source { attackObject = second }];
        attack.SetTargetLocal(target, target.transform.position);

        Assert.True(attack.OnRemoteCall(AttackEntity.RpcIndirectAttackUpdate, [7, 0], true));
        w.Run(1);

        // The pool shows which source fired: a spent projectile returns to the queue of its own
        // code, so the second queue reaches 1 while the first stays at 0.
        Assert.True(w.RunUntil(() => w.Pool.FreeCount(second.GetCode()) == 1, 2f));
        Assert.Equal(0, w.Pool.FreeCount(first.GetCode()));
    }
}

public class BuildingAttackCommandTests
{
    [Fact]
    public void A_building_attack_command_is_taken_only_from_the_master_client()
    {
        // The local player is actor 2 and the master is actor 9, so owning the faction and being
        // the master are separate here.
        var room = new Fivefold.Game.Tests.Match.Core.EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new Fivefold.Game.Tests.Match.Core.BattleFixture(room);
        var seat = new GameObject("Seat").AddComponent<NetworkLobbyFaction_Photon>();
        seat.View = new Fivefold.Game.Tests.Match.Core.TestSeatView { OwnerActorNr = 2 };
        f.Slot(0).LobbyFaction_Photon = seat;
        var core = f.Core(0);
        var turret = core.gameObject.AddComponent<BuildingAttack>();
        turret.Init(f.Battle, core, null);
        turret.isActive = false;
        core.AttackComp = turret;
        var enemy = f.Core(5);

        // Both sends carry the same command and differ in the sender number alone, so a different
        // outcome must come from the sender check.
        void Send(int sender) => room.Inject((byte)PhotonEventCode.VarrowCommand,
            VxSerializeUtil.Serialize(new NetworkInput(InputMode.building, InputMode.attack)
            {
                factionID = 0, sourceID = core.MultiplayerKey, targetID = enemy.MultiplayerKey, targetPosition = enemy.transform.position,
            }), sender);

        Send(2);        // the player who owns the building's faction
        room.Pump();
        Assert.Null(turret.Target);

        Send(9);
        room.Pump();
        Assert.Same(enemy, turret.Target);
    }
}

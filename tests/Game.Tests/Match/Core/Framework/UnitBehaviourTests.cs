/*
 * Checks how units and their helpers behave over time: the wave spawner, switching between
 * attacks, ground attacks, attack warnings, escaping, searching, wandering and the demo's
 * construction effect. A test sets up a FrameworkWorld, adds the component to a unit or building,
 * calls its Init and then advances time with Run, RunSeconds or RunUntil. The online tests pass an
 * EchoRoom to the world: an action only sends a command, and its effect appears once room.Pump
 * hands the command back. Tests that depend on random draws seed GameRandom themselves.
 */
using VarrowDemo;

namespace Fivefold.Game.Tests.Match.Core.Framework;

public class UnitBehaviourTests
{
    [Fact]
    public void The_spawner_keeps_one_amount_per_wave_and_takes_its_points_in_turn_across_spawns()
    {
        using var w = new FrameworkWorld();
        var spawner = w.Battle.unitSpawner!;
        spawner.units = [FrameworkTemplates.Soldier(), FrameworkTemplates.Knight()];
        spawner.factionID = 6;
        // Three points at x -10, 0 and 10, so that the x of a unit tells which point it came from.
        spawner.spawnPoints = Enumerable.Range(0, 3).Select(i =>
        {
            var point = new GameObject("Spawn" + i).transform;
            point.position = new Vector3(i * 10f - 10f, 0f, 20f);
            return point;
        }).ToArray();
        var made = new List<Unit>();
        // The battle's champions are made meanwhile too; only the spawner's kinds count here.
        CustomEvents.UnitEventHandler onMade = u =>
        {
            if (u.GetCode() is FrameworkTemplates.SoldierCode or FrameworkTemplates.KnightCode)
            {
                made.Add(u);
            }
        };
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting units from later tests.
        CustomEvents.UnitCreated += onMade;
        try
        {
            // The first group of 2 appears at once. The range from 30 to 30 fixes the pause before
            // the next group at 30 seconds.
            spawner.StartSpawn(9, new IntRange(2, 3), new FloatRange(30f, 30f), false);
            Assert.Equal(2, made.Count);
            // Just past one pause, so exactly one more group of 2 is due.
            w.Units.RunSeconds(30.1f);
            Assert.Equal(4, made.Count);
            spawner.StopSpawn();
            // Longer than a pause: a spawner that was still running would have made a third group
            // by now.
            w.Units.RunSeconds(31f);
            Assert.Equal(4, made.Count);
        }
        finally
        {
            CustomEvents.UnitCreated -= onMade;
        }
        // Wave 9 with two templates spawns the strongest; the points go 0, 1, then 2, 0.
        Assert.All(made, u => Assert.Equal(FrameworkTemplates.KnightCode, u.GetCode()));
        Assert.Equal([-10f, 0f, 10f, -10f], made.Select(u => u.transform.position.X));
        Assert.All(made, u => Assert.Equal(6, u.FactionID));
    }

    [Fact]
    public void A_spawner_without_creep_templates_takes_no_numbers_from_the_battles_random_sequence()
    {
        using var w = new FrameworkWorld();
        GameRandom.InitState(11);
        // The two numbers that follow seed 11. The same seed is set again below, so a single draw
        // by a spawner in between would shift the sequence and the second pair would differ.
        int[] expected = [GameRandom.Range(0, 1 << 30), GameRandom.Range(0, 1 << 30)];
        GameRandom.InitState(11);
        // The battle's own spawner has no templates, as the game's battle scene makes it; so does a new one.
        var idle = new GameObject("IdleSpawner").AddComponent<UnitSpawner>();
        // A range with several possible amounts, so choosing one would cost a draw if the spawner
        // got that far without templates.
        idle.amountRange = new IntRange(2, 9);
        w.Battle.WaveStart();
        idle.StartSpawn(3, new IntRange(2, 4), new FloatRange(1f, 5f), false);
        w.Battle.WaveEnded();
        idle.StopSpawn();
        int[] drawn = [GameRandom.Range(0, 1 << 30), GameRandom.Range(0, 1 << 30)];
        Assert.Equal(expected, drawn);
    }

    /// <summary>
    /// Gives a soldier a second, special attack named "charge" beside its own. In AttackEntities
    /// the soldier's basic attack is at index 0 and the charge at index 1, and the tests rely on
    /// these positions.
    /// </summary>
    private static MultipleAttackManager TwoAttacks(FrameworkWorld w, out Unit unit)
    {
        unit = w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero);
        // Wired as the unit's own set-up does it: the entity and its attacks know their switcher.
        var manager = unit.gameObject.AddComponent<MultipleAttackManager>();
        unit.multipleAttackMgr = manager;
        var special = unit.gameObject.AddComponent<UnitAttack>();
        special.code = "charge";
        special.basic = false;
        special.Init(w.Battle, unit, manager);
        // Called last, when both attacks are on the object, so that the switcher's list holds the
        // two of them.
        manager.Init(unit);
        return manager;
    }

    [Fact]
    public void One_attack_is_active_and_switching_answers_why_it_cannot()
    {
        using var w = new FrameworkWorld();
        var attacks = TwoAttacks(w, out var unit);
        Assert.Equal(0, attacks.BasicAttackID);
        Assert.Same(attacks.AttackEntities[0], unit.AttackComp);
        Assert.False(attacks.AttackEntities[1].isActive);
        Assert.Equal(ErrorMessage.attackTypeNotFound, attacks.EnableAttack("volley"));
        // Asking for the attack that is already active is not an error.
        Assert.Equal(ErrorMessage.none, attacks.EnableAttack(0));
        attacks.ToggleAttackLock("charge", true);
        Assert.Equal(ErrorMessage.attackTypeLocked, attacks.EnableAttack("charge"));
        attacks.ToggleAttackLock("charge", false);
        // The cooldown refuses the switch only while time is left on its timer. Setting the timer
        // to 0 below is enough to let the switch through, although coolDownEnabled stays true.
        attacks.AttackEntities[1].coolDownEnabled = true;
        attacks.AttackEntities[1].coolDownTimer = 3f;
        Assert.Equal(ErrorMessage.attackInCooldown, attacks.EnableAttack(1));
        attacks.AttackEntities[1].coolDownTimer = 0f;
        Assert.Equal(ErrorMessage.none, attacks.EnableAttack("charge"));
        Assert.Same(attacks.AttackEntities[1], unit.AttackComp);
        Assert.False(attacks.AttackEntities[0].isActive);
    }

    [Fact]
    public void Online_a_switch_and_the_return_to_the_basic_attack_after_a_special_one_are_commands_every_peer_runs()
    {
        var room = new Fivefold.Game.Tests.Match.Core.EchoRoom();
        using var w = new FrameworkWorld(room);
        var attacks = TwoAttacks(w, out var unit);
        // Turned on only after the unit and its attacks are set up, so the switches below are what
        // goes through the room.
        GameManager.MultiplayerGame = true;

        // The answer none means the switch was accepted, not that it has happened: the basic
        // attack stays active until the room returns the command.
        Assert.Equal(ErrorMessage.none, attacks.EnableAttack("charge"));
        Assert.Same(attacks.AttackEntities[0], unit.AttackComp);
        room.Pump();
        Assert.Same(attacks.AttackEntities[1], unit.AttackComp);

        // Finishing the special attack asks for the basic one again, and this too waits for the
        // room.
        attacks.AttackEntities[1].OnAttackComplete();
        Assert.Same(attacks.AttackEntities[1], unit.AttackComp);
        room.Pump();
        Assert.Same(attacks.AttackEntities[0], unit.AttackComp);
        Assert.False(attacks.AttackEntities[1].isActive);
    }

    [Fact]
    public void A_terrain_attack_needs_units_whose_attack_needs_no_target()
    {
        using var w = new FrameworkWorld();
        var soldier = w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero);
        var attacks = w.Battle.AttackMgr!;
        soldier.AttackComp!.requireTarget = true;
        Assert.False(attacks.LaunchTerrainAttack([soldier], new Vector3(5f, 0f, 5f), true));
        soldier.AttackComp.requireTarget = false;
        // With the last argument false the call is refused even for a unit that needs no target;
        // it succeeds only when both conditions are met.
        Assert.False(attacks.LaunchTerrainAttack([soldier], new Vector3(5f, 0f, 5f), false));
        Assert.True(attacks.LaunchTerrainAttack([soldier], new Vector3(5f, 0f, 5f), true));
    }

    [Fact]
    public void A_unit_walking_to_attack_the_ground_keeps_its_ground_attack_on_the_way()
    {
        using var w = new FrameworkWorld();
        var soldier = w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero);
        soldier.AttackComp!.requireTarget = false;
        // The ground target is 12 away, so the soldier has to walk before it can strike.
        Assert.True(w.Battle.AttackMgr!.LaunchTerrainAttack([soldier], new Vector3(12f, 0f, 0f), true));

        Assert.True(w.RunUntil(() => soldier.MovementComp!.isMoving, 2f));

        // Starting to move must not clear the ground attack, or the soldier would arrive with
        // nothing to do.
        Assert.True(soldier.AttackComp.terrainAttackActive);
    }

    [Fact]
    public void Warnings_closer_than_the_minimum_distance_make_one_marker()
    {
        using var w = new FrameworkWorld();
        var warnings = w.Battle.AttackWarningMgr!;
        var marker = new GameObject("Marker").AddComponent<AttackWarning>();
        marker.Init(warnings, Vector3.Zero);
        // Listed by hand, as the marker is made here and not by the manager.
        warnings.activeList.Add(marker);
        // The minimum distance is 10: a warning at 9.9 is swallowed by the existing marker, one at
        // exactly 10 gets its own.
        Assert.False(warnings.CanAdd(new Vector3(9.9f, 0f, 0f)));
        Assert.True(warnings.CanAdd(new Vector3(10f, 0f, 0f)));
        // The marker takes itself off the manager's list.
        marker.Disable();
        Assert.Empty(warnings.activeList);
    }

    [Fact]
    public void An_escape_only_for_computer_players_never_runs_for_a_human()
    {
        using var w = new FrameworkWorld();
        var template = FrameworkTemplates.Soldier();
        var human = w.Spawn(template, 0, Vector3.Zero);
        var escape = human.gameObject.AddComponent<EscapeOnAttack>();
        escape.NPCOnly = true;
        escape.Init(w.Battle, human);
        Assert.False(escape.IsActive());
        // A second escape on the same unit, differing only in NPCOnly, shows that the flag and not
        // the unit switched the first one off.
        var other = human.gameObject.AddComponent<EscapeOnAttack>();
        other.Init(w.Battle, human);
        Assert.True(other.IsActive());
    }

    [Fact]
    public void Online_a_hit_units_escape_goes_out_as_one_command_and_runs_when_the_room_hands_it_back()
    {
        var room = new Fivefold.Game.Tests.Match.Core.EchoRoom();
        using var w = new FrameworkWorld(room);
        var unit = w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero);
        var escape = unit.gameObject.AddComponent<EscapeOnAttack>();
        escape.range = new FloatRange(8f, 9f);
        escape.Init(w.Battle, unit);
        unit.EscapeComp = escape;
        GameManager.MultiplayerGame = true;

        // Trigger only sends the command. The unit must still be standing here, or it would escape
        // once on its own and once more when the command comes back.
        escape.Trigger();
        Assert.False(unit.MovementComp!.IsMoving());
        Assert.Equal(1, room.Sent.Count(s => s.Code == (byte)PhotonEventCode.VarrowCommand));

        room.Pump();
        Assert.True(w.RunUntil(() => Vector3.Distance(unit.transform.position, Vector3.Zero) > 2f, 5f));
    }

    [Fact]
    public void Automatic_search_answers_at_most_once_a_reload()
    {
        var pace = new AutoUnitBehavior { searchReload = 1f };
        using var w = new FrameworkWorld();
        pace.ReloadSearchTimer();
        int found = 0;
        for (int i = 0; i < 150; i++)
        {
            // A positive answer also starts the next wait, as nothing else in the loop reloads the
            // timer. Otherwise the search would answer in each frame after the first wait and the
            // count would run far past 3.
            if (pace.CanSearch())
            {
                found++;
            }
            else
            {
                pace.UpdateTimer();
            }
            w.Run(1);
        }
        Assert.InRange(found, 2, 3);
    }

    [Fact]
    public void A_wandering_unit_with_its_target_in_range_holds_its_patrol_for_four_seconds()
    {
        using var w = new FrameworkWorld();
        var unit = w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero);
        var enemy = w.Spawn(FrameworkTemplates.Soldier(), 6, new Vector3(1f, 0f, 0f));
        var wander = unit.gameObject.AddComponent<Wander>();
        wander.Init(w.Battle, unit);
        wander.isActive = true;
        // The target is set directly and stands 1 away, within reach, so no search or walk is
        // needed first.
        unit.AttackComp!.Target = enemy;
        Assert.True(unit.AttackComp.IsTargetInRange());

        // The question has a side effect: while the unit is fighting it also moves the wander
        // timer to FightHoldSeconds from now. The timer holds a point in time, not a remaining
        // duration.
        Assert.False(wander.IsAllowWander());
        Assert.Equal(Time.time + Wander.FightHoldSeconds, wander.timer, 3);
        // During the hold even a direct trigger must not send the unit walking.
        wander.Trigger();
        Assert.False(unit.MovementComp!.IsMoving());

        // Without a target wandering is allowed again at once, though no time has passed since the
        // hold was set.
        unit.AttackComp.Target = null;
        Assert.True(wander.IsAllowWander());
    }

    [Fact]
    public void A_wandering_unit_strolls_around_its_centre()
    {
        using var w = new FrameworkWorld();
        // A wander point may fall anywhere inside its sphere, close to the centre too: a seed of its
        // own keeps the strolls the same whatever the battle drew before.
        GameRandom.InitState(5);
        var unit = w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero);
        var wander = unit.gameObject.AddComponent<Wander>();
        wander.range = new FloatRange(5f, 6f);
        wander.Init(w.Battle, unit);
        wander.Toggle();
        Assert.True(wander.IsActive());
        Assert.True(w.RunUntil(() => Vector3.Distance(unit.transform.position, Vector3.Zero) > 2f, 10f));
        // The points lie at most 6 from the centre; 7 leaves a margin of 1.
        Assert.True(Vector3.Distance(unit.transform.position, Vector3.Zero) < 7f);
    }

    [Fact]
    public void A_patrol_switched_on_later_keeps_strolling_to_new_points()
    {
        using var w = new FrameworkWorld();
        GameRandom.InitState(5);
        var unit = w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero);
        var wander = unit.gameObject.AddComponent<Wander>();
        wander.range = new FloatRange(5f, 6f);
        // Both ends are 1, so the pause between strolls is fixed at one second.
        wander.reloadRange = new FloatRange(1f, 1f);
        wander.Init(w.Battle, unit);
        wander.Toggle();
        int strolls = 0;
        bool moving = false;
        // Counts the changes from standing to moving, so a walk lasting many frames is one stroll.
        // The run ends at the fourth or after 30 seconds; a patrol that walked only once would
        // stop at 1.
        w.RunUntil(() =>
        {
            bool now = unit.MovementComp!.IsMoving();
            if (now && !moving)
            {
                strolls++;
            }
            moving = now;
            return strolls >= 4;
        }, 30f);
        Assert.True(strolls >= 4, "strolls: " + strolls);
    }

    [Fact]
    public void The_demo_construction_effect_rises_with_health_and_removes_itself_when_built()
    {
        using var w = new FrameworkWorld();
        var events = new GameObject("Demo").AddComponent<BuildingCustomEvents>();
        events.gameMgr = w.Battle;
        var template = FrameworkTemplates.House();
        var copy = GameObject.Instantiate(template.gameObject, new Vector3(8f, 0f, 0f), Quaternion.Identity);
        // Added to the copy, so the template stays without it. The effect and its part are in
        // place before Init, because the model is expected at its starting height as soon as Init
        // returns.
        var effect = copy.AddComponent<BuildingConstructionEffect>();
        effect.constructionTransform = copy.transform.Find("Model");
        var house = copy.GetComponent<Building>()!;
        house.Init(w.Battle, 0, false, null, false);
        Assert.Equal(-1f, effect.constructionTransform!.localPosition.Y, 3);
        house.HealthComp.AddHealth(house.HealthComp.MaxHealth / 2, null, false);
        // The model rises in proportion to health from -1 to 2, so half health gives -1 + 0.5 * 3
        // = 0.5. This is the height aimed at, which the model itself may not have reached yet.
        Assert.Equal(0.5f, effect.targetHeight, 2);
        // Added to the half already there, this is more than the house needs, and it finishes the
        // building. The model is at its full height of 2 without a frame in between.
        house.HealthComp.AddHealth(house.HealthComp.MaxHealth, null, false);
        Assert.Equal(2f, copy.transform.Find("Model")!.localPosition.Y, 3);
        // The effect's removal takes a frame to show.
        w.Run(1);
        Assert.Null(copy.GetComponent<BuildingConstructionEffect>());
    }

    [Fact]
    public void The_demo_construction_effect_leaves_a_finished_building_alone_and_without_its_part_switches_itself_off()
    {
        using var w = new FrameworkWorld();
        var events = new GameObject("Demo").AddComponent<BuildingCustomEvents>();
        events.gameMgr = w.Battle;
        var kept = GameObject.Instantiate(FrameworkTemplates.House().gameObject, new Vector3(8f, 0f, 0f), Quaternion.Identity);
        var effect = kept.AddComponent<BuildingConstructionEffect>();
        // Keeps the component after it has finished, so that its enabled flag can be read below;
        // by default it would be gone, as in the test above.
        effect.destroyOnDisable = false;
        effect.constructionTransform = kept.transform.Find("Model");
        var house = kept.GetComponent<Building>()!;
        house.Init(w.Battle, 0, false, null, false);
        house.HealthComp.AddHealth(house.HealthComp.MaxHealth, null, false);
        Assert.True(house.IsBuilt);
        // Damage to a finished house must not be taken for construction progress: an effect still
        // following health would sink the model from 2 towards 0.5.
        house.HealthComp.AddHealth(-house.HealthComp.MaxHealth / 2, null, false);
        w.Run(5);
        Assert.Equal(2f, effect.constructionTransform!.localPosition.Y, 3);
        Assert.False(effect.enabled);

        var bare = GameObject.Instantiate(FrameworkTemplates.House().gameObject, new Vector3(-8f, 0f, 0f), Quaternion.Identity);
        var model = bare.transform.Find("Model")!;
        float height = model.localPosition.Y;
        // constructionTransform is left unset. The effect has nothing to move, so it must remove
        // itself and leave the model at the height it had before.
        bare.AddComponent<BuildingConstructionEffect>();
        bare.GetComponent<Building>()!.Init(w.Battle, 0, false, null, false);
        w.Run(1);
        Assert.Null(bare.GetComponent<BuildingConstructionEffect>());
        Assert.Equal(height, model.localPosition.Y, 3);
    }
}

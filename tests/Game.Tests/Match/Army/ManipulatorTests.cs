/*
 * Runs the two model manipulators frame by frame in the shared battle: the one that turns a
 * turret's barrel to its target, and the one that lifts a flyer off and lands it. The helpers
 * Turret and Flyer build a unit, attach the manipulator to its model and hand it to the army. The
 * tests then switch the attack component off and set its target or its range flag by hand, so the
 * manipulator reacts to known input.
 */
using Fivefold.Engine.Animation;

namespace Fivefold.Game.Tests.Match.Army;

public sealed class ManipulatorTests : ArmyTest
{
    /// <summary>A turret with a barrel, an idle-only animator and an attack that holds its targets but does not fire.</summary>
    private (ArmyBuilding Army, BuildingAttack Attack, TurretLookAtManipulator Aim) Turret(Vector3 at)
    {
        var tower = GameplaySceneBuilder.BuildCore("turret", at, null);
        tower.Init(f.Battle, 0, false, null, false);
        var attack = tower.gameObject.AddComponent<BuildingAttack>();
        attack.Init(f.Battle, tower, null);
        attack.enabled = false;
        tower.AttackComp = attack;
        var army = tower.gameObject.AddComponent<ArmyBuilding>();
        var stats = BaseStats();
        // Sets the distances used by the turret test: an enemy 6 away is in range, one 30 away is
        // not.
        stats.attackRange = 10f;
        army.itemData = new CharacterItemData { characterName = "turret", armyInfoData = new ArmyInfoData { displayName = "turret", stats = [stats] } };
        army.Bind(tower);
        army.Setup(1);

        var model = ArmyModelLoader.Build(2).GetComponent<SetupHeroHelper>()!;
        model.transform.SetParent(tower.transform, false);
        var barrel = new GameObject("barrel").transform;
        barrel.SetParent(model.transform, false);
        barrel.localPosition = new Vector3(0f, 3f, 0f);
        var aim = model.gameObject.AddComponent<TurretLookAtManipulator>();
        aim.barrelTurretT = barrel;
        aim.anim = model.anim;
        model.armyManipulator = aim;
        // Comes last, when the barrel, the animator and the manipulator are in place. The test
        // expects isSetupDone and atkEntity to be filled afterwards, and this helper sets neither.
        army.ReplaceModel(model);
        return (army, attack, aim);
    }

    [Fact]
    public void A_turret_aims_its_barrel_at_a_target_in_range_and_settles_to_idle_once_when_it_is_gone()
    {
        var (army, attack, aim) = Turret(new Vector3(-30f, 0f, 30f));
        Assert.True(aim.isSetupDone);
        Assert.Same(attack, aim.atkEntity);
        // Six units along X from the turret, inside its range of 10.
        var enemy = MakeArmyAt("enemy", 5, new Vector3(-24f, 0f, 30f));
        attack.Target = enemy.FactionEntity;
        f.Run(2);
        Assert.True(aim.hasInRange);
        // The barrel points along its local +Z, so rotating UnitZ by its world rotation gives the
        // aim. The pivot sits above the ground, which means the expected direction also has a
        // downward part. A dot product above 0.999 allows about 2.5 degrees of error.
        var forward = Vector3.Transform(Vector3.UnitZ, aim.barrelTurretT!.rotation);
        var expected = Vector3.Normalize(enemy.transform.position - aim.barrelTurretT.position);
        Assert.True(Vector3.Dot(forward, expected) > 0.999f, "the barrel looks at the target");

        // Switched off by hand, so finding it on again proves the manipulator restarted it when
        // the target left.
        aim.anim!.enabled = false;
        // Now 30 units away along Z, out of range, while attack.Target still holds the enemy:
        // distance alone must end the aiming.
        enemy.transform.position = new Vector3(-30f, 0f, 60f);
        f.Run(2);
        Assert.False(aim.hasInRange);
        Assert.True(aim.anim.enabled);
        // Staying without a target does nothing more.
        aim.anim.enabled = false;
        f.Run(2);
        // Still off, so idle is started on the change from target to no target and not on each
        // frame.
        Assert.False(aim.anim.enabled);

        // A fallen turret stops aiming.
        army.FactionEntity!.EntityHealthComp.AddHealth(-1000000, enemy.FactionEntity, true);
        f.Run(2);
        Assert.False(aim.enabled);
    }

    private (ArmyUnit Army, AirMeleeAtkGroundManipulator Flight, EffectObj Landing) Flyer(bool transition)
    {
        var at = new Vector3(30f, 0f, -30f);
        var unit = f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, at, Quaternion.Identity, at)!;
        var army = (ArmyUnit)unit.ArmyBase!;
        var model = army.setupHeroHelper!;
        var flight = model.gameObject.AddComponent<AirMeleeAtkGroundManipulator>();
        flight.useMendaratTransition = transition;
        var landing = new GameObject("landing").AddComponent<EffectObj>();
        landing.code = "landing_dust";
        // Inactive from the start, so Landings does not count it until something shows it.
        landing.gameObject.SetActive(false);
        var helper = landing.gameObject.AddComponent<EffectHelper>();
        helper.effectObj = landing;
        helper.effectPos = EffectPos.Ground;
        flight.onMendaratVFX = helper;
        // Handed over after the transition flag and the landing effect are set, so the manipulator
        // starts out complete.
        army.SetArmyManipulator(flight);
        return (army, flight, landing);
    }

    /// <summary>
    /// Filters on activeSelf, so the effect prepared by Flyer counts only once it has been switched
    /// on.
    /// </summary>
    private static int Landings() => Component.FindObjectsOfType<EffectObj>().Count(e => e.code == "landing_dust" && e.gameObject.activeSelf);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flyer_that_takes_off_and_lands_within_a_second_ends_with_its_model_back_and_the_landing_shown(bool transition)
    {
        var (army, flight, _) = Flyer(transition);
        var model = flight.transform;
        var attack = army.Unit!.AttackComp!;
        // Stops the attack from working out its range flag itself; the test alone now decides when
        // the target is in reach.
        attack.enabled = false;
        attack.wasInTargetRange = true;
        f.Run(2);
        Assert.True(flight.isFlying);
        // In the air the model leaves its unit's hierarchy, which is why landing has to parent it
        // again and zero its local position.
        Assert.Null(model.parent);
        Assert.True(army.Unit.MovementComp!.canFly);
        Assert.True(army.modelRb!.detectCollisions);

        // Still in reach: no new transition starts.
        float left = flight.flyChangeTransitionDuration;
        f.Run(10);
        // The countdown must go on falling over these ten frames; a transition started anew would
        // set it back.
        Assert.True(flight.flyChangeTransitionDuration < left);

        // Reach is lost twelve frames after the take-off began, so the landing interrupts a
        // transition that is still counting down.
        attack.wasInTargetRange = false;
        f.Run(2);
        Assert.False(flight.isFlying);
        Assert.False(army.Unit.MovementComp.canFly);
        // The flying flags flip at once, but the model's return, its collisions and the landing
        // effect are checked only after this wait.
        Seconds(1.2f);
        Assert.Same(army.transform, model.parent);
        Assert.Equal(Vector3.Zero, model.localPosition);
        Assert.False(army.modelRb.detectCollisions);
        Assert.True(Landings() >= 1);
    }
}

/*
 * Checks heroes that change form: their animation set, flight, attack style and defense switch
 * while a skill runs and mostly switch back afterwards. GiveAnimator builds a model animator and a
 * second clip set, the test hands that set to the skill as aoc, and Playing then shows which clip
 * stands in for the attack. Passive skills come into being with their hero and are read from
 * spawnedPassiveObj, after which setting an attack target triggers the change. Each Seconds call
 * gives the skill frames in which to react.
 */
using System.Numerics;
using Fivefold.Engine.Animation;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class FormChangeTests : SkillFamilyTest
{
    private static readonly AnimationClip Attack = new("attack", 1f, false);
    private static readonly AnimationClip Soar = new("soar", 1f, false);

    /// <summary>A hero whose model animator can take override sets, and the set of its other form.</summary>
    private static AnimatorOverrideController GiveAnimator(ArmyBase army)
    {
        // Both override sets are built on the same base controller, so the Attack clip is a valid
        // key in either. The first has no override and yields Attack itself; the second yields
        // Soar and is returned without being put on the animator.
        var controller = new AnimatorController { name = "Hero" };
        controller.AddLayer("Base Layer").AddState("Attack", Attack);
        var animator = army.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorOverrideController(controller);
        army.animator = animator;
        var other = new AnimatorOverrideController(controller);
        other[Attack] = Soar;
        return other;
    }

    /// <summary>
    /// The cast requires an override controller on the animator, which is why GiveAnimator wraps
    /// even the plain set in one.
    /// </summary>
    private static AnimationClip? Playing(ArmyBase army) => ((AnimatorOverrideController)army.animator!.runtimeAnimatorController!)[Attack];

    [Fact]
    public void A_form_skill_swaps_the_animation_set_for_its_duration_and_swaps_back()
    {
        var skill = Family("DefaultAnimOverrideChangerSkill", Mark(), duration: 1f, target: TargetType.Friendly, cast: CastType.Self);
        var hero = Caster(0, Vector3.Zero, skill);
        var form = GiveAnimator(hero);
        // The effect is instantiated and set up by hand instead of cast, because aoc must be
        // filled before Setup: the swap is expected immediately after Setup, with no frame in
        // between.
        var changer = (DefaultAnimOverrideChangerSkill)GameObject.Instantiate(Effector.TemplateOf(skill)!, Vector3.Zero, Quaternion.Identity);
        changer.aoc = [form];
        changer.Setup(skill, 0, skill.buffInfo, hero.skillUnit, hero, Vector3.Zero);
        Assert.Same(Soar, Playing(hero));
        Seconds(1.2f);
        Assert.Same(Attack, Playing(hero));
    }

    [Fact]
    public void A_two_form_hero_takes_off_against_fliers_fights_ranged_and_lands_again_in_melee()
    {
        var skill = Family("SeraphineSkill", Buff(90, -1f, Effect(EffectedTo.Defense, 4, duration: -1f)), status: SkillStatus.Passive, target: TargetType.Friendly, cast: CastType.Self);
        var hero = MakeArmy<ArmyUnit>("hero", 0, Vector3.Zero, skills: skill);
        var form = GiveAnimator(hero);
        var seraphine = (SeraphineSkill)hero.skillUnit!.spawnedPassiveObj[0]!;
        // The passive skill was already spawned along with the hero, so its second clip set is
        // supplied here, before any target can cause a change.
        seraphine.aoc = [form];
        Seconds(0.1f);
        var attack = hero.Unit!.AttackComp!;
        Assert.True(attack.IsMelee());
        Assert.False(hero.isFlyingUnit);
        var flier = MakeArmy<ArmyUnit>("flier", Enemy, new Vector3(4, 0, 0));
        flier.isFlyingUnit = true;
        var walker = MakeArmy<ArmyUnit>("walker", Enemy, new Vector3(-4, 0, 0));
        // The choice of target drives the form: the flier at x = 4 makes the hero fly, fight at
        // range, engage fliers and gain defense. The walker at x = -4 later undoes each of these,
        // down to the attack range of 1.
        attack.SetTargetLocal(flier.FactionEntity!, flier.transform.position);
        Seconds(0.1f);
        Assert.True(hero.isFlyingUnit);
        Assert.False(attack.IsMelee());
        Assert.True(attack.engageFlyingUnits);
        Assert.Same(Soar, Playing(hero));
        Assert.True(hero.defenseAffected > 0f);
        attack.SetTargetLocal(walker.FactionEntity!, walker.transform.position);
        Seconds(0.1f);
        Assert.False(hero.isFlyingUnit);
        Assert.True(attack.IsMelee());
        Assert.False(attack.engageFlyingUnits);
        Assert.Equal(1f, hero.AttackRange, 2);
        Assert.Same(Attack, Playing(hero));
        Assert.False(hero.defenseAffected > 0f);
    }

    [Fact]
    public void Destroying_a_two_form_skill_during_its_change_puts_the_model_back_on_the_unit_at_once()
    {
        var skill = Family("SeraphineSkill", Buff(90, -1f, Effect(EffectedTo.Defense, 4, duration: -1f)), status: SkillStatus.Passive, target: TargetType.Friendly, cast: CastType.Self);
        var hero = MakeArmy<ArmyUnit>("hero", 0, Vector3.Zero, skills: skill);
        var seraphine = (SeraphineSkill)hero.skillUnit!.spawnedPassiveObj[0]!;
        seraphine.aoc = [GiveAnimator(hero)];
        Seconds(0.1f);
        var model = new GameObject("HeroModel").transform;
        model.SetParent(hero.transform, false);
        seraphine.modelT = model;
        var flier = MakeArmy<ArmyUnit>("flier", Enemy, new Vector3(4, 0, 0));
        flier.isFlyingUnit = true;
        hero.Unit!.AttackComp!.SetTargetLocal(flier.FactionEntity!, flier.transform.position);
        Seconds(0.1f);
        // Taking off: the model glides on its own for a second.
        Assert.Null(model.parent);
        // Moving the hero while the model is detached separates the two, so the later position
        // checks would fail if the model were reattached but left where it was.
        hero.transform.position = new Vector3(0, 0, 5);
        GameObject.Destroy(seraphine.gameObject);
        // About 0.15 s have passed since the target was set, far less than the one-second glide,
        // so it is the skill's destruction that returns the model and not the end of the glide.
        Seconds(0.05f);
        Assert.Same(hero.transform, model.parent);
        Assert.Equal(Vector3.Zero, model.localPosition);
        Assert.Equal(hero.transform.position, model.position);
    }

    [Fact]
    public void A_sighted_target_makes_the_landed_hero_take_off_and_a_second_later_the_skill_ends_with_it_flying()
    {
        // The foe will stand 6 away while the area is 5; the hero is expected to lift off as soon
        // as its attack component holds that foe as its target.
        var skill = Family("VanothSkill", Mark(), aoe: 5f, status: SkillStatus.Passive, target: TargetType.Enemy, cast: CastType.Self);
        var hero = MakeArmy<ArmyUnit>("hero", 0, Vector3.Zero, skills: skill);
        Seconds(0.2f);
        var vanoth = (VanothSkill)hero.skillUnit!.spawnedPassiveObj[0]!;
        Assert.False(hero.isFlyingUnit);
        Assert.False(vanoth.isFlying);
        var foe = MakeArmy<ArmyUnit>("foe", Enemy, new Vector3(6, 0, 0));
        hero.Unit!.AttackComp!.SetTargetLocal(foe.FactionEntity!, foe.transform.position);
        Seconds(0.1f);
        Assert.True(hero.isFlyingUnit);
        Assert.True(EngineObject.IsAlive(vanoth));
        // 1.2 s after the target was set the skill object is gone, yet the hero must stay
        // airborne: ending this skill does not undo the flight, unlike the two-form skill above.
        Seconds(1.1f);
        Assert.False(EngineObject.IsAlive(vanoth));
        Assert.True(hero.isFlyingUnit);
    }
}

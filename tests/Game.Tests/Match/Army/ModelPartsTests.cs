/*
 * Covers what a unit's model contributes to a fight and to the screen: the moment a swing hits,
 * the points skills start from, the unit's size and health bar height, its shadows, and the cap on
 * models shown at once. The combat tests spawn two hostile soldiers from the same template and let
 * the battle run, while the others call a component directly on a bare object. The visibility test
 * works on static state in VxOptimizeHelper and resets it before and after. A last test covers the
 * nearest pair search.
 */
namespace Fivefold.Game.Tests.Match.Army;

public sealed class ModelPartsTests : ArmyTest
{
    /// <summary>
    /// With three times, id 2 is the last valid index and id 5 falls back to it, reporting 2 as the
    /// id used. An empty array gives time 0 and id 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f }, 2, 0.3f, 2)]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f }, 5, 0.3f, 2)]
    [InlineData(new float[0], 1, 0f, 0)]
    public void The_hit_moment_of_an_attack_falls_back_to_the_last_one(float[] times, int id, float expected, int used)
    {
        var model = new GameObject("model").AddComponent<SetupHeroHelper>();
        model.animTriggerTimes = times;
        Assert.Equal(expected, model.GetAnimTriggerTime(id, out int usedId));
        Assert.Equal(used, usedId);
    }

    [Fact]
    public void A_melee_model_without_spawn_points_casts_from_its_hit_point()
    {
        var model = new GameObject("model").AddComponent<SetupHeroHelper>();
        // Nothing is assigned on this model, so the list holds its own transform as the one entry,
        // and a caller that picks a spawn point still finds one.
        Assert.Same(model.transform, Assert.Single(model.SkillSpawnPosT));
    }

    [Fact]
    public void A_soldier_copied_from_the_template_lands_its_melee_hit_through_its_swings_animation_event()
    {
        // Makes the attacker's faction the local player's; the target belongs to faction 5.
        GameManager.PlayerFactionID = 0;
        var at = new System.Numerics.Vector3(30f, 0f, 30f);
        var units = f.Battle.UnitMgr!;
        var attacker = units.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, at, System.Numerics.Quaternion.Identity, at)!;
        // Placed 1.2 units in front of the attacker along Z, close enough for melee without a long
        // approach.
        var target = units.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 5, null, false, false, -1, 1, at + new System.Numerics.Vector3(0f, 0f, 1.2f), System.Numerics.Quaternion.Identity, at)!;
        var model = attacker.GetComponent<ArmyUnit>()!.setupHeroHelper!;
        // The copy carries no animator of its own: the model set-up gives it the model's.
        Assert.Same(model.anim, Assert.IsType<EngineUnitAnimator>(attacker.animator).Animator);

        var moments = new List<(int State, float Share)>();
        // The event is static and is raised for other units' attacks too, such as the target
        // striking back, so the handler keeps only this attacker's.
        CustomEvents.AttackEventHandler hit = (attack, _, _) =>
        {
            if (attack == attacker.AttackComp)
            {
                // A swing that starts from idle is still fading in.
                var state = model.anim!.IsInTransition(0) ? model.anim.GetNextAnimatorStateInfo(0) : model.anim.GetCurrentAnimatorStateInfo(0);
                // Stores which animation state was playing and how far it had run when the attack
                // landed, for the checks after the fight.
                moments.Add((state.shortNameHash, state.normalizedTime));
            }
        };
        CustomEvents.AttackPerformed += hit;
        try
        {
            // Melee is forced before the target is given, so the first attack is already a swing.
            attacker.AttackComp!.ForceToMelee(true);
            int before = target.HealthComp.CurrHealth;
            attacker.AttackComp.SetTargetLocal(target, target.transform.position);
            Seconds(8f);
            Assert.True(moments.Count >= 2, "one hit per swing, swing after swing");
            Assert.True(target.HealthComp.CurrHealth < before, "the swing's hit reached the target");
            // normalizedTime is the share of the state already played, so each hit must fall
            // within the first tenth of a basic attack animation. A hit raised by a timer in idle
            // would fail on the state.
            Assert.All(moments, m =>
            {
                Assert.Contains(m.State, InGameDataCenter.ANIM_STATE_UNIT_BASIC_ATK);
                // The wind-up is the attack's delay; the swing's event lands the hit as it starts.
                Assert.InRange(m.Share, 0f, 0.1f);
            });
        }
        finally
        {
            // Unsubscribing in finally keeps the handler off the static event even when an
            // assertion fails; otherwise it would go on running in later tests.
            CustomEvents.AttackPerformed -= hit;
        }
    }

    [Fact]
    public void A_heros_model_sizes_the_unit_and_raises_the_health_bar_to_its_stun_point()
    {
        var hero = MakeArmy<ArmyUnit>("hero", 0, new System.Numerics.Vector3(20f, 0f, 20f));
        // Set before SetupUnitData, which the test expects to size the unit from this item data.
        hero.itemData!.gridRadius = new System.Numerics.Vector2(2f, 4f);
        var model = ArmyModelLoader.Build(7).GetComponent<SetupHeroHelper>()!;
        model.vxOptimizeHelper = model.gameObject.AddComponent<VxOptimizeHelper>();
        var stun = new GameObject("stun point");
        stun.transform.SetParent(model.transform, false);
        stun.transform.localPosition = new System.Numerics.Vector3(0f, 3.5f, 0f);
        model.stunT = stun.transform;
        model.transform.SetParent(hero.transform, false);
        // A deliberate offset: set-up has to bring the model back to its unit's origin.
        model.transform.localPosition = new System.Numerics.Vector3(1f, 1f, 1f);

        hero.SetupUnitData(model);

        Assert.Equal(System.Numerics.Vector3.Zero, model.transform.localPosition);
        float radius = hero.itemData.GetRadius();
        // The navigation agent and the unit must agree on one radius, or the unit would path with
        // a different size from the one it fights with.
        Assert.Equal(radius, hero.GetComponent<Fivefold.Engine.Navigation.NavMeshAgent>()!.radius, 4);
        Assert.Equal(radius, hero.Unit!.GetRadius(), 4);
        // The stun point is 3.5 above the model's origin, and the model now sits at the unit's
        // origin, so the bar's height is 3.5.
        Assert.Equal(3.5f, hero.FactionEntity!.EntityHealthComp.hoverHealthBarY, 3);
        // The 4 matches the Y of gridRadius, and 3 is added to it, giving 7.
        Assert.Equal(4f + 3f, model.vxOptimizeHelper.magnitude, 3);
    }

    [Fact]
    public void A_swing_without_its_hit_event_lands_nothing()
    {
        var at = new System.Numerics.Vector3(30f, 0f, 30f);
        var units = f.Battle.UnitMgr!;
        var attacker = units.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, at, System.Numerics.Quaternion.Identity, at)!;
        var target = units.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 5, null, false, false, -1, 1, at + new System.Numerics.Vector3(0f, 0f, 1.2f), System.Numerics.Quaternion.Identity, at)!;
        // Same fight as in the swing test above, but with the events taken off the clips. The
        // swings can still play, so unchanged health after the same eight seconds shows that the
        // event is what deals the damage.
        foreach (var clip in attacker.GetComponent<ArmyUnit>()!.setupHeroHelper!.anim!.runtimeAnimatorController!.animationClips)
        {
            clip.events = [];
        }

        attacker.AttackComp!.ForceToMelee(true);
        int before = target.HealthComp.CurrHealth;
        attacker.AttackComp.SetTargetLocal(target, target.transform.position);
        Seconds(8f);
        Assert.Equal(before, target.HealthComp.CurrHealth);
    }

    /// <summary>
    /// The limit is exclusive: alpha 0.1 already turns shadows off, and 0.11 keeps them.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    public void A_nearly_see_through_model_drops_its_shadows(float alpha, bool shadows)
    {
        var colors = new GameObject("model").AddComponent<UnitColorUtil>();
        var entry = new FactionEntity.ColoredRenderer();
        // ApplyAplha reaches renderers through this list, so the entry has to be in it before the
        // call.
        colors.fadeAble.Add(entry);
        colors.ApplyAplha(alpha);
        Assert.Equal(shadows, entry.castShadows);
        Assert.Equal(shadows, entry.receiveShadows);
    }

    [Fact]
    public void Past_fifty_models_on_screen_the_next_one_is_hidden_and_one_comes_back_below_fifty_when_two_wait()
    {
        // The count and the stack of hidden models are static, so leftovers from another test
        // would shift the limit.
        VxOptimizeHelper.ResetX();
        // Both visibility hooks answer true, which leaves the cap as the only reason for a model
        // to be hidden.
        VxOptimizeHelper Model(string name)
        {
            var go = new GameObject(name);
            var colors = go.AddComponent<UnitColorUtil>();
            colors.fadeAble.Add(new FactionEntity.ColoredRenderer());
            colors.seenByCamera = () => true;
            var helper = go.AddComponent<VxOptimizeHelper>();
            helper.inView = _ => true;
            return helper;
        }
        // ToList creates the fifty models once; a lazy query would build new ones on each pass,
        // and shown[0] would not be a counted model.
        var shown = Enumerable.Range(0, 50).Select(i => Model("m" + i)).ToList();
        foreach (var m in shown)
        {
            m.OnBecameVisibleX();
        }

        Assert.Equal(50, VxOptimizeHelper.visibleUnitCount);
        var extra = Model("extra");
        extra.OnBecameVisibleX();
        Assert.Equal(50, VxOptimizeHelper.visibleUnitCount);
        // The 51st model is stacked instead of shown, and the count stays at 50.
        Assert.False(extra.isVisible);
        var extra2 = Model("extra2");
        extra2.OnBecameVisibleX();
        Assert.Equal(2, VxOptimizeHelper.hidedArmy.Count);

        // Below fifty with two stacked, the last hidden one comes back.
        shown[0].OnDestroyX();
        // Removing one leaves 49; two are waiting, so extra2, the last one stacked, is shown and
        // the count returns to 50 while extra stays hidden.
        Assert.Equal(50, VxOptimizeHelper.visibleUnitCount);
        Assert.True(extra2.isVisible);
        Assert.Single(VxOptimizeHelper.hidedArmy);
        // With one stacked, nothing comes back.
        shown[1].OnBecameInvisibleX();
        // One waiting model is not enough to bring it back, so the count stays at 49.
        Assert.Equal(49, VxOptimizeHelper.visibleUnitCount);
        Assert.Single(VxOptimizeHelper.hidedArmy);
        VxOptimizeHelper.ResetX();
    }

    [Fact]
    public void The_nearest_pair_search_keeps_a_preset_result_when_nothing_is_nearer()
    {
        var job = new GetNearestID
        {
            point = [new Vector3(0, 0, 0), new Vector3(5, 0, 0)],
            targetPivot = [new Vector3(3, 0, 0), new Vector3(6, 0, 0)],
            resultId = -1,
            lastDist = float.MaxValue,
        };
        // The distances are 3 and 6 from the first point, 2 and 1 from the second. The nearest
        // pair is 5 to 6, at index 1 in both arrays.
        job.Execute();
        Assert.Equal(1, job.resultId);
        // No pair is nearer than 1, so a preset distance of 0.5 cannot be beaten. 7 is no index of
        // either array, and finding it unchanged proves that nothing was written.
        job.resultId = 7;
        job.lastDist = 0.5f;
        job.Execute();
        Assert.Equal(7, job.resultId);
    }
}

/*
 * Builds single units on the shared army fixture and checks what the player sees of them, along
 * with the grid test and the short time as an agent that share the same set-up. Make puts together
 * a bare soldier, its ArmyUnit and a model, and calls Bind and then Setup last, so a test that
 * needs special parts adds them through the before callback. The model asks the seen field whether
 * the camera sees it; a test culls a unit by changing that field and calling OnPreRenderX itself.
 * Shadow and air-fade switches are shared state that is read from outside the unit, so they are
 * set before a unit is made.
 */
using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;

namespace Fivefold.Game.Tests.Match.Army;

/// <summary>What a unit looks like on the field: its blob shadow, fading, selection box, health looks and grid test.</summary>
public sealed class UnitLookTests : ArmyTest
{
    /// <summary>
    /// Read through a closure at the moment the model asks, so a change reaches units that already
    /// exist. It takes effect on a shadow at the next OnPreRenderX.
    /// </summary>
    private bool seen = true;

    /// <summary>
    /// xUnit makes a new instance for each test case, so both switches start from known values
    /// whatever the case before left behind. The base constructor has run by then, which
    /// InGameUtility.Ins relies on here.
    /// </summary>
    public UnitLookTests()
    {
        GameSetting.Current.data.shadownOn = true;
        InGameUtility.Ins!.forceFadeAirUnit = false;
    }

    public override void Dispose()
    {
        // The setting hangs on a static object and would outlive a test that turned shadows off.
        GameSetting.Current.data.shadownOn = true;
        base.Dispose();
    }

    /// <summary>A unit whose model, made before its set-up, has one fading part seen while <see cref="seen"/> holds.</summary>
    private ArmyUnit Make(string name, int faction, Vector3 at, Action<ArmyUnit, SetupHeroHelper>? before = null, Stats? stats = null,
        ArmyPlace place = ArmyPlace.Ground, Vector2? grid = null, bool bySkill = false)
    {
        var unit = BareSoldier(name, faction, at);
        var army = unit.gameObject.AddComponent<ArmyUnit>();
        // Set ahead of Setup, like the item data and the model below, so the flag is in place when
        // set-up runs.
        army.isSpawnedBySkill = bySkill;
        army.itemData = new CharacterItemData
        {
            characterName = name,
            gridRadius = grid ?? new Vector2(1f, 1f),
            armyInfoData = new ArmyInfoData { displayName = name, armyPlace = place, stats = [stats ?? BaseStats()] },
        };
        var model = ArmyModelLoader.Build(0).GetComponent<SetupHeroHelper>()!;
        model.transform.SetParent(unit.transform, false);
        // The entry has no renderer unless a test supplies one; the tests read the fade from its
        // mainColor, whose W is the alpha.
        model.unitColorUtil!.fadeAble.Add(new FactionEntity.ColoredRenderer());
        model.unitColorUtil.seenByCamera = () => seen;
        army.setupHeroHelper = model;
        // Runs once the model hangs on the unit but before Bind and Setup, so whatever the
        // callback adds or changes is there for both. Parts added after Make would miss the
        // set-up.
        before?.Invoke(army, model);
        army.Bind(unit);
        army.Setup(1);
        return army;
    }

    /// <summary>A death with a killer, as the health component reports it to the army.</summary>
    private void Kill(ArmyUnit army) =>
        army.Unit!.HealthComp.AddHealth(-100000, Make("killer", 5, army.transform.position + new Vector3(0f, 0f, 50f)).FactionEntity, true);

    /// <summary>
    /// False both for a unit without a shadow and for one whose shadow is merely hidden. Tests that
    /// must tell the two apart also look at fakeShadow or isHasFakeShadow.
    /// </summary>
    private static bool Shown(ArmyUnit army) => army.fakeShadow is { } s && s.gameObject.activeSelf;

    [Fact]
    public void A_units_shadow_follows_it_while_drawn_and_goes_back_to_the_pool_at_its_death()
    {
        var pool = InGameUtility.Ins!.FakeShadowManager;
        var army = Make("walker", 0, new Vector3(3f, 0f, 4f), grid: new Vector2(2f, 2f));
        Assert.True(army.isHasFakeShadow);
        // Set-up takes the shadow from the pool but leaves it hidden; the first OnPreRenderX
        // places it and turns it on.
        Assert.False(Shown(army));
        // The expected size comes from GetRadius on an item with the same 2 by 2 footprint, so the
        // test ties the shadow to that method and not to a fixed number.
        Assert.Equal(new CharacterItemData { gridRadius = new Vector2(2f, 2f) }.GetRadius(), army.fakeShadow!.transform.localScale.X, 3);

        army.OnPreRenderX();
        Assert.True(Shown(army));
        Assert.Equal(new Vector3(3f, FakeShadowManager.YPOS, 4f), army.fakeShadow.transform.position);
        // Moving the unit does not move the shadow by itself, which is why the pre-render step is
        // called again before the position is compared. X and Z follow the unit while the height
        // stays at YPOS.
        army.transform.position = new Vector3(-6f, 0f, 9f);
        army.OnPreRenderX();
        Assert.Equal(new Vector3(-6f, FakeShadowManager.YPOS, 9f), army.fakeShadow.transform.position);

        seen = false;
        army.OnPreRenderX();
        Assert.False(Shown(army));
        seen = true;
        army.OnPreRenderX();
        Assert.True(Shown(army));

        var shadow = army.fakeShadow;
        // The killer gets a shadow of its own at set-up, so it has to exist before the idle count
        // is taken. Kill would make it afterwards and upset the expected count of one more.
        var killer = Make("killer", 5, new Vector3(3f, 0f, 54f));
        int idle = pool.IdleCount;
        army.Unit!.HealthComp.AddHealth(-100000, killer.FactionEntity, true);
        Assert.False(army.isHasFakeShadow);
        Assert.Null(army.fakeShadow);
        // The local variable still holds the shadow after the unit let go of it, which lets the
        // test see that it was hidden and handed back instead of destroyed.
        Assert.False(shadow.gameObject.activeSelf);
        Assert.Equal(idle + 1, pool.IdleCount);
        // The next unit takes the same shadow instead of a new one.
        Assert.Same(shadow, Make("next", 0, new Vector3(8f, 0f, 4f)).fakeShadow);
    }

    [Fact]
    public void Units_get_no_shadow_when_the_player_turned_shadows_off()
    {
        // Has to come before Make, because the shadow is taken during set-up. The pre-render call
        // then shows that drawing does not fetch one later either.
        GameSetting.Current.data.shadownOn = false;
        var army = Make("plain", 0, new Vector3(3f, 0f, 4f));
        army.OnPreRenderX();
        Assert.False(army.isHasFakeShadow);
        Assert.Null(army.fakeShadow);
    }

    /// <summary>
    /// Faction 5 is on the other team: unrevealed it fades to alpha 0, revealed to 0.29. Faction 0
    /// is on the player's own team and is see-through at 0.29 without being revealed, yet its
    /// shadow stays hidden, so the shadow follows the reveal and not the alpha.
    /// </summary>
    [Theory]
    [InlineData(5, false, 0f, false)]
    [InlineData(5, true, 0.29f, true)]
    [InlineData(0, false, 0.29f, false)]
    public void An_invisible_units_shadow_shows_only_while_it_is_revealed(int faction, bool revealed, float alpha, bool shadow)
    {
        GameManager.PlayerFactionTeamID = 0;
        var army = Make("ghost", faction, new Vector3(0f, 0f, 20f));
        army.OnPreRenderX();
        Assert.True(Shown(army));
        // The reveal comes first so that it already holds when the unit turns invisible. A
        // duration of 0 stands for a unit that is not revealed.
        army.SetRevealed(revealed ? 10f : 0f);
        army.SetInvinsible(5f);
        Assert.Equal(alpha, army.setupHeroHelper!.unitColorUtil!.fadeAble[0].mainColor.W, 3);
        Assert.Equal(shadow, Shown(army));
        // Off screen and back: the culling step keeps the rule.
        seen = false;
        army.OnPreRenderX();
        seen = true;
        army.OnPreRenderX();
        Assert.Equal(shadow, Shown(army));
        // A duration of 0 ends the invisibility at once, and the shadow is back without another
        // pre-render call.
        army.SetInvinsible(0f);
        Assert.True(Shown(army));
    }

    /// <summary>
    /// The fade needs both conditions: a flyer with the switch off and a ground unit with it on
    /// both keep alpha 1.
    /// </summary>
    [Theory]
    [InlineData(ArmyPlace.Air, true, 0.29f)]
    [InlineData(ArmyPlace.Air, false, 1f)]
    [InlineData(ArmyPlace.Ground, true, 1f)]
    public void A_flyer_set_up_while_air_units_are_faded_is_see_through(ArmyPlace place, bool faded, float alpha)
    {
        InGameUtility.Ins!.forceFadeAirUnit = faded;
        var renderer = new GameObject("body").AddComponent<Fivefold.Engine.Rendering.MeshRenderer>();
        renderer.sharedMaterial = new Fivefold.Engine.Rendering.Material(Fivefold.Engine.Rendering.Shader.Find("Standard"));
        // The renderer goes into the fading part before Setup, since that is when the flyer is
        // faded.
        var army = Make("flyer", 0, new Vector3(0f, 0f, -20f), (_, model) => model.unitColorUtil!.fadeAble[0].renderer = renderer, place: place);
        Assert.Equal(alpha, army.setupHeroHelper!.unitColorUtil!.fadeAble[0].mainColor.W, 3);
        // The drawn part fades on its own copy of the material; the shared one stays opaque.
        Assert.Equal(alpha, renderer.material!.color.a, 3);
        Assert.Equal(1f, renderer.sharedMaterial!.color.a, 3);
    }

    /// <summary>
    /// With a footprint of 2 by 3 the box is scaled to (2, 1.5, 3), so X and Z come from the grid
    /// and the height is 1.5. The collider's centre drops by 0.45 of that height, to -0.675.
    /// </summary>
    [Fact]
    public void The_selection_box_takes_the_footprint_and_sits_at_the_models_hit_point()
    {
        Transform? hitPoint = null;
        var army = Make("boxed", 0, new Vector3(10f, 0f, 0f), (a, model) =>
        {
            hitPoint = new GameObject("hit").transform;
            hitPoint.SetParent(model.transform, false);
            // The selection ends up as a child of this point with a zero local position, so it
            // sits 1.2 above the model's origin.
            hitPoint.localPosition = new Vector3(0f, 1.2f, 0f);
            model.hitPointT = hitPoint;
            a.GetComponent<Unit>()!.selection!.gameObject.AddComponent<BoxCollider>();
        }, grid: new Vector2(2f, 3f));
        var selection = army.Unit!.selection!.transform;
        Assert.Same(hitPoint, selection.parent);
        Assert.Equal(Vector3.Zero, selection.localPosition);
        Assert.Equal(new Vector3(2f, 1.5f, 3f), selection.localScale);
        Assert.Equal(-1.5f * 0.45f, selection.GetComponent<BoxCollider>()!.center.Y, 3);
        // Checked where the unit has an obstacle; its centre is then raised to the same 1.2 as the
        // hit point.
        if (army.Unit.MovementComp?.NavObstacle is { } obstacle)
        {
            Assert.Equal(new Vector3(0f, 1.2f, 0f), obstacle.center);
        }
    }

    /// <summary>
    /// Being made by a skill and having a move speed of 0 are both required. The second case fails
    /// on speed and the third on origin, and both stay obstacles throughout.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(true, 300f, false)]
    [InlineData(false, 0f, false)]
    public void A_never_moving_unit_made_by_a_skill_is_an_agent_for_a_moment_then_an_obstacle_again(bool bySkill, float moveSpeed, bool separates)
    {
        var stats = BaseStats();
        stats.moveSpeed = moveSpeed;
        NavMeshObstacle? obstacle = null;
        NavMeshAgent? agent = null;
        var army = Make("totem", 0, new Vector3(-10f, 0f, 0f), (a, _) =>
        {
            obstacle = a.GetComponent<NavMeshObstacle>() ?? a.gameObject.AddComponent<NavMeshObstacle>();
            agent = a.GetComponent<NavMeshAgent>() ?? a.gameObject.AddComponent<NavMeshAgent>();
        }, stats: stats, bySkill: bySkill);
        // The starting state is forced after set-up, so the change to an agent has to come from
        // the frames that run next.
        obstacle!.enabled = true;
        agent!.enabled = false;
        f.Run(2);
        Assert.Equal(!separates, obstacle.enabled);
        Assert.Equal(separates, agent.enabled);
        // Two frames and 0.6 seconds in, the unit is still an agent; 0.3 seconds later it must be
        // an obstacle again. The switch back therefore has to fall between those two moments.
        Seconds(0.6f);
        Assert.Equal(separates, agent.enabled);
        Seconds(0.3f);
        Assert.True(obstacle.enabled);
        Assert.False(agent.enabled);
    }

    [Fact]
    public void A_units_model_shows_its_alive_look_at_set_up_and_its_dead_look_at_death()
    {
        var alive = new GameObject("alive");
        var dead = new GameObject("dead");
        var army = Make("looks", 0, new Vector3(0f, 0f, 30f), (_, model) =>
        {
            // Both objects start the wrong way round, so the first two assertions hold only if
            // set-up applied a state.
            alive.SetActive(false);
            dead.SetActive(true);
            // Order matters: entry 0 is the look shown at death and entry 1 the look shown at
            // set-up.
            model.buildingState.Add(new BuildingHealth.State { showChildObjects = [dead], hideChildObjects = [alive] });
            model.buildingState.Add(new BuildingHealth.State { showChildObjects = [alive], hideChildObjects = [dead] });
        });
        Assert.True(alive.activeSelf);
        Assert.False(dead.activeSelf);
        Kill(army);
        Assert.False(alive.activeSelf);
        Assert.True(dead.activeSelf);
    }

    [Fact]
    public void A_model_away_on_a_flight_leaves_a_kinematic_body_on_the_selection_that_meets_triggers()
    {
        var army = Make("flier", 0, new Vector3(15f, 0f, 25f));
        // False means the model has left the unit and true that it is back. Leaving puts the body
        // on the selection, and returning merely stops its collision detection.
        army.OnModelChangeParent(false);
        var body = army.Unit!.selection!.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.True(body!.isKinematic);
        Assert.False(body.useGravity);
        Assert.True(body.detectCollisions);
        army.OnModelChangeParent(true);
        Assert.False(body.detectCollisions);
        army.OnModelChangeParent(false);
        // The second flight switches the first body back on and adds no other.
        Assert.Same(body, army.modelRb);
        Assert.True(body.detectCollisions);
    }

    [Fact]
    public void A_stun_shows_its_effect_over_the_unit_until_it_ends_and_a_later_stun_a_fresh_one()
    {
        var assets = (DataManager.Ins ?? DataManager.Load()).gameplayAssets;
        var template = new GameObject("stun look").AddComponent<EffectObj>();
        template.code = "stun_look";
        // The template itself stays inactive, while the effect made from it must be active, as the
        // last assertion checks.
        template.gameObject.SetActive(false);
        assets.stunVFX = template;
        try
        {
            var army = Make("dazed", 0, new Vector3(0f, 0f, 25f));
            army.OnStuned(1f);
            var first = army.stunEH;
            Assert.NotNull(first);
            Assert.Same(army.transform, first!.transform.parent);
            // A further stun while one is showing keeps the running effect.
            army.OnStuned(0.5f);
            Assert.Same(first, army.stunEH);
            // A duration of 0 ends the stun. The unit drops its reference and the effect leaves
            // the unit at once, but the effect's object is only required to be inactive a second
            // later.
            army.OnStuned(0f);
            Assert.Null(army.stunEH);
            Assert.Null(first.transform.parent);
            Seconds(1f);
            Assert.False(first.gameObject.activeSelf);
            army.OnStuned(1f);
            Assert.NotNull(army.stunEH);
            Assert.True(army.stunEH!.gameObject.activeSelf);
        }
        finally
        {
            // The assets are shared through DataManager, so the template must not stay there for
            // other tests, even when an assertion fails.
            assets.stunVFX = null;
        }
    }

    /// <summary>
    /// The first number is the stored answer: -1 is not yet known, 1 is yes and 0 is no. With -1
    /// there must be a plate underneath and it must carry the GridArea tag. The last case stands
    /// over a proper plate and still answers no, because the stored 0 wins.
    /// </summary>
    [Theory]
    [InlineData(-1, true, "GridArea", true)]
    [InlineData(-1, true, "Untagged", false)]
    [InlineData(-1, false, "GridArea", false)]
    // Known from the unit's creation: no ray is cast.
    [InlineData(1, false, "Untagged", true)]
    [InlineData(0, true, "GridArea", false)]
    public void The_grid_test_casts_two_rays_through_the_grid_layer_once(int known, bool onPlate, string tag, bool onGrid)
    {
        var at = new Vector3(0f, 0f, -35f);
        var plate = new GameObject("plate") { layer = 16, tag = tag };
        // The plate is 6 wide, so a shift of 200 puts it well clear of the unit.
        plate.transform.position = onPlate ? at : at + new Vector3(200f, 0f, 0f);
        var box = plate.AddComponent<BoxCollider>();
        box.size = new Vector3(6f, 2f, 6f);
        box.isTrigger = true;
        f.Run(1);
        var army = Make("cell", 0, at);
        // Written after Make, so the test's value and not one left by set-up is what IsGridUnit
        // starts from.
        army.isOnGrid = known;
        Assert.Equal(onGrid, army.IsGridUnit());
        Assert.Equal(onGrid ? 1 : 0, army.isOnGrid);
        // Once answered, it holds even when the plate goes.
        GameObject.DestroyImmediate(plate);
        f.Run(1);
        Assert.Equal(onGrid, army.IsGridUnit());
    }
}

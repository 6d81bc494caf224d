/*
 * Builds a headless battle in which unit behaviour can be stepped frame by frame, and the units to
 * put in it. UnitsWorld wraps a BattleFixture, prepares movement and a navigation grid, and its
 * Spawn turns a UnitKind into a live unit. UnitKind builds its template object once and hands the
 * same one to later spawns, while MeleeHitRelay, added to melee kinds, supplies the hit moment an
 * animation would give. Layers tie the parts together: the movement masks set in the constructor
 * must cover the layer the template's position marker is put on. Disposing the world disposes the
 * fixture.
 */
using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Units;

/// <summary>
/// The headless battle with walkable ground, the sliced-update service and unit kinds built for
/// the unit-behaviour tests. Factions 0 to 4 are team 0, 5 to 9 team 1.
/// </summary>
public sealed class UnitsWorld : IDisposable
{
    public static readonly int GroundTargetLayer = LayerMask.NameToLayer("GroundUnitTargetPos");
    public static readonly int AirTargetLayer = LayerMask.NameToLayer("AirUnitTargetPos");
    /// <summary>
    /// Shared by all worlds and raised atomically, so projectile templates get distinct registry
    /// names even when tests run in parallel.
    /// </summary>
    private static int templateCount;

    public UnitsWorld(IMatchNetwork? network = null)
    {
        Fixture = new BattleFixture(network);
        // Created before the movement manager is initialised, so the service already exists when
        // Init runs.
        UpdateManagerLite.Create();
        Mvt = Fixture.Battle.MvtMgr!;
        Mvt.Init(Fixture.Battle);
        // A mask holds one bit per layer, so the layer number is shifted: layer 8 would give 256.
        // Passing the bare number would select other layers and miss the markers.
        Mvt.groundUnitLayerMask = 1 << GroundTargetLayer;
        Mvt.airUnitLayerMask = 1 << AirTargetLayer;
        Mvt.enableAvoidance = false;
        // Starts at the corner (-60, -60) and spans 120 each way, so walkable ground runs from -60
        // to 60 on both axes; spawn points and destinations need to lie inside it.
        Grid = NavMesh.Build(new Vector3(-60f, 0f, -60f), 120f, 120f, 0.5f, 0.5f);
        Director.isSetupDone = true;
    }

    public BattleFixture Fixture { get; }

    public GameManager Battle => Fixture.Battle;

    public MovementManager Mvt { get; }

    public NavGrid Grid { get; }

    /// <summary>
    /// Reads the global instance on each access rather than one kept by this world.
    /// </summary>
    public InGameUtility Director => InGameUtility.Ins!;

    public EffectObjPool Pool => Battle.EffectPool!;

    public void Run(int frames) => Fixture.Run(frames);

    public void RunSeconds(float seconds) => Fixture.RunSeconds(seconds);

    /// <summary>Steps until the condition holds; false when it never did within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        // Rounded up so a part of a step still gets a whole frame: with a step of 0.02, 0.05
        // seconds is 2.5 steps and gives 3 frames.
        int frames = (int)MathF.Ceiling(maxSeconds / BattleFixture.Step);
        for (int i = 0; i < frames; i++)
        {
            // Tested before stepping, so a condition that already holds costs no frame.
            if (condition())
            {
                return true;
            }
            Fixture.Loop.Step(BattleFixture.Step);
        }
        // The last step has not been tested yet. With zero seconds this is the only test made.
        return condition();
    }

    /// <summary>
    /// Creates the unit from the kind's shared template through the local creation call. AfterSpawn
    /// runs last, so a kind's hook sees the animator in place and can override anything set here.
    /// </summary>
    public Unit Spawn(UnitKind kind, int faction, Vector3 at)
    {
        var template = kind.Template();
        var unit = Battle.UnitMgr!.CreateUnitLocal(template, faction, null, false, false, -1, 1, at, Quaternion.Identity, at)!;
        // The animator is an interface the template copy does not carry over.
        unit.animator = new ParameterAnimator();
        // Has to follow the new animator, which would otherwise not have been told the idle state.
        unit.SetAnimState(UnitAnimState.idle);
        kind.AfterSpawn?.Invoke(unit);
        return unit;
    }

    /// <summary>A projectile template on the effect pool's terms.</summary>
    public static EffectObj ProjectileTemplate(float speed = 10f, AttackObject.MvtTypes type = AttackObject.MvtTypes.linear)
    {
        // A new name per call keeps templates of different speed or movement type apart in the
        // registry.
        var name = "Projectile" + Interlocked.Increment(ref templateCount);
        var go = TemplateRegistry.Create(name, () =>
        {
            var p = new GameObject(name);
            var effect = p.AddComponent<EffectObj>();
            effect.code = name;
            effect.defaultLifeTime = 10f;
            var projectile = p.AddComponent<AttackObject>();
            projectile.speed = speed;
            projectile.mvtType = type;
            return p;
        });
        return go.GetComponent<EffectObj>()!;
    }

    public void Dispose() => Fixture.Dispose();
}

/// <summary>A unit kind: what a spawned unit is made of.</summary>
public sealed class UnitKind
{
    private static int count;
    /// <summary>
    /// Filled on first use. The properties feeding it are init-only, so it cannot fall out of step
    /// with them.
    /// </summary>
    private GameObject? template;

    public bool Melee { get; init; } = true;
    public int Damage { get; init; } = 100;
    public float AttackSpeed { get; init; } = 5f;
    public float AttackRange { get; init; } = 2f;
    public int Health { get; init; } = 400;
    public float Defense { get; init; } = 4f;
    public float AgentRadius { get; init; } = 0.5f;
    public float Speed { get; init; } = 4f;
    public bool UseNavAgent { get; init; }
    public bool Attacks { get; init; } = true;
    public bool CanMoveRotate { get; init; } = true;
    /// <summary>
    /// Read only when Melee is false; a ranged kind without one gets a launcher source with no
    /// attack object.
    /// </summary>
    public EffectObj? Projectile { get; init; }
    public Action<Unit>? AfterSpawn { get; init; }

    /// <summary>
    /// The cache belongs to the instance: two kinds with equal values still build two templates
    /// under two names, and spawns of one kind share one.
    /// </summary>
    public Unit Template()
    {
        template ??= TemplateRegistry.Create("UnitKind" + Interlocked.Increment(ref count), Build);
        return template.GetComponent<Unit>()!;
    }

    /// <summary>
    /// Assembles the object bottom up: children first, then components, then the Unit that refers
    /// to them. A new component the Unit must know of has to be added before that wiring.
    /// </summary>
    private GameObject Build()
    {
        var go = new GameObject("UnitKind");
        new GameObject("Model").transform.SetParent(go.transform, false);
        new GameObject("Plane").transform.SetParent(go.transform, false);
        var selectionObject = new GameObject("Selection");
        selectionObject.transform.SetParent(go.transform, false);
        selectionObject.layer = Entity.EntityLayer;
        var hitCollider = selectionObject.AddComponent<SphereCollider>();
        hitCollider.radius = AgentRadius;
        hitCollider.isTrigger = true;
        var selection = selectionObject.AddComponent<UnitSelection>();
        var markerObject = new GameObject("TargetPos");
        markerObject.transform.SetParent(go.transform, false);
        // Must be a layer in the movement manager's ground mask, or target-position queries using
        // that mask will not see the marker.
        markerObject.layer = UnitsWorld.GroundTargetLayer;
        var marker = markerObject.AddComponent<SphereCollider>();
        // Slightly smaller than the unit itself: a radius of 0.5 gives a marker of 0.45.
        marker.radius = AgentRadius * 0.9f;
        marker.isTrigger = true;

        var health = go.AddComponent<UnitHealth>();
        health.maxHealth = Health;
        health.destroyObjectTime = 0f;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = AgentRadius;
        var movement = go.AddComponent<UnitMovement>();
        movement.agentRadius = AgentRadius;
        movement.speed = Speed;
        movement.useNavAgent = UseNavAgent;
        movement.canMoveRotate = CanMoveRotate;
        movement.SetTurnRate(720f);
        movement.targetPositionCollider = marker;
        var attack = go.AddComponent<UnitAttack>();
        attack.direct = Melee;
        attack.useDefaultRandom = false;
        // Kinds that do not attack still carry the component, merely inactive, so AttackComp can
        // be used on them too.
        attack.isActive = Attacks;
        attack.lineOfSight.enable = false;
        if (!Melee)
        {
            attack.attackObjectLauncher.sources = [new AttackObjectLauncher.Source { attackObject = Projectile }];
        }
        var army = go.AddComponent<ArmyUnit>();
        army.defense = Defense;
        army.AttackRange = AttackRange;
        army.networked = false;
        var unit = go.AddComponent<Unit>();
        unit._name = "Kind";
        unit.code = Melee ? "melee" : "ranged";
        unit.category = Melee ? "melee" : "ranged";
        unit.healthComp = health;
        // Found by child name, so these strings must match the names given at the top of this
        // method.
        unit.model = go.transform.Find("Model")!.gameObject;
        unit.plane = go.transform.Find("Plane")!.gameObject;
        unit.selection = selection;
        unit.animator = new ParameterAnimator();
        // Ranged kinds get no relay; their attack goes through the launcher source set above.
        if (Melee)
        {
            go.AddComponent<MeleeHitRelay>();
        }
        // Stats from the formulas: reload = attack time of the speed, damage per kind.
        attack.Set(AttackSpeed, Damage, Damage, AttackRange);
        // The range is held in three places, the army component, the attack's stats and this range
        // object; all take the same AttackRange and must change together.
        attack.GetRange().SetRange(AttackRange);
        return go;
    }
}

/// <summary>
/// Stands in for the model's animation-event relay: the hit moment of a melee attack comes at
/// once when its animation starts (the wind-up is the attack's delay).
/// </summary>
public sealed class MeleeHitRelay : Behaviour
{
    public int Hits { get; private set; }

    /// <summary>
    /// Polls each frame instead of waiting for an animation event. A unit without an attack
    /// component fails the pattern and is skipped.
    /// </summary>
    protected override void LateUpdate()
    {
        var unit = GetComponent<Unit>();
        // A cleared canTriggerAnimation is taken as a swing under way; without a target nothing is
        // cast or counted.
        if (unit?.AttackComp is { canTriggerAnimation: false } attack && attack.Target is not null)
        {
            Hits++;
            attack.OnAttackCasted();
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Varrow;

// A full wave fighting headless: two teams march on each other, search, chase, hit and die for
// 60 simulated seconds at 60 Hz. Each frame is timed whole (the unit behaviour, its crowd
// steering and physics queries are nearly all of it). Reported as shares of a 60 Hz frame and as
// the ratio of each scene to the next smaller one.
// Run with: dotnet run -c Release --project bench/Units.Bench
const float Step = 1f / 60f;
const double FrameMs = 1000.0 / 60.0;

static (double Mean, double P99, int Alive) RunBattle(int units, int seconds)
{
    Log.ConsoleEnabled = false;
    GameRandom.InitState(7);
    MatchNetwork.Client = null;
    using var loop = new EngineLoop();
    SceneManager.Register(new GameplaySceneBuilder(), -1);
    SceneManager.LoadScene(GameplaySceneBuilder.SceneName);
    loop.Step(Step);
    var battle = SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.GetComponent<GameManager>()).First(g => g is not null)!;
    UpdateManagerLite.Create();
    var mvt = battle.MvtMgr!;
    mvt.enableAvoidance = false;
    mvt.groundUnitLayerMask = 1 << LayerMask.NameToLayer("GroundUnitTargetPos");
    NavMesh.Build(new Vector3(-80f, 0f, -60f), 160f, 120f, 0.5f, 0.5f);
    InGameUtility.Ins!.isSetupDone = true;

    var melee = Template("BenchMelee", true);
    var ranged = Template("BenchRanged", false);
    for (int i = 0; i < units; i++)
    {
        int team = i % 2;
        int k = i / 2;
        int faction = team * 5 + k % 5;
        var at = new Vector3(-30f + (k % 30) * 2f, TerrainManager.GROUND_Y_POS, (team == 0 ? -18f : 18f) + (team == 0 ? -1 : 1) * (k / 30) * 2f);
        var unit = battle.UnitMgr!.CreateUnitLocal(k % 3 == 0 ? ranged : melee, faction, null, false, false, -1, 1, at, Quaternion.Identity, at)!;
        unit.animator = new ParameterAnimator();
        unit.SetAnimState(UnitAnimState.idle);
    }
    foreach (var slot in battle.factions)
    {
        // The cores stay out of the fight so the scene is units only; every side is played, so every unit searches.
        slot.FactionMgr?.enemyFactionEntities.RemoveAll(e => e is Building);
        slot.VxFactionData ??= new GameObject("Data " + slot.ID).AddComponent<VxFactionData>();
        slot.VxFactionData.AIGeneral ??= slot.VxFactionData.gameObject.AddComponent<AIGeneral>();
    }

    var samples = new List<double>(seconds * 60);
    var watch = new Stopwatch();
    for (int f = 0; f < seconds * 60; f++)
    {
        watch.Restart();
        loop.Step(Step);
        samples.Add(watch.Elapsed.TotalMilliseconds);
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") is not null && f % 300 == 0)
        {
            var all = battle.UnitMgr!.GetAllUnits().Where(u => u is not null && !u.HealthComp.IsDead()).ToList();
            Console.WriteLine($"t={f / 60}s alive {all.Count} moving {all.Count(u => u.MovementComp!.isMoving)} pending {all.Count(u => u.MovementComp!.pendingMovement)} targets {all.Count(u => u.AttackComp!.Target is not null)} z0 {all.FirstOrDefault()?.transform.position}");
        }
    }
    int alive = battle.UnitMgr!.GetAllUnits().Count(u => u is not null && !u.HealthComp.IsDead());
    foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
    {
        GameObject.DestroyImmediate(root);
    }
    var sorted = samples.OrderBy(s => s).ToList();
    return (samples.Average(), sorted[(int)(sorted.Count * 0.99)], alive);
}

static Unit Template(string name, bool melee)
{
    var go = TemplateRegistry.Contains(name) ? TemplateRegistry.Get(name)! : TemplateRegistry.Create(name, () =>
    {
        var root = new GameObject(name);
        new GameObject("Model").transform.SetParent(root.transform, false);
        new GameObject("Plane").transform.SetParent(root.transform, false);
        var selectionObject = new GameObject("Selection");
        selectionObject.transform.SetParent(root.transform, false);
        selectionObject.AddComponent<SphereCollider>().isTrigger = true;
        var marker = new GameObject("TargetPos");
        marker.transform.SetParent(root.transform, false);
        marker.layer = LayerMask.NameToLayer("GroundUnitTargetPos");
        var markerCollider = marker.AddComponent<SphereCollider>();
        markerCollider.radius = 0.45f;
        markerCollider.isTrigger = true;
        var health = root.AddComponent<UnitHealth>();
        health.maxHealth = melee ? 900 : 500;
        health.destroyObjectTime = 0f;
        root.AddComponent<NavMeshAgent>().radius = 0.5f;
        var movement = root.AddComponent<UnitMovement>();
        movement.useNavAgent = true;
        movement.speed = 4f;
        movement.canMoveRotate = true;
        movement.targetPositionCollider = markerCollider;
        var attack = root.AddComponent<UnitAttack>();
        attack.direct = melee;
        attack.lineOfSight.enable = false;
        if (!melee)
        {
            var projectile = TemplateRegistry.Create(name + "Shot", () =>
            {
                var p = new GameObject(name + "Shot");
                p.AddComponent<EffectObj>().code = name + "Shot";
                p.AddComponent<AttackObject>();
                return p;
            }).GetComponent<EffectObj>();
            attack.attackObjectLauncher.sources = [new AttackObjectLauncher.Source { attackObject = projectile }];
        }
        var army = root.AddComponent<ArmyUnit>();
        army.defense = 4f;
        army.AttackRange = melee ? 2f : 8f;
        army.networked = false;
        var unit = root.AddComponent<Unit>();
        unit._name = name;
        unit.code = name;
        unit.healthComp = health;
        unit.model = root.transform.Find("Model")!.gameObject;
        unit.plane = root.transform.Find("Plane")!.gameObject;
        unit.selection = selectionObject.AddComponent<UnitSelection>();
        if (melee)
        {
            root.AddComponent<BenchHitRelay>();
        }
        attack.Set(6f, 60, 60, army.AttackRange);
        attack.GetRange().SetRange(army.AttackRange);
        return root;
    });
    return go.GetComponent<Unit>()!;
}

// Sizes and timed seconds: `dotnet run -c Release --project bench/Units.Bench -- 100,300,1000 60`.
int[] sizes = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : [100, 300, 1000];
int timed = args.Length > 1 ? int.Parse(args[1]) : 60;
// Every size is warmed up on its own first: a larger scene takes paths (bigger tables, longer
// searches) a small one never compiled, and the tiered compiler must have settled on all of them.
foreach (int size in sizes)
{
    RunBattle(size, 5);
}

var results = sizes.Select(size => (Size: size, Run: RunBattle(size, timed))).ToList();
foreach (var (size, run) in results)
{
    Console.WriteLine($"{size} units: mean {run.Mean:F3} ms ({run.Mean / FrameMs:P1} of a 60 Hz frame), p99 {run.P99:F3} ms ({run.P99 / FrameMs:P1}), {run.Alive} alive at the end");
}
for (int i = 1; i < results.Count; i++)
{
    var (lo, hi) = (results[i - 1], results[i]);
    Console.WriteLine($"{hi.Size} / {lo.Size} units: mean x{hi.Run.Mean / lo.Run.Mean:F2}, p99 x{hi.Run.P99 / lo.Run.P99:F2} (linear would be x{(double)hi.Size / lo.Size:F2})");
}

/// <summary>Stands in for the model's animation events: a melee hit lands as its animation starts.</summary>
public sealed class BenchHitRelay : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<Unit>()?.AttackComp is { canTriggerAnimation: false, Target: not null } attack)
        {
            attack.OnAttackCasted();
        }
    }
}

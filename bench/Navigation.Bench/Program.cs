/*
 * Times physics overlap and ray queries, path queries, obstacle carving, crowd steps and a whole
 * engine frame, and prints each result to the console. The sections run top to bottom: each builds
 * its own scene or borrows an earlier one, warms its workload up, times it, and prints a line. The
 * path and carving sections share one grid, and a single seeded random generator feeds the
 * colliders, query centres and path endpoints in turn, so reordering those draws changes the later
 * inputs. Allocation is read in separate untimed passes after the timing.
 */
using System.Diagnostics;
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using PhysicsApi = Fivefold.Engine.Physics.Physics;

// Plain stopwatch harness: each figure is the median of several timed rounds after a warm-up,
// printed next to the reference it is compared with. Run with: dotnet run -c Release --project bench/Navigation.Bench
const float Step = 1f / 60f;
// A 60 Hz frame is about 16.67 ms; step times are printed as a share of it.
const double FrameMs = 1000.0 / 60.0;
// The references only feed the printed ratios, and nothing fails when one is exceeded. This one is
// in microseconds, the others in milliseconds.
const double ReferencePathUs = 50.0;
const double ReferenceCrowdFullMs = 4.0;
const double ReferenceCrowdSeparationMs = 1.8;
const double ReferenceCarveMs = 1.0;

// Sorts the caller's list in place, so sample order is lost. An even count yields the upper of the
// two middle values (240 samples give index 120), and an empty list throws.
static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

// Runs a workload for a while first so the tiered JIT has settled on optimised code before timing.
static void WarmUp(Action body)
{
    var watch = Stopwatch.StartNew();
    while (watch.Elapsed.TotalSeconds < 1.5)
    {
        body();
    }
}

// Returns milliseconds for one whole call of the body, not for one operation; callers divide by
// the number of queries the body makes.
static double TimeRounds(int rounds, Action body)
{
    var samples = new List<double>();
    for (var r = 0; r < rounds; r++)
    {
        var watch = Stopwatch.StartNew();
        body();
        samples.Add(watch.Elapsed.TotalMilliseconds);
    }
    return Median(samples);
}

// Builds a fresh field with 20 carved buildings and two facing waves of agents / 2 each. At 1,000
// agents, 20 abreast gives 25 ranks from z = 23 to 95, inside the 120 depth; ten abreast would
// give 50 ranks and run past it.
static (NavGrid Grid, NavCrowd Crowd) Battle(ObstacleAvoidanceType avoidance, int agents = 300)
{
    // Ten abreast for 300 agents; a larger crowd stands wider so its ranks stay on the field.
    int abreast = agents <= 300 ? 10 : 20;
    var grid = new NavGrid(Vector3.Zero, 200f, 120f, 0.5f, 0.5f);
    for (var i = 0; i < 20; i++)
    {
        // Five columns by four rows, with odd rows shifted 8 along x. For i = 7 that is column 2,
        // row 1: x = 50 + 50 + 8 = 108, z = 18 + 28 = 46.
        var center = new Vector3(50f + (i % 5) * 25f + (i / 5 % 2) * 8f, 0f, 18f + (i / 5) * 28f);
        grid.CarveBox(center, new Vector2(3f, 2.5f), 0f);
    }
    var crowd = new NavCrowd(grid);
    for (var wave = 0; wave < 2; wave++)
    {
        for (var k = 0; k < agents / 2; k++)
        {
            var x = wave == 0 ? 10f + k % abreast * 1.5f : 190f - k % abreast * 1.5f;
            // The integer division k / abreast is the rank. With ten abreast, k = 23 in the first
            // wave stands at x = 10 + 3 * 1.5 = 14.5, z = 38 + 2 * 3 = 44.
            var z = 38f - (abreast - 10) * 1.5f + k / abreast * 3f;
            var agent = crowd.AddAgent(new Vector3(x, 0, z));
            agent.ObstacleAvoidanceType = avoidance;
            agent.StoppingDistance = 0.5f;
            // The goal mirrors x and keeps z, so an agent at x = 10 heads for 190 and the waves
            // must pass through each other.
            agent.SetDestination(new Vector3(200f - x, 0, z));
        }
    }
    return (grid, crowd);
}

// ---- overlaps among 2,000 colliders ----
var world = new PhysicsWorld();
var random = new Random(11);
for (var i = 0; i < 2000; i++)
{
    // Cycles through three shape kinds and four layers; radius, size and height are all set, so
    // one initializer serves every kind.
    var shape = new PhysicsShape((ShapeKind)(i % 3)) { Radius = 0.5f, Size = new Vector3(1f, 2f, 1f), Height = 2f, Layer = i % 4 };
    shape.SetPose(new Vector3(random.NextSingle() * 200f, 0f, random.NextSingle() * 120f), Quaternion.Identity, Vector3.One);
    world.Add(shape);
}
var centers = Enumerable.Range(0, 1000).Select(_ => new Vector3(random.NextSingle() * 200f, 0f, random.NextSingle() * 120f)).ToArray();
var buffer = new PhysicsShape[300];
var rays = new RaycastHit[64];
void IndexedOverlaps() { foreach (var c in centers) { world.OverlapSphere(c, 5f, buffer); } }
void BruteOverlaps() { foreach (var c in centers) { world.OverlapSphereBruteForce(c, 5f, buffer); } }
void Rays() { foreach (var c in centers) { world.Raycast(c + new Vector3(0, 10, 0), new Vector3(0.3f, -1f, 0.2f), out _, 100f); } }
WarmUp(IndexedOverlaps); WarmUp(BruteOverlaps); WarmUp(Rays);
var indexedMs = TimeRounds(15, IndexedOverlaps);
var bruteMs = TimeRounds(15, BruteOverlaps);
var rayMs = TimeRounds(15, Rays);
// The counter covers the current thread only. The two calls below make 1,000 queries each, the
// 2,000 named in the output.
var before = GC.GetAllocatedBytesForCurrentThread();
IndexedOverlaps();
Rays();
var queryBytes = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"overlap (r=5) among 2000 colliders: index {indexedMs * 1000 / centers.Length:0.00} us, brute force {bruteMs * 1000 / centers.Length:0.00} us per query; brute/index = {bruteMs / indexedMs:0.0}x");
Console.WriteLine($"ray cast (first hit, 100 units): {rayMs * 1000 / centers.Length:0.00} us per ray; bytes allocated by 2000 queries: {queryBytes}");

// ---- path queries on the battlefield ----
var (field, _) = Battle(ObstacleAvoidanceType.HighQualityObstacleAvoidance);
var path = new NavMeshPath();
var pairs = new List<(Vector3, Vector3)>();
while (pairs.Count < 500)
{
    var a = new Vector3(random.NextSingle() * 200f, 0f, random.NextSingle() * 120f);
    var b = new Vector3(random.NextSingle() * 200f, 0f, random.NextSingle() * 120f);
    // Pairs with an endpoint inside a building are drawn again, so every timed query starts and
    // ends on uncarved ground.
    if (!field.IsCarved(a) && !field.IsCarved(b))
    {
        pairs.Add((a, b));
    }
}
void Paths() { foreach (var (a, b) in pairs) { field.CalculatePath(a, b, NavAreas.AllAreas, path); } }
WarmUp(Paths);
var pathMs = TimeRounds(9, Paths);
var pathUs = pathMs * 1000 / pairs.Count;
before = GC.GetAllocatedBytesForCurrentThread();
Paths();
var pathBytes = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"path query, random pairs on 200x120 with 20 buildings: {pathUs:0.0} us ({1e6 / pathUs:0} per second); reference {ReferencePathUs} us -> ratio {pathUs / ReferencePathUs:0.00}; bytes per 500 queries: {pathBytes}");

// ---- carve and release ----
void CarveAndRelease()
{
    // Releasing the handle in the same call keeps carvings from piling up over the warm-up and the
    // 200 rounds.
    var handle = field.CarveBox(new Vector3(100f, 0f, 60f), new Vector2(3f, 2.5f), 30f);
    field.Release(handle);
}
WarmUp(CarveAndRelease);
// Halved because each round times a carve and a release together; the figure is their average.
var carveMs = TimeRounds(200, CarveAndRelease) / 2;
Console.WriteLine($"carve (building footprint): {carveMs * 1000:0.0} us; reference {ReferenceCarveMs} ms -> ratio {carveMs / ReferenceCarveMs:0.000}");

// ---- crowd step, 300 and 1,000 agents, two waves clashing ----
var crowdMedians = new Dictionary<(int, string), double>();
foreach (var (agents, avoidance, reference, label) in new[]
{
    (300, ObstacleAvoidanceType.HighQualityObstacleAvoidance, ReferenceCrowdFullMs, "full avoidance"),
    (300, ObstacleAvoidanceType.NoObstacleAvoidance, ReferenceCrowdSeparationMs, "separation only"),
    (1000, ObstacleAvoidanceType.HighQualityObstacleAvoidance, ReferenceCrowdFullMs, "full avoidance"),
    (1000, ObstacleAvoidanceType.NoObstacleAvoidance, ReferenceCrowdSeparationMs, "separation only"),
})
{
    // Warm the steering code on a throw-away battle, then time a fresh one.
    var (_, warm) = Battle(avoidance, agents);
    WarmUp(() => warm.Step(Step));
    // The warmed battle has advanced by however many steps fitted into the warm-up, so timing
    // needs a new one that starts from the same positions on each run.
    var (_, crowd) = Battle(avoidance, agents);
    // March until the waves meet (about 20 s), timing the steps around the clash.
    for (var i = 0; i < 60 * 18; i++)
    {
        // 1,080 untimed steps are 18 simulated seconds; the 480 timed ones below cover seconds 18
        // to 26.
        crowd.Step(Step);
    }
    var samples = new List<double>();
    for (var i = 0; i < 60 * 8; i++)
    {
        var watch = Stopwatch.StartNew();
        crowd.Step(Step);
        samples.Add(watch.Elapsed.TotalMilliseconds);
    }
    // Buffers grow to their working size during the first steps; after that a step allocates nothing.
    var allocated = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < 60 * 4; i++)
    {
        crowd.Step(Step);
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    var stepMs = Median(samples);
    samples.Sort();
    // The last element is the worst step only because the list is in ascending order.
    var worst = samples[^1];
    // The labels are part of the key and must match the strings looked up in the scaling loop
    // below.
    crowdMedians[(agents, label)] = stepMs;
    Console.WriteLine($"crowd step, {agents} agents at the clash, {label}: median {stepMs:0.000} ms (worst {worst:0.000} ms) = {stepMs / FrameMs * 100:0.0}% of a 60 Hz frame; reference {reference} ms -> ratio {stepMs / reference:0.000}; bytes allocated by the next 240 steps: {bytes}");
}

foreach (var label in new[] { "full avoidance", "separation only" })
{
    Console.WriteLine($"crowd step, 1000 / 300 agents, {label}: x{crowdMedians[(1000, label)] / crowdMedians[(300, label)]:0.00} (linear would be x3.33)");
}

// ---- a whole engine frame: 300 agent components, 2,000 colliders, 300 buffer queries ----
using (var loop = new EngineLoop())
{
    var grid = NavMesh.Build(Vector3.Zero, 200f, 120f);
    for (var i = 0; i < 20; i++)
    {
        var house = new GameObject("building");
        house.transform.position = new Vector3(50f + (i % 5) * 25f + (i / 5 % 2) * 8f, 0f, 18f + (i / 5) * 28f);
        var obstacle = house.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(6f, 3f, 5f);
        obstacle.carving = true;
    }
    var units = new List<GameObject>();
    for (var k = 0; k < 300; k++)
    {
        var x = k < 150 ? 10f + k % 10 * 1.5f : 190f - k % 10 * 1.5f;
        // Evaluated left to right: k = 163 gives 163 % 150 = 13, then 13 / 10 = 1, so z = 41.
        var z = 38f + k % 150 / 10 * 3f;
        var unit = new GameObject("unit") { layer = 9 };
        unit.transform.position = new Vector3(x, 0, z);
        unit.AddComponent<CapsuleCollider>().radius = 0.5f;
        unit.AddComponent<Rigidbody>().isKinematic = true;
        var agent = unit.AddComponent<NavMeshAgent>();
        agent.stoppingDistance = 0.5f;
        agent.SetDestination(new Vector3(200f - x, 0, z));
        units.Add(unit);
    }
    var scenery = new Random(5);
    for (var i = 0; i < 1700; i++)
    {
        // Props use layers 8 and 13, so the units' query mask for layer 9 leaves them out. With
        // the 300 units they make the 2,000 colliders.
        var prop = new GameObject("prop") { layer = i % 2 == 0 ? 8 : 13 };
        prop.transform.position = new Vector3(scenery.NextSingle() * 200f, 0f, scenery.NextSingle() * 120f);
        prop.AddComponent<BoxCollider>();
    }
    var hits = new Collider[180];
    void Frame()
    {
        loop.Step(1f / 60f);
        // Each unit looks for targets once a frame, as the army code does.
        foreach (var unit in units)
        {
            PhysicsApi.OverlapSphereNonAlloc(unit.transform.position, 3f, hits, 1 << 9);
        }
    }
    var frameWarm = Stopwatch.StartNew();
    while (frameWarm.Elapsed.TotalSeconds < 1.5)
    {
        Frame();
    }
    var frameSamples = new List<double>();
    for (var i = 0; i < 240; i++)
    {
        var watch = Stopwatch.StartNew();
        Frame();
        frameSamples.Add(watch.Elapsed.TotalMilliseconds);
    }
    var frameBytes = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < 120; i++)
    {
        Frame();
    }
    frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
    var frameMs = Median(frameSamples);
    // The bytes per frame come from an integer division, so a total under 120 bytes over the 120
    // frames prints as 0.
    Console.WriteLine($"engine frame with 300 agents, 2000 colliders, 300 sphere queries: median {frameMs:0.000} ms = {frameMs / FrameMs * 100:0.0}% of a 60 Hz frame; bytes per frame: {frameBytes / 120}");
    _ = grid;
}

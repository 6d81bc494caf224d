/*
 * Checks how physics reaches game objects through their components: contact callbacks, falling
 * bodies and the static query calls. A test builds objects with colliders, adds a Rigidbody where
 * something must report or fall, advances the loop in 0.02 second steps, then compares positions,
 * query results or the lines a listener gathered. The objects are never handed to the loop; it
 * already exists when they are made because a field initialiser creates it. Moves, destruction and
 * switching off are followed by a step before their effect is checked, while newly made objects
 * are queried straight away.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using PhysicsApi = Fivefold.Engine.Physics.Physics;

namespace Fivefold.Engine.Tests.Physics;

public class PhysicsComponentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// each case, theory rows included, runs on its own loop.
    /// </summary>
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// Gathers callbacks in the order they arrive. The format matters: tests compare whole lines or
    /// split them on spaces, so object names used here must not contain a space.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<string> Lines = new();

        protected override void OnTriggerEnter(Collider other) => Lines.Add($"enter {other.name} {other.tag} {other.gameObject.layer}");

        protected override void OnTriggerExit(Collider other) => Lines.Add($"exit {other.name}");

        protected override void OnCollisionEnter(Collision collision) => Lines.Add($"hit {collision.gameObject.name}");
    }

    /// <summary>
    /// The collider goes on after the position and layer are set, and its size and trigger flag
    /// change after it is attached, so the component has to pick up late changes to both.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    [Fact]
    public void A_unit_walking_through_a_trigger_calls_enter_then_exit_on_both_sides()
    {
        var area = Box("area", Vector3.Zero, new Vector3(4, 2, 4), trigger: true);
        var areaLog = area.AddComponent<ContactLog>();
        var unit = new GameObject("unit") { tag = "EffectorObj", layer = 9 };
        unit.transform.position = new Vector3(-5, 0, 0);
        unit.AddComponent<CapsuleCollider>().radius = 0.5f;
        unit.AddComponent<Rigidbody>().isKinematic = true;
        var unitLog = unit.AddComponent<ContactLog>();

        // The unit goes from x = -5 to x = 5 in steps of 0.1. The area spans -2 to 2 and the
        // capsule adds a radius of 0.5, so they overlap from about -2.5 to 2.5, which leaves clear
        // steps before the enter and after the exit.
        for (var i = 0; i < 100; i++)
        {
            unit.transform.position += new Vector3(0.1f, 0, 0);
            loop.Step(0.02f);
        }
        // Comparing the whole list also proves that no callback came twice during the roughly
        // fifty steps inside.
        Assert.Equal(new[] { "enter unit EffectorObj 9", "exit unit" }, areaLog.Lines);
        Assert.Equal(new[] { "enter area Untagged 0", "exit area" }, unitLog.Lines);
    }

    // Which overlapping pairs report: a trigger or a moving body on one side, and a body somewhere.
    [Theory]
    [InlineData("kinematic", "kinematic", "")]
    [InlineData("static", "kinematic", "")]
    [InlineData("dynamic", "kinematic", "hit b")]
    [InlineData("dynamic", "static", "hit b")]
    [InlineData("trigger", "kinematic", "enter b")]
    [InlineData("kinematic", "trigger", "enter b")]
    [InlineData("trigger", "static", "")]
    [InlineData("trigger", "trigger", "")]
    [InlineData("trigger body", "trigger", "enter b")]
    public void Overlapping_pairs_report_when_a_trigger_or_a_moving_body_meets_a_body(string first, string second, string heard)
    {
        // Builds a unit cube of the given kind. "static" and "trigger" get no Rigidbody, and
        // "trigger body" gets a kinematic one, since anything but "dynamic" is kinematic. Gravity
        // is off so that a dynamic cube does not fall away from its partner.
        GameObject Make(string name, string kind, Vector3 at)
        {
            var go = Box(name, at, Vector3.One, trigger: kind.StartsWith("trigger", StringComparison.Ordinal));
            if (kind is "kinematic" or "dynamic" or "trigger body")
            {
                var body = go.AddComponent<Rigidbody>();
                body.isKinematic = kind != "dynamic";
                body.useGravity = false;
            }
            return go;
        }
        var a = Make("a", first, Vector3.Zero);
        // Centres 0.5 apart with cubes 1 wide means the pair overlaps from the start.
        Make("b", second, new Vector3(0.5f, 0f, 0f));
        var log = a.AddComponent<ContactLog>();
        loop.Run(3, 0.02f);
        // Keeps the first two words, so "enter b Untagged 0" becomes "enter b". Joining all lines
        // means a repeated or extra callback over the three steps would fail the comparison.
        Assert.Equal(heard, string.Join(",", log.Lines.Select(l => l.Split(' ')[0] + " " + l.Split(' ')[1])));
    }

    private sealed class StayCount : Behaviour
    {
        public int Stays;

        protected override void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void A_behaviour_listening_for_stays_hears_one_a_step_while_inside()
    {
        var area = Box("area", Vector3.Zero, new Vector3(4, 2, 4), trigger: true);
        var stays = area.AddComponent<StayCount>();
        var unit = new GameObject("unit");
        unit.AddComponent<SphereCollider>().radius = 0.5f;
        unit.AddComponent<Rigidbody>().isKinematic = true;
        loop.Run(10, 0.02f);
        // The range allows for up to two steps without a stay call, such as the one on which the
        // contact begins.
        Assert.InRange(stays.Stays, 8, 10);
        unit.transform.position = new Vector3(10, 0, 0);
        // These steps let the contact end before the count is taken; the next five must then add
        // nothing.
        loop.Run(5, 0.02f);
        int left = stays.Stays;
        loop.Run(5, 0.02f);
        Assert.Equal(left, stays.Stays);
    }

    [Fact]
    public void A_falling_body_lands_writes_its_transform_and_reports_the_hit()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 8);
        var crate = Box("crate", new Vector3(0, 4, 0), Vector3.One);
        var body = crate.AddComponent<Rigidbody>();
        var log = crate.AddComponent<ContactLog>();
        // Three seconds of simulated time, enough to drop 3.5 units and settle. The ground's top
        // is at y = 0, so a cube of height 1 rests with its centre at 0.5.
        loop.Run(150, 0.02f);
        Assert.Equal(0.5f, crate.transform.position.Y, 1);
        Assert.Equal(new[] { "hit ground" }, log.Lines);

        // The crate is at rest here, so a push must still move a body that has already settled.
        body.AddForce(new Vector3(0, 800, 0));
        loop.Step(0.02f);
        Assert.True(body.velocity.Y > 10f);
    }

    [Fact]
    public void Static_queries_see_the_scene_and_forget_destroyed_colliders()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 8);
        var marker = new GameObject("marker") { layer = 2 };
        marker.transform.position = new Vector3(3, 0, 0);
        marker.AddComponent<SphereCollider>().radius = 1f;

        // Mask 256 is 1 << 8, the ground's layer. The ray falls at x = 1, clear of the marker,
        // which covers x from 2 to 4.
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(1, 10, 1), -Vector3.UnitY), out var hit, 100f, 256));
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(ground.transform, hit.transform);
        // Both values are rounded to two decimals, so 9.999 stands for 10.00, the drop from y = 10
        // to the slab's top at 0.
        Assert.Equal(9.999f, hit.distance, 2);

        var buffer = new Collider[2];
        // Mask 4 is 1 << 2, the marker's layer. The sphere also touches the ground's top, so the
        // count of 1 depends on the mask.
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(new Vector3(3, 0, 0), 0.5f, buffer, 4));
        Assert.Equal("marker", buffer[0].name);
        // The marker's top is 9 units down, within the 9.5 reach, and the ground is 10 down,
        // beyond it, so a hit here could come from the marker alone.
        Assert.False(PhysicsApi.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, 9.5f)); // layer 2 is skipped by default

        GameObject.Destroy(marker);
        loop.Step(0.02f);
        Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(new Vector3(3, 0, 0), 0.5f, buffer, 4));

        ground.SetActive(false);
        loop.Step(0.02f);
        Assert.False(PhysicsApi.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, 100f, 256));
    }

    [Fact]
    public void Copies_of_a_template_take_part_like_the_original()
    {
        var original = Box("post", new Vector3(0, 0, 0), new Vector3(1, 3, 1), layer: 13);
        var copy = GameObject.Instantiate(original, new Vector3(10, 0, 0), Quaternion.Identity);
        var buffer = new Collider[2];
        // No step runs between copying and asking, so the copy must be in the world at once. Mask
        // 8192 is 1 << 13, which shows that the layer was copied too.
        Assert.Equal(1, PhysicsApi.OverlapBoxNonAlloc(new Vector3(10, 0, 0), new Vector3(0.2f), buffer, null, 8192));
        Assert.Same(copy.GetComponent<BoxCollider>(), buffer[0]);
        Assert.Equal(new Vector3(1, 3, 1), copy.GetComponent<BoxCollider>()!.size);
        Assert.Equal(new Vector3(10.5f, 1.5f, 0.5f), copy.GetComponent<BoxCollider>()!.bounds.max);
    }

    // Colliders are mirrored into the world only when their placement changed since the last
    // mirror: every way an object comes to stand elsewhere must still reach its collider.
    [Fact]
    public void A_collider_follows_every_move_of_its_object_or_an_ancestor_once_mirrored()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform, false);
        var box = Box("box", Vector3.Zero, new Vector3(1f, 1f, 1f));
        box.transform.SetParent(mid.transform, false);
        var other = new GameObject("other");
        other.transform.position = new Vector3(-20f, 0f, 0f);
        // The moves build on one another, so their order matters. Turning the root by half a turn
        // takes the middle's offset from z = 5 to z = -5; doubling the middle's scale lifts the
        // box from 3 to 6; the new parent keeps the middle's local offset, giving -20 + 0, 6 and
        // 5.
        var steps = new (string what, Action move, Vector3 at)[]
        {
            ("nothing", () => { }, Vector3.Zero),
            ("root moved", () => root.transform.position = new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 0f)),
            ("middle moved", () => mid.transform.localPosition = new Vector3(0f, 0f, 5f), new Vector3(10f, 0f, 5f)),
            ("own move", () => box.transform.localPosition = new Vector3(0f, 3f, 0f), new Vector3(10f, 3f, 5f)),
            ("root turned", () => root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), new Vector3(10f, 3f, -5f)),
            ("middle scaled", () => mid.transform.localScale = new Vector3(2f, 2f, 2f), new Vector3(10f, 6f, -5f)),
            ("moved to another parent", () => mid.transform.SetParent(other.transform, false), new Vector3(-20f, 6f, 5f)),
            ("nothing again", () => { }, new Vector3(-20f, 6f, 5f)),
        };
        // An empty far-off spot, so the first round has a "before" position that must find
        // nothing.
        var before = new Vector3(100f, 100f, 100f);
        foreach (var (what, move, at) in steps)
        {
            move();
            loop.Step(0.02f);
            Assert.True(PhysicsApi.CheckSphere(at, 0.2f), $"{what}: not found at {at}");
            // Skipped when nothing moved, as the box is then rightly still there. The shortest
            // move is 3 units, well over the box's half width plus the 0.2 probe, so old and new
            // places cannot be confused.
            if (before != at)
            {
                Assert.False(PhysicsApi.CheckSphere(before, 0.2f), $"{what}: still found at {before}");
            }
            before = at;
        }
    }
}

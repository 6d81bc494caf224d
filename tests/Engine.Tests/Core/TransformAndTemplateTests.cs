/*
 * Pins down the rotation and hierarchy conventions of transforms, the copying of templates and the
 * search for components. Expected positions are worked out by hand and compared through Near,
 * because rotations leave small float errors. The loop field gives each test a live engine to
 * create its objects in, and nearly all checks read results straight after the call, without
 * stepping a frame. Body is the component used by the template and lookup tests.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Core;

public class TransformAndTemplateTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Yaw of 90 degrees turns forward from +z to +x, and 180 turns it to -z. A positive pitch of
    /// 90 tips it straight down, to -y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    public void Yaw_turns_forward_from_plus_z_toward_plus_x(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    /// <summary>
    /// Angles come back in the range they were written in: 270 and 350 must not return as -90 and
    /// -10.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 45f, 5f)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var back = Geometry.ToEuler(Geometry.Euler(x, y, z));
        Near(new Vector3(x, y, z), back);
    }

    [Fact]
    public void Children_follow_parents_and_keep_or_drop_world_placement()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.position = new Vector3(10, 0, 2);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 2), child.position);
        // The child is (0, 0, 2) away from the parent in the world. Undoing the yaw of 90 gives
        // (-2, 0, 0), and dividing by the scale of 2 gives (-1, 0, 0).
        Near(new Vector3(-1, 0, 0), child.localPosition);

        var other = new GameObject("o").transform;
        other.localPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, worldPositionStays: false);
        // Here the local position is kept and the world position changes: (0, 0, 1) is scaled to
        // 2, turned to (2, 0, 0) and added to the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), other.position);
        Assert.Equal(new Vector3(2, 2, 2), other.lossyScale);

        // The parent is carried around the origin and also turned by the same 90 degrees. Only
        // then does the second child, two units ahead of it, land at -12.
        parent.RotateAround(new Vector3(0, 0, 0), Vector3.UnitY, 90f);
        Near(new Vector3(0, 0, -10), parent.position);
        Near(new Vector3(0, 0, -12), other.position);
        Assert.Equal(0, other.GetSiblingIndex() - 1);
        other.SetAsFirstSibling();
        Assert.Same(other, parent.GetChild(0));
    }

    [Fact]
    public void Look_rotation_and_signed_angles_agree_with_the_convention()
    {
        var t = new GameObject("t").transform;
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, t.forward);
        // Turning from +z to +x around +y is positive, which matches the sign of yaw. The last
        // argument is the number of decimals compared.
        Assert.Equal(90f, Geometry.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Geometry.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        Near(new Vector3(1, 0, 0), Geometry.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1f));
        // A step longer than the distance left stops at the target and does not overshoot.
        Near(new Vector3(5, 0, 0), Geometry.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 10f));
    }

    [Fact]
    public void A_template_copy_wakes_and_its_inner_references_point_at_the_copy()
    {
        // Made outside the builder, so it is not part of the template, and the copy must go on
        // pointing at this same object.
        var anchor = new GameObject("anchor");
        var template = TemplateRegistry.Create("Soldier", () =>
        {
            var root = new GameObject("Soldier");
            var weapon = new GameObject("Weapon");
            weapon.transform.SetParent(root.transform);
            var body = root.AddComponent<Body>();
            body.Hand = weapon.transform;
            body.Levels = new[] { 1, 2, 3 };
            body.Stats = new Stats { Health = 50 };
            body.Outside = anchor;
            return root;
        });
        // Adding the component inside the builder must not wake it. Awake is for copies, which
        // count one each.
        Assert.Equal(0, template.GetComponent<Body>()!.Awakes);

        var copy = TemplateRegistry.Instantiate("Soldier", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var copyBody = copy.GetComponent<Body>()!;
        Assert.Equal(1, copyBody.Awakes);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        // The reference to the weapon is redirected to the weapon inside the copy. If it still
        // pointed into the template, moving the copy's hand would change the template.
        Assert.Same(copy.transform.Find("Weapon"), copyBody.Hand);
        Assert.Same(anchor, copyBody.Outside);
        // Writing through the copy and then reading the template shows that the array and the
        // Stats object were duplicated, not shared.
        copyBody.Levels[0] = 9;
        copyBody.Stats.Health = 1;
        Assert.Equal(1, template.GetComponent<Body>()!.Levels[0]);
        Assert.Equal(50, template.GetComponent<Body>()!.Stats.Health);
        Assert.Empty(copyBody.Listeners);
        Assert.Equal("Soldier(Clone)", copy.name);
        // The template itself stays out of lookups by name, and the copy has a different name.
        Assert.Null(GameObject.Find("Soldier"));
    }

    [Fact]
    public void Lookups_find_components_in_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var body = leaf.AddComponent<Body>();
        mid.SetActive(false);
        // The leaf is active itself but sits under an inactive parent, so the default search
        // passes over it.
        Assert.Null(root.GetComponentInChildren<Body>());
        Assert.Same(body, root.GetComponentInChildren<Body>(includeInactive: true));
        mid.SetActive(true);
        Assert.Same(body, root.GetComponentInChildren<Body>());
        root.AddComponent<Body>();
        // The upward search begins at the object itself, so leaf finds its own Body before the
        // root's. The middle object has none and gets the root's.
        Assert.Same(body, leaf.GetComponentInParent<Body>());
        Assert.Same(root.GetComponent<Body>(), mid.GetComponentInParent<Body>());
        Assert.Equal(2, Component.FindObjectsOfType<Body>().Length);
        Assert.Equal(new[] { "root", "mid", "leaf" }, root.DepthFirst().Select(g => g.name));
    }

    /// <summary>
    /// Being a class, it lets the test tell a duplicated value from a shared reference.
    /// </summary>
    [Serializable]
    public sealed class Stats
    {
        public int Health;
    }

    public sealed class Body : Behaviour
    {
        public Transform? Hand;
        public int[] Levels = Array.Empty<int>();
        public Stats Stats = new();
        public GameObject? Outside;
        public Action? Changed;
        public readonly List<Action> Listeners = new();
        public int Awakes;

        protected override void Awake()
        {
            Awakes++;
        }
    }
}

/*
 * Checks how a Camera maps between world, screen, viewport and rays, and how renderers and culling
 * groups learn what it sees. The geometry tests call a camera directly and compare results with
 * hand-worked positions. The visibility tests place objects ahead of or behind a camera at the
 * origin looking along +z, advance the loop, and read isVisible or the hooks recorded by small
 * Behaviours. Visibility changes show up after a Step, so each move must be followed by one before
 * it is asserted.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case runs with its own
    /// loop and disposes it afterwards.
    /// </summary>
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// The position is set before LookAt because the rotation is worked out from where the object
    /// stands at that moment.
    /// </summary>
    private static Camera MakeCamera(Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = at;
        go.transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void World_screen_viewport_and_rays_agree()
    {
        var camera = MakeCamera(new Vector3(0, 10, -10), Vector3.Zero);
        Assert.Same(camera, Camera.main);
        var center = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(Screen.width / 2f, center.X, 2);
        Assert.Equal(Screen.height / 2f, center.Y, 2);
        // The origin lies on the view axis, so its depth equals its distance from the eye:
        // sqrt(10² + 10²) = 14.142.
        Assert.Equal(MathF.Sqrt(200f), center.Z, 3);

        foreach (var point in new[] { new Vector3(3, 0, 2), new Vector3(-4, 1, 5), new Vector3(0, 0, -3) })
        {
            // The screen point carries its depth in Z, which is what lets ScreenToWorldPoint
            // return to one point and not just to a line of sight.
            var screen = camera.WorldToScreenPoint(point);
            var back = camera.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(point, back) < 1e-3f, $"{point} came back as {back}");
            var ray = camera.ScreenPointToRay(screen);
            // Walking the plain distance along the direction lands on the point only if the
            // direction has unit length and the ray's line runs through the point.
            var along = ray.origin + ray.direction * Vector3.Distance(ray.origin, point);
            Assert.True(Vector3.Distance(point, along) < 1e-3f);
        }
        // Right of the screen is +x in the world for a camera looking along +z.
        Assert.True(camera.WorldToViewportPoint(new Vector3(1, 0, 0)).X > 0.5f);
        // Pixels are divided by the screen size while the depth of 7 passes through unchanged.
        Assert.Equal(new Vector3(0.5f, 0.5f, 7f), camera.ScreenToViewportPoint(new Vector3(Screen.width / 2f, Screen.height / 2f, 7f)));
    }

    [Fact]
    public void A_viewport_rectangle_maps_into_its_part_of_the_screen_and_a_ray_through_it_hits_the_ground()
    {
        // The tiny Z offset keeps the view from being exactly parallel to the world's up axis,
        // where looking straight down would leave the roll undefined.
        var camera = MakeCamera(new Vector3(0, 20, 0), Vector3.Zero with { Z = 0.0001f });
        camera.rect = new Rect(0.75f, 0f, 0.25f, 0.25f); // a minimap corner
        // The looked-at point falls in the middle of the rectangle: 0.75 + 0.25 / 2 = 0.875 across
        // and 0 + 0.25 / 2 = 0.125 up.
        var screen = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(Screen.width * 0.875f, screen.X, 1);
        Assert.Equal(Screen.height * 0.125f, screen.Y, 1);

        var ground = new GameObject("ground") { layer = 8 };
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        // The box is 1 high, so a centre at -0.5 puts its top face at y = 0, where the ray towards
        // the origin must hit.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        // The last argument is a layer mask: 256 is 1 << 8, the ground's layer.
        Assert.True(Fivefold.Engine.Physics.Physics.Raycast(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit, 100f, 256));
        Assert.True(Vector3.Distance(Vector3.Zero, hit.point) < 0.01f);
    }

    [Fact]
    public void Frustum_planes_come_left_right_bottom_top_near_far_and_test_points()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        camera.farClipPlane = 100f;
        var planes = GeometryUtility.CalculateFrustumPlanes(camera);
        var ahead = new Vector3(0, 0, 10);
        // The planes face inwards, so a point inside the frustum has a positive distance to all
        // six. Each check below takes a point beyond one plane and expects a negative distance
        // there; callers that index the array depend on this order.
        Assert.All(planes, p => Assert.True(p.GetDistanceToPoint(ahead) > 0f));
        Assert.True(planes[0].GetDistanceToPoint(new Vector3(-50, 0, 10)) < 0f);  // left
        Assert.True(planes[1].GetDistanceToPoint(new Vector3(50, 0, 10)) < 0f);   // right
        Assert.True(planes[2].GetDistanceToPoint(new Vector3(0, -50, 10)) < 0f);  // bottom
        Assert.True(planes[3].GetDistanceToPoint(new Vector3(0, 50, 10)) < 0f);   // top
        Assert.True(planes[4].GetDistanceToPoint(new Vector3(0, 0, 0.1f)) < 0f);  // near
        Assert.True(planes[5].GetDistanceToPoint(new Vector3(0, 0, 150)) < 0f);   // far
        Assert.False(GeometryUtility.IsInside(planes, new Vector3(-12, 0, 10)));
        // The same point passes once the margin exceeds how far it lies outside the left plane.
        Assert.True(GeometryUtility.IsInside(planes, new Vector3(-12, 0, 10), margin: 10f));
    }

    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnBecameVisible() => Seen.Add("visible");

        protected override void OnBecameInvisible() => Seen.Add("invisible");
    }

    [Fact]
    public void Renderers_and_culling_groups_learn_what_the_camera_sees()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var unit = new GameObject("unit");
        unit.transform.position = new Vector3(0, 0, 10);
        var renderer = unit.AddComponent<MeshRenderer>();
        var watcher = unit.AddComponent<Watcher>();
        var events = new List<string>();
        using var group = new CullingGroup();
        // One sphere lies ahead of the camera and one behind. The second starts out unseen and
        // stays so, which is why it raises no event and only "0 True" is expected.
        group.SetBoundingSpheres(new[] { new BoundingSphere(new Vector3(0, 0, 20), 1f), new BoundingSphere(new Vector3(0, 0, -20), 1f) });
        group.onStateChanged = e => events.Add($"{e.index} {e.hasBecomeVisible}");

        loop.Step(0.02f);
        Assert.True(renderer.isVisible);
        unit.transform.position = new Vector3(0, 0, -10);
        loop.Step(0.02f);
        Assert.False(renderer.isVisible);
        // With the only camera disabled, a further step reports nothing new: the group keeps its
        // last answer, so sphere 0 still counts as visible.
        camera.enabled = false;
        loop.Step(0.02f);
        Assert.Equal(new[] { "visible", "invisible" }, watcher.Seen);
        Assert.Equal(new[] { "0 True" }, events);
        Assert.True(group.IsVisible(0));
    }

    /// <summary>
    /// Each value is a different way for a renderer to stop being drawn without leaving the
    /// camera's view; Put turns it into the matching call.
    /// </summary>
    public enum Leaving
    {
        RendererSwitchedOff,
        ObjectDeactivated,
        ParentDeactivated,
        MovedUnderInactiveParent,
    }

    [Theory]
    [InlineData(Leaving.RendererSwitchedOff)]
    [InlineData(Leaving.ObjectDeactivated)]
    [InlineData(Leaving.ParentDeactivated)]
    [InlineData(Leaving.MovedUnderInactiveParent)]
    public void A_renderer_put_away_for_a_while_is_seen_again_when_it_comes_back(Leaving how)
    {
        MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var parent = new GameObject("pool");
        var shelf = new GameObject("shelf");
        shelf.SetActive(false);
        var unit = new GameObject("unit");
        unit.transform.SetParent(parent.transform, false);
        unit.transform.localPosition = new Vector3(0, 0, 10);
        var renderer = unit.AddComponent<MeshRenderer>();
        var watcher = unit.AddComponent<Watcher>();
        // Both parents stand at the origin and SetParent keeps the local position, so the unit
        // stays at z = 10 throughout. Only its being switched off or inactive can hide it.
        void Put(bool away)
        {
            switch (how)
            {
                case Leaving.RendererSwitchedOff: renderer.enabled = !away; break;
                case Leaving.ObjectDeactivated: unit.SetActive(!away); break;
                case Leaving.ParentDeactivated: parent.SetActive(!away); break;
                default: unit.transform.SetParent(away ? shelf.transform : parent.transform, false); break;
            }
        }

        loop.Step(0.02f);
        Put(away: true);
        loop.Run(5, 0.02f);
        Assert.False(renderer.isVisible);
        Put(away: false);
        loop.Step(0.02f);
        Assert.True(renderer.isVisible);
        Put(away: true);
        loop.Run(5, 0.02f);
        Put(away: false);
        loop.Step(0.02f);
        // The second absence is checked only through this log: a missed hook in either direction
        // would break the alternation.
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible", "visible" }, watcher.Seen);
    }

    private sealed class Shows : Behaviour
    {
        public GameObject? Other;

        /// <summary>
        /// Activates another object from inside the hook, so the set of active renderers changes
        /// while visibility is being reported.
        /// </summary>
        protected override void OnBecameVisible() => Other?.SetActive(true);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_object_shown_by_a_visibility_hook_is_seen_in_the_same_frame_only_if_it_comes_later(bool shownComesLater, bool seenAtOnce)
    {
        MakeCamera(Vector3.Zero, Vector3.UnitZ);
        GameObject Unit(string name, float x)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(x, 0, -10);
            go.AddComponent<MeshRenderer>();
            return go;
        }
        // Creation order decides which unit comes earlier in the visibility pass, so the roles are
        // swapped between the two units instead of creating them differently.
        var (first, second) = (Unit("first", -1), Unit("second", 1));
        var (shower, shown) = shownComesLater ? (first, second) : (second, first);
        shown.transform.position = new Vector3(shown.transform.position.X, 0, 10);
        shown.SetActive(false);
        shower.AddComponent<Shows>().Other = shown;
        // The shower is still behind the camera and the other unit is inactive, so these steps
        // settle both as unseen before the move.
        loop.Run(5, 0.02f);

        shower.transform.position = new Vector3(shower.transform.position.X, 0, 10);
        loop.Step(0.02f);
        Assert.True(shower.GetComponent<MeshRenderer>()!.isVisible);
        // A unit later in the pass is reached after the hook has activated it; an earlier one has
        // already been passed over and has to wait for the next step.
        Assert.Equal(seenAtOnce, shown.GetComponent<MeshRenderer>()!.isVisible);
        loop.Step(0.02f);
        Assert.True(shown.GetComponent<MeshRenderer>()!.isVisible);
    }
}

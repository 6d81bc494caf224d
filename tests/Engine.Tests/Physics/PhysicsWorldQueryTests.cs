/*
 * Checks the queries of PhysicsWorld directly, without game objects: rays, sphere and box
 * overlaps, layer masks and trigger handling. Many tests share a fixed row of shapes whose
 * distances can be worked out by hand, and the Owner of a shape carries the name or number by
 * which results are recognised. Two randomised tests instead compare the indexed queries with a
 * brute force scan of the same world, using fixed seeds so that a failure can be repeated. No test
 * here steps the world, so changes to shapes must show in the very next query.
 */
using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold.Engine.Tests.Physics;

public class PhysicsWorldQueryTests
{
    // A row of shapes along +x at y = 0: sphere "s" at x=5 (layer 0), box "b" at x=10 (layer 8),
    // capsule "c" at x=15 (layer 16), trigger sphere "t" at x=20 (layer 0), rotated box "r" at x=25 (layer 13),
    // a ground slab "g" under everything (layer 8).
    private static (PhysicsWorld World, Dictionary<string, PhysicsShape> Shapes) Fixture()
    {
        // A new world per call, so a test may move or remove shapes without touching another test.
        var world = new PhysicsWorld();
        var shapes = new Dictionary<string, PhysicsShape>();
        // Names, poses and adds a shape. The pose is set before the shape enters the world, so it
        // is first indexed at its real place.
        void Put(string name, PhysicsShape shape, Vector3 at, int layer, Quaternion? rotation = null)
        {
            shape.Owner = name;
            shape.Layer = layer;
            shape.SetPose(at, rotation ?? Quaternion.Identity, Vector3.One);
            world.Add(shape);
            shapes[name] = shape;
        }
        Put("s", new PhysicsShape(ShapeKind.Sphere) { Radius = 1f }, new Vector3(5, 0, 0), 0);
        Put("b", new PhysicsShape(ShapeKind.Box) { Size = new Vector3(2, 2, 2) }, new Vector3(10, 0, 0), 8);
        Put("c", new PhysicsShape(ShapeKind.Capsule) { Radius = 0.5f, Height = 3f }, new Vector3(15, 0, 0), 16);
        Put("t", new PhysicsShape(ShapeKind.Sphere) { Radius = 1f, IsTrigger = true }, new Vector3(20, 0, 0), 0);
        // A quarter of pi turns the box 45 degrees about y, so a corner faces along x. It then
        // reaches sqrt(2), about 1.414, from its centre instead of 1, which the ray and overlap
        // cases use to tell a turned box from an unturned one.
        Put("r", new PhysicsShape(ShapeKind.Box) { Size = new Vector3(2, 2, 2) }, new Vector3(25, 0, 0), 13,
            Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, 0, 0));
        // The slab's top is at y = -4.5, far enough below the row that horizontal rays and the
        // small overlap volumes miss it.
        Put("g", new PhysicsShape(ShapeKind.Box) { Size = new Vector3(100, 1, 100) }, new Vector3(0, -5, 0), 8);
        return (world, shapes);
    }

    /// <summary>
    /// Mask -1 takes all layers; 256, 65536 and 8192 are the bits of layers 8, 16 and 13. Distances
    /// are to the near surface: "s" at 5 - 1 = 4, the capsule at 15 - 0.5 = 14.5, and the turned
    /// box from x = 17 at 25 - 1.414214 - 17 = 6.585786. A shape that contains the origin is not
    /// hit, which is why the ray starting in "b" reports the ground on the same layer.
    /// </summary>
    [Theory]
    // origin x, direction, length, mask, triggers -> first hit name and distance
    [InlineData(0f, "x", float.PositiveInfinity, -1, QueryTriggerInteraction.UseGlobal, "s", 4f)]
    [InlineData(0f, "x", 3.9f, -1, QueryTriggerInteraction.UseGlobal, null, 0f)]
    [InlineData(0f, "x", float.PositiveInfinity, 256, QueryTriggerInteraction.UseGlobal, "b", 9f)]
    [InlineData(0f, "x", float.PositiveInfinity, 65536, QueryTriggerInteraction.UseGlobal, "c", 14.5f)]
    [InlineData(17f, "x", float.PositiveInfinity, 1, QueryTriggerInteraction.Collide, "t", 2f)]
    [InlineData(17f, "x", float.PositiveInfinity, 1, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(17f, "x", float.PositiveInfinity, 8192, QueryTriggerInteraction.Ignore, "r", 6.585786f)]
    [InlineData(5f, "x", float.PositiveInfinity, 1, QueryTriggerInteraction.Ignore, null, 0f)] // starts inside "s"
    [InlineData(10f, "down", 100f, 256, QueryTriggerInteraction.Ignore, "g", 4.5f)] // from inside "b": ground below
    [InlineData(15f, "up", float.PositiveInfinity, -1, QueryTriggerInteraction.Ignore, null, 0f)]
    public void Raycast_reports_the_nearest_accepted_shape(float originX, string direction, float length, int mask,
        QueryTriggerInteraction triggers, string? expected, float distance)
    {
        var (world, _) = Fixture();
        var dir = direction switch { "x" => Vector3.UnitX, "down" => -Vector3.UnitY, _ => Vector3.UnitY };
        // The upward ray starts at y = 3, above the capsule's top at 1.5, so it has nothing in
        // front of it.
        var origin = direction == "up" ? new Vector3(originX, 3f, 0) : new Vector3(originX, 0, 0);
        var hit = world.Raycast(origin, dir, out var info, length, mask, triggers);
        Assert.Equal(expected != null, hit);
        // On a miss there is no shape to read, so the details are checked for hits alone.
        if (expected != null)
        {
            Assert.Equal(expected, info.shape!.Owner);
            Assert.Equal(distance, info.distance, 3);
            // The point must lie on the ray at the expected distance, which ties the two results
            // together.
            Assert.True(Vector3.Distance(origin + dir * distance, info.point) < 1e-3f);
        }
    }

    [Fact]
    public void Raycast_hits_a_capsule_end_cap_and_reports_its_normal()
    {
        var (world, _) = Fixture();
        // Height counts the end caps: 3 units centred on y = 0 put the top at 1.5, and 10 - 1.5 =
        // 8.5. The ray runs down the capsule's axis, so the normal points straight up.
        Assert.True(world.Raycast(new Vector3(15, 10, 0), -Vector3.UnitY, out var hit, 100f, 65536));
        Assert.Equal(8.5f, hit.distance, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_the_buffer_form_stops_at_its_size()
    {
        var (world, _) = Fixture();
        // Collide is passed so that the trigger "t" is listed with the solid shapes.
        var all = world.RaycastAll(Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, -1, QueryTriggerInteraction.Collide);
        Assert.Equal(new object?[] { "s", "b", "c", "t", "r" }, all.Select(h => h.shape!.Owner).ToArray());

        // Five shapes lie on the row but the buffer has room for two, so the returned count is the
        // number written, here "s" and "b".
        var buffer = new RaycastHit[2];
        Assert.Equal(2, world.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer, 100f, -1, QueryTriggerInteraction.Ignore));
        Assert.Equal("b", buffer[1].shape!.Owner);
    }

    /// <summary>
    /// Spans along x explain the cases. 12.4 with radius 0.5 covers 11.9 to 12.9, between the box's
    /// face at 11 and the capsule's side at 14.5. 7.5 with 2.6 covers 4.9 to 10.1 and meets both
    /// "s" and "b", until mask 1 leaves layer 0 alone. The turned box ends at about 26.414, so 26.7
    /// - 0.2 = 26.5 misses and 26.3 - 0.2 = 26.1 touches, though an unturned box would end at 26.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.5f, -1, QueryTriggerInteraction.UseGlobal, "b")]        // sphere reaches the box face
    [InlineData(12.4f, 0.5f, -1, QueryTriggerInteraction.UseGlobal, "")]       // gap between box and capsule
    [InlineData(14.25f, 0.3f, -1, QueryTriggerInteraction.UseGlobal, "c")]
    [InlineData(20f, 0.5f, -1, QueryTriggerInteraction.UseGlobal, "t")]
    [InlineData(20f, 0.5f, -1, QueryTriggerInteraction.Ignore, "")]
    [InlineData(7.5f, 2.6f, -1, QueryTriggerInteraction.UseGlobal, "s,b")]
    [InlineData(7.5f, 2.6f, 1, QueryTriggerInteraction.UseGlobal, "s")]
    [InlineData(26.7f, 0.2f, -1, QueryTriggerInteraction.UseGlobal, "")]       // just beyond the turned box's corner
    [InlineData(26.3f, 0.2f, -1, QueryTriggerInteraction.UseGlobal, "r")]       // only a turned box reaches here
    public void OverlapSphere_finds_touching_shapes_by_mask(float x, float radius, int mask, QueryTriggerInteraction triggers, string expected)
    {
        var (world, _) = Fixture();
        var buffer = new PhysicsShape[8];
        var count = world.OverlapSphere(new Vector3(x, 0, 0), radius, buffer, mask, triggers);
        // The names are compared unsorted, so "s,b" also fixes the order of results: the shape
        // added first comes first.
        Assert.Equal(expected, string.Join(",", buffer.Take(count).Select(s => s.Owner)));
        // CheckSphere must give the same yes or no as the overlap count for identical arguments.
        Assert.Equal(count > 0, world.CheckSphere(new Vector3(x, 0, 0), radius, mask, triggers));
    }

    /// <summary>
    /// The size passed is half the box's width: at 17.5 a half size of 3 covers 14.5 to 20.5 and
    /// meets the capsule and the trigger. Against the face of "b" at 11, 11.6 - 0.5 = 11.1 misses
    /// and 11.4 - 0.5 = 10.9 touches. The first row shows the mask at work, as "b" is there but on
    /// layer 8.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 8192, "")]
    [InlineData(25f, 0.5f, 8192, "r")]
    [InlineData(17.5f, 3f, -1, "c,t")]
    [InlineData(11.6f, 0.5f, -1, "")]   // just off the box's face
    [InlineData(11.4f, 0.5f, -1, "b")]
    public void OverlapBox_finds_touching_shapes_by_mask(float x, float half, int mask, string expected)
    {
        var (world, _) = Fixture();
        var buffer = new PhysicsShape[8];
        var count = world.OverlapBox(new Vector3(x, 0, 0), new Vector3(half), buffer, Quaternion.Identity, mask);
        Assert.Equal(expected, string.Join(",", buffer.Take(count).Select(s => s.Owner)));
    }

    [Fact]
    public void A_full_buffer_keeps_the_first_shapes_and_reports_only_what_it_holds()
    {
        var world = new PhysicsWorld();
        // Centres run from 0 to 0.9 with radius 0.5, so all ten touch the query sphere of radius
        // 1. The two kept are the first added, and the return value is 2 rather than 10.
        for (var i = 0; i < 10; i++)
        {
            var shape = new PhysicsShape(ShapeKind.Sphere) { Radius = 0.5f, Owner = i };
            shape.SetPose(new Vector3(i * 0.1f, 0, 0), Quaternion.Identity, Vector3.One);
            world.Add(shape);
        }
        var buffer = new PhysicsShape[2];
        Assert.Equal(2, world.OverlapSphere(Vector3.Zero, 1f, buffer));
        Assert.Equal(new object?[] { 0, 1 }, buffer.Select(s => s.Owner).ToArray());
    }

    [Fact]
    public void Moved_removed_and_disabled_shapes_are_seen_where_they_are_now()
    {
        var (world, shapes) = Fixture();
        var buffer = new PhysicsShape[8];
        // The pose changes after the shape was added and the world is not told separately, so the
        // index must notice by itself. Mask 1 keeps the other layers out of both counts.
        shapes["s"].SetPose(new Vector3(50, 0, 0), Quaternion.Identity, Vector3.One);
        Assert.Equal(0, world.OverlapSphere(new Vector3(5, 0, 0), 1f, buffer, 1));
        Assert.Equal(1, world.OverlapSphere(new Vector3(50, 0, 0), 1f, buffer, 1));
        shapes["s"].Enabled = false;
        Assert.Equal(0, world.OverlapSphere(new Vector3(50, 0, 0), 1f, buffer, 1));
        world.Remove(shapes["b"]);
        // The ground is also on layer 8 but lies below the ray, so nothing is left to hit once "b"
        // is gone.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, out _, 12f, 256));
    }

    [Fact]
    public void Scaled_shapes_grow_their_world_extent()
    {
        var world = new PhysicsWorld();
        var sphere = new PhysicsShape(ShapeKind.Sphere) { Radius = 0.5f };
        // A sphere stays round under uneven scale and takes the largest axis: 0.5 * 4 = 2 in all
        // directions. The probe reaches in to 2.4 - 0.5 = 1.9 along x, where the scale is only 1,
        // and must still touch.
        sphere.SetPose(Vector3.Zero, Quaternion.Identity, new Vector3(1, 4, 1));
        world.Add(sphere);
        Assert.True(world.CheckSphere(new Vector3(2.4f, 0, 0), 0.5f, -1));
        Assert.Equal(2f, sphere.Bounds.Extents.X, 4);
    }

    [Fact]
    public void The_index_answers_like_a_brute_force_scan_among_many_shapes()
    {
        var world = new PhysicsWorld();
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var kind = (ShapeKind)(i % 3);
            // All size fields are filled because the kind changes with i; layers cycle through 0
            // to 3.
            var shape = new PhysicsShape(kind) { Radius = 0.4f, Size = new Vector3(0.8f, 1f, 1.2f), Height = 2f, Layer = i % 4 };
            shape.SetPose(new Vector3(random.NextSingle() * 200, 0, random.NextSingle() * 120),
                Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, 0, 0), Vector3.One);
            world.Add(shape);
        }
        // The buffers must hold far more than a query finds. If one filled up, the two searches
        // could keep different shapes and the comparison would mean nothing.
        var indexed = new PhysicsShape[300];
        var brute = new PhysicsShape[300];
        for (var q = 0; q < 200; q++)
        {
            var center = new Vector3(random.NextSingle() * 200, 0, random.NextSingle() * 120);
            // Alternates between all layers and layers 0 and 2 (binary 0101), so both unmasked and
            // masked searches are covered.
            var mask = q % 2 == 0 ? -1 : 0b0101;
            var a = world.OverlapSphere(center, 6f, indexed, mask);
            var b = world.OverlapSphereBruteForce(center, 6f, brute, mask);
            // Sorting applies to the brute force result alone, so the indexed query must already
            // return shapes in rising Id order.
            Assert.Equal(brute.Take(b).Select(s => s.Id).Order(), indexed.Take(a).Select(s => s.Id));
        }
    }

    [Fact]
    public void Named_layers_and_the_collision_matrix()
    {
        Assert.Equal(8, LayerMask.NameToLayer("Terrain"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        // An unknown name adds no bit to the mask, although looking it up alone gives -1.
        Assert.Equal((1 << 11) | (1 << 12), LayerMask.GetMask("Building", "ToBePlaced", "NoSuchLayer"));
        var world = new PhysicsWorld();
        // This pair is switched off in a new world, before any call to IgnoreLayerCollision.
        Assert.True(world.GetIgnoreLayerCollision(LayerMask.NameToLayer("Hidden"), LayerMask.NameToLayer("Unit")));
        world.IgnoreLayerCollision(3, 4);
        // Set as (3, 4) and read as (4, 3): the matrix is symmetric. Layers run from 0 to 31, so
        // 32 throws.
        Assert.True(world.GetIgnoreLayerCollision(4, 3));
        world.IgnoreLayerCollision(3, 4, false);
        Assert.False(world.GetIgnoreLayerCollision(3, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.IgnoreLayerCollision(32, 0));
    }

    [Theory]
    // Queries skip the branches of the index that hold none of the asked layers: a crowd whose
    // shapes change layer, switch off and on and move must still answer as a plain look at every shape.
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Masked_queries_agree_with_a_look_at_every_shape_while_layers_switches_and_places_change(int seed)
    {
        var random = new Random(seed);
        var world = new PhysicsWorld();
        var shapes = new List<PhysicsShape>();
        for (var i = 0; i < 300; i++)
        {
            // Layers 0 to 5 match the masks drawn below, from 1 to 63, so a mask names at least
            // one layer in use.
            var shape = new PhysicsShape(i % 3 == 0 ? ShapeKind.Box : ShapeKind.Sphere) { Radius = 0.5f, Owner = i, Layer = random.Next(6) };
            shape.SetPose(new Vector3(random.Next(-20, 20), 0, random.Next(-20, 20)), Quaternion.Identity, Vector3.One);
            world.Add(shape);
            shapes.Add(shape);
        }
        // Larger than the 300 shapes, so neither search can be cut short.
        var found = new PhysicsShape[400];
        var expected = new PhysicsShape[400];
        for (var round = 0; round < 30; round++)
        {
            // About a quarter of the shapes change per round. The filter is evaluated lazily, so
            // its draws interleave with those of the loop body; adding or dropping a draw changes
            // the whole sequence for a seed.
            foreach (var shape in shapes.Where(_ => random.Next(4) == 0))
            {
                switch (random.Next(3))
                {
                    case 0: shape.Layer = random.Next(6); break;
                    case 1: shape.Enabled = !shape.Enabled; break;
                    default: shape.SetPose(new Vector3(random.Next(-20, 20), 0, random.Next(-20, 20)), Quaternion.Identity, Vector3.One); break;
                }
            }
            var mask = random.Next(1, 64);
            var center = new Vector3(random.Next(-20, 20), 0, random.Next(-20, 20));
            var count = world.OverlapSphere(center, 6f, found, mask);
            var plain = world.OverlapSphereBruteForce(center, 6f, expected, mask);
            // Both sides are sorted by number, so this test checks which shapes are found and
            // leaves their order open.
            Assert.Equal(expected.Take(plain).Select(s => (int)s.Owner!).Order(), found.Take(count).Select(s => (int)s.Owner!).Order());
            // The ray starts at x = -30 and reaches 70, covering all positions from -20 to 19.
            // Hits come back by distance, hence the sort by number.
            var hits = world.RaycastAll(new Vector3(-30, 0, center.Z), Vector3.UnitX, 100f, mask).Select(h => (int)h.shape!.Owner!).Order();
            // Unit shapes on whole-number spots: the ray along the row meets those of its row.
            var crossed = shapes.Where(s => s.Enabled && (mask & (1 << s.Layer)) != 0 && s.Position.Z == center.Z).Select(s => (int)s.Owner!).Order();
            Assert.Equal(crossed, hits);
        }
    }
}

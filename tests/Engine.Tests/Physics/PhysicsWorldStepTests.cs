/*
 * Checks what a PhysicsWorld step does: which contacts begin and end, which are reported, and how
 * bodies move. Tests add shapes, attach some to bodies, change something, call Step and read
 * Events, which holds the reports of that latest step; running contacts are read through
 * ActiveContactCount and GetActiveContact. Because of this, events are gathered after each step
 * when a test covers many. One randomised test runs two equal worlds side by side and demands the
 * same reports from a partial and a full contact search.
 */
using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold.Engine.Tests.Physics;

public class PhysicsWorldStepTests
{
    /// <summary>
    /// Expected speeds and distances below are computed from this step length, so changing it also
    /// shifts when contacts are seen.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Sets owner, layer and pose before adding, so the shape enters the world complete. It returns
    /// the shape so that a test can keep changing it.
    /// </summary>
    private static PhysicsShape Add(PhysicsWorld world, PhysicsShape shape, Vector3 at, string name, int layer = 0)
    {
        shape.Owner = name;
        shape.Layer = layer;
        shape.SetPose(at, Quaternion.Identity, Vector3.One);
        world.Add(shape);
        return shape;
    }

    /// <summary>
    /// Gives text such as "TriggerEnter:A-M". The side order counts: in the expected texts the
    /// volume, added before the unit, stands first.
    /// </summary>
    private static string Describe(ContactEvent e) => $"{e.Kind}:{e.A.Owner}-{e.B.Owner}";

    [Fact]
    public void A_kinematic_body_crossing_two_triggers_reports_enter_and_exit_in_order()
    {
        var world = new PhysicsWorld();
        Add(world, new PhysicsShape(ShapeKind.Box) { Size = new Vector3(2, 2, 2), IsTrigger = true }, new Vector3(0, 0, 0), "A");
        Add(world, new PhysicsShape(ShapeKind.Box) { Size = new Vector3(2, 2, 2), IsTrigger = true }, new Vector3(2.5f, 0, 0), "B");
        var mover = Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 0.2f }, new Vector3(-3, 0, 0), "M");
        // The kinematic body is here because two bodiless shapes would report nothing. The loop
        // moves the shape itself, not the body.
        var body = new PhysicsBody { IsKinematic = true, Position = mover.Position };
        body.Attach(mover);
        world.Add(body);

        var log = new List<string>();
        // Eighty steps carry the mover from x = -3 to 4.9, past the last exit at 3.7.
        for (var step = 0; step < 80; step++)
        {
            var x = -3f + step * 0.1f;
            mover.SetPose(new Vector3(x, 0, 0), Quaternion.Identity, Vector3.One);
            world.Step(Dt);
            log.AddRange(world.Events.Select(e => $"{x:0.0} {Describe(e)}"));
        }
        // Touching counts as contact; the gap between the volumes (1.0 .. 1.5) is wider than the mover (0.4), so A ends before B begins.
        Assert.Equal(new[]
        {
            "-1.2 TriggerEnter:A-M",
            "1.2 TriggerExit:A-M",
            "1.3 TriggerEnter:B-M",
            "3.7 TriggerExit:B-M",
        }, log);
    }

    [Fact]
    public void Triggers_need_a_body_on_one_side_and_respect_the_layer_matrix()
    {
        // All four shapes overlap at the origin, so position plays no part: the bodies, the
        // trigger flags and the layer matrix alone decide who reports. The solid static sphere
        // against the kinematic unit is silent as well.
        var world = new PhysicsWorld();
        Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 1f, IsTrigger = true }, Vector3.Zero, "T");
        Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 1f }, Vector3.Zero, "static");
        var hidden = Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 1f, IsTrigger = true }, Vector3.Zero, "hidden",
            LayerMask.NameToLayer("Hidden"));
        var unit = Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 0.5f }, Vector3.Zero, "unit", LayerMask.NameToLayer("Unit"));
        var body = new PhysicsBody { IsKinematic = true };
        body.Attach(unit);
        world.Add(body);
        world.Step(Dt);
        // T meets the unit; T against the bodiless static collider and the hidden volume against the unit are silent.
        Assert.Equal(new[] { "TriggerEnter:T-unit" }, world.Events.Select(Describe));
        _ = hidden;
    }

    [Theory]
    // A step looks again only at the shapes touched since the last one; the contacts and reports
    // must be those of a step that looks at everything (forced here by setting the layer matrix).
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Contacts_of_touched_shapes_alone_agree_with_a_search_of_everything(int seed)
    {
        // The same seed gives two equal worlds. World 0 steps normally; world 1 is made to search
        // everything.
        var worlds = new[] { Crowd(seed), Crowd(seed) };
        var random = new Random(seed * 7919);
        for (var step = 0; step < 60; step++)
        {
            // Drawn once and stored with ToList, so both worlds get the same actions; a lazy
            // sequence would draw new numbers for the second world.
            var actions = Enumerable.Range(0, 12).Select(_ => (what: random.Next(11), which: random.Next(1000), value: random.Next(1000))).ToList();
            var reports = new List<string>[2];
            for (var w = 0; w < 2; w++)
            {
                var (world, shapes, bodies) = worlds[w];
                foreach (var (what, which, value) in actions)
                {
                    // The remainders map any drawn number onto the 120 shapes and 20 bodies.
                    var shape = shapes[which % shapes.Count];
                    var body = bodies[which % bodies.Count];
                    switch (what)
                    {
                        case 0:
                        case 1:
                        case 2:
                            // Moves up to 0.9 along x and z in steps of 0.3. For value 20, 20 % 7
                            // - 3 = 3 and 20 / 7 % 7 - 3 = -1, so the shape moves by (0.9, 0,
                            // -0.3).
                            shape.SetPose(shape.Position + new Vector3(value % 7 - 3, 0, value / 7 % 7 - 3) * 0.3f, Quaternion.Identity, Vector3.One);
                            break;
                        case 3: shape.Enabled = !shape.Enabled; break;
                        case 4: shape.Layer = value % 4; break;
                        case 5: shape.IsTrigger = !shape.IsTrigger; break;
                        case 6:
                            // A free shape joins the chosen body; an attached one leaves the body
                            // it is on, whichever was chosen.
                            if (shape.Body is null)
                            {
                                body.Attach(shape);
                            }
                            else
                            {
                                shape.Body.Detach(shape);
                            }
                            break;
                        case 7: body.IsKinematic = !body.IsKinematic; break;
                        case 8: body.DetectCollisions = !body.DetectCollisions; break;
                        case 9:
                            // An even value removes a shape that is present, any value adds one
                            // that is absent, and an odd value leaves a present shape alone. The
                            // Contains checks keep a shape from being added or removed twice.
                            if (value % 2 == 0 && world.Shapes.Contains(shape))
                            {
                                world.Remove(shape);
                            }
                            else if (!world.Shapes.Contains(shape))
                            {
                                world.Add(shape);
                            }
                            break;
                        default:
                            // Matrix changes are kept rare because they force a full search in
                            // world 0 too, and too many would leave little of the partial search
                            // to test. The remaining values resize the shape, to a radius from 0.5
                            // to 1.1.
                            if (value % 5 == 0)
                            {
                                world.IgnoreLayerCollision(value % 4, value / 4 % 4, value % 3 == 0);
                            }
                            else
                            {
                                shape.Radius = 0.3f + value % 5 * 0.2f;
                            }
                            break;
                    }
                }
                // The crowd uses layers 0 to 3, so this setting for layer 31 alters no pair and
                // serves purely to force the full search.
                if (w == 1)
                {
                    world.IgnoreLayerCollision(31, 31, false);
                }
                world.Step(Dt);
                // The events are followed by the running contacts, so a contact wrongly kept or
                // lost shows up even in a step that reports nothing for it.
                reports[w] = world.Events.Select(Describe)
                    .Concat(Enumerable.Range(0, world.ActiveContactCount).Select(i => world.GetActiveContact(i)).Select(c => $"{c.Kind}:{c.A.Owner}-{c.B.Owner}"))
                    .ToList();
            }
            // The full search is the expected side. The lists are not sorted, so the order of
            // reports must agree too.
            Assert.Equal(reports[1], reports[0]);
        }
    }

    /// <summary>A seeded crowd of spheres, boxes and capsules, some triggers, some on kinematic or dynamic bodies.</summary>
    private static (PhysicsWorld world, List<PhysicsShape> shapes, List<PhysicsBody> bodies) Crowd(int seed)
    {
        // Gravity is off so that the dynamic bodies do not drop out of the crowd, which lies on
        // the plane y = 0.
        var random = new Random(seed);
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var shapes = new List<PhysicsShape>();
        var bodies = new List<PhysicsBody>();
        for (var b = 0; b < 20; b++)
        {
            // Bodies 0, 3, 6 and so on up to 18 are dynamic, the others kinematic.
            var body = new PhysicsBody { IsKinematic = b % 3 != 0, Position = new Vector3(random.Next(-6, 6), 0, random.Next(-6, 6)) };
            world.Add(body);
            bodies.Add(body);
        }
        // 120 shapes on a 12 by 12 grid of spots give many overlaps from the start. Every fourth
        // is a trigger.
        for (var i = 0; i < 120; i++)
        {
            var shape = new PhysicsShape((ShapeKind)(i % 3)) { Radius = 0.5f, IsTrigger = i % 4 == 0 };
            shapes.Add(Add(world, shape, new Vector3(random.Next(-6, 6), 0, random.Next(-6, 6)), $"s{i}", random.Next(4)));
            // Even i meets even body numbers only, so ten bodies start with six shapes each and
            // the odd-numbered ones start empty, until an action attaches something.
            if (i % 2 == 0)
            {
                bodies[i % bodies.Count].Attach(shape);
            }
        }
        return (world, shapes, bodies);
    }

    [Fact]
    public void A_volume_on_a_layer_that_meets_nothing_reports_nothing_until_its_layer_meets_again()
    {
        var world = new PhysicsWorld();
        var volume = Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 1f, IsTrigger = true }, Vector3.Zero, "V", 20);
        var unit = Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 0.5f }, Vector3.Zero, "U");
        var body = new PhysicsBody { IsKinematic = true };
        body.Attach(unit);
        world.Add(body);
        // Layer 20 is cut off from all 32 layers, itself included, so the overlapping pair stays
        // silent.
        for (var layer = 0; layer < 32; layer++)
        {
            world.IgnoreLayerCollision(20, layer);
        }
        world.Step(Dt);
        Assert.Empty(world.Events);

        // Neither shape moves here: the changed matrix alone must make the step look at the pair
        // again and begin the contact.
        world.IgnoreLayerCollision(20, 0, false);
        world.Step(Dt);
        Assert.Equal(new[] { "TriggerEnter:V-U" }, world.Events.Select(Describe));

        // Moved to a layer that meets nothing, the volume ends its contact.
        volume.Layer = 21;
        for (var layer = 0; layer < 32; layer++)
        {
            world.IgnoreLayerCollision(21, layer);
        }
        // The pair still overlaps, yet the lost layer pairing ends the contact with a reported
        // exit. Switching the volume off, by contrast, drops it without a report.
        world.Step(Dt);
        Assert.Equal(new[] { "TriggerExit:V-U" }, world.Events.Select(Describe));
    }

    /// <summary>
    /// The texts choose the volume and the expected log inside the test, so a new one needs a
    /// branch in both switches; otherwise it falls into the default case.
    /// </summary>
    public static TheoryData<string> TurnedVolumes => new() { "long box", "lying capsule", "sphere off its pivot", "sphere on its pivot" };

    /// <summary>
    /// A volume turned on the spot: a long box, a lying capsule and a sphere off its pivot sweep
    /// into a unit beside them and out again; a sphere on its pivot keeps its contact through the
    /// turns without an end or a new begin.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnedVolumes))]
    public void Turning_a_volume_reports_the_contacts_the_turn_makes_and_keeps_those_it_leaves_alone(string volumeKind)
    {
        var world = new PhysicsWorld();
        // The unit stands 1.5 along z. The box and the capsule (Direction 0 lays it along x) reach
        // 2 from the pivot, so they meet the unit when turned onto z. The off-pivot sphere circles
        // at 1.5. The last sphere has radius 2 and covers the unit at any angle.
        var volume = volumeKind switch
        {
            "long box" => new PhysicsShape(ShapeKind.Box) { Size = new Vector3(4f, 0.2f, 0.2f), IsTrigger = true },
            "lying capsule" => new PhysicsShape(ShapeKind.Capsule) { Radius = 0.1f, Height = 4f, Direction = 0, IsTrigger = true },
            "sphere off its pivot" => new PhysicsShape(ShapeKind.Sphere) { Radius = 0.3f, Center = new Vector3(1.5f, 0f, 0f), IsTrigger = true },
            _ => new PhysicsShape(ShapeKind.Sphere) { Radius = 2f, IsTrigger = true },
        };
        Add(world, volume, Vector3.Zero, "V");
        var unit = Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 0.2f }, new Vector3(0f, 0f, 1.5f), "U");
        var body = new PhysicsBody { IsKinematic = true, Position = unit.Position };
        body.Attach(unit);
        world.Add(body);
        var log = new List<string>();
        // The repeated 90 sets an identical pose and must give neither an exit nor a second enter.
        // 360 brings the volume back to its starting direction.
        foreach (var degrees in new[] { 0f, 45f, 90f, 90f, 180f, 270f, 360f })
        {
            volume.SetPose(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f), Vector3.One);
            world.Step(Dt);
            log.AddRange(world.Events.Select(e => $"{degrees} {Describe(e)}"));
        }
        // A quarter turn the other way round (-90 degrees) points the off-pivot sphere at the unit.
        string[] expected = volumeKind switch
        {
            "sphere on its pivot" => ["0 TriggerEnter:V-U"],
            "sphere off its pivot" => ["270 TriggerEnter:V-U", "360 TriggerExit:V-U"],
            _ => ["90 TriggerEnter:V-U", "180 TriggerExit:V-U", "270 TriggerEnter:V-U", "360 TriggerExit:V-U"],
        };
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Switching_a_volume_off_drops_its_contacts_silently_and_switching_it_on_begins_them_again()
    {
        var world = new PhysicsWorld();
        var volume = Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 1f, IsTrigger = true }, Vector3.Zero, "V");
        var unit = Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 0.5f }, Vector3.Zero, "U");
        var body = new PhysicsBody { IsKinematic = true };
        body.Attach(unit);
        world.Add(body);
        world.Step(Dt);
        Assert.Single(world.Events);
        // The contact stays active after its begin report; Events and the active list are separate
        // things.
        Assert.Equal(1, world.ActiveContactCount);

        // Neither shape moves in this test, so the differences come from the switch alone.
        volume.Enabled = false;
        world.Step(Dt);
        Assert.Empty(world.Events);
        Assert.Equal(0, world.ActiveContactCount);

        volume.Enabled = true;
        world.Step(Dt);
        Assert.Equal(new[] { "TriggerEnter:V-U" }, world.Events.Select(Describe));

        // Removing a volume in contact is as silent as switching it off.
        world.Remove(volume);
        world.Step(Dt);
        Assert.Empty(world.Events);
    }

    [Fact]
    public void A_dynamic_body_falls_lands_on_the_ground_and_reports_one_collision_begin()
    {
        var world = new PhysicsWorld();
        // The slab is 1 thick and centred at -0.5, so its top is at y = 0 and the ball of radius
        // 0.5 comes to rest with its centre at 0.5.
        Add(world, new PhysicsShape(ShapeKind.Box) { Size = new Vector3(20, 1, 20) }, new Vector3(0, -0.5f, 0), "ground");
        var ball = Add(world, new PhysicsShape(ShapeKind.Sphere) { Radius = 0.5f }, new Vector3(0, 3, 0), "ball");
        var body = new PhysicsBody { Position = ball.Position };
        body.Attach(ball);
        world.Add(body);
        var begins = 0;
        for (var i = 0; i < 150; i++)
        {
            world.Step(Dt);
            // Added up over all 150 steps, as Events must be read after each one. A ball that lost
            // and regained contact while settling would count more than once.
            begins += world.Events.Count(e => e.Kind == ContactKind.CollisionEnter);
        }
        Assert.Equal(1, begins);
        Assert.Equal(0.5f, body.Position.Y, 1);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.5f);
        // Compared exactly: after the step the attached shape stands where its body does.
        Assert.Equal(ball.Position, body.Position);
    }

    /// <summary>
    /// With a push of 8 and mass 2, Impulse gives 8 / 2 = 4 and VelocityChange gives 8, ignoring
    /// mass. Force and Acceleration are further multiplied by the step: 4 * 0.02 = 0.08 and 8 *
    /// 0.02 = 0.16.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 4f)]
    [InlineData(ForceMode.VelocityChange, 2f, 8f)]
    [InlineData(ForceMode.Force, 2f, 4f * Dt)]
    [InlineData(ForceMode.Acceleration, 2f, 8f * Dt)]
    public void Forces_and_impulses_change_velocity_by_mass_and_mode(ForceMode mode, float mass, float expectedSpeed)
    {
        // Without gravity, and with no shapes to collide, the push is the one thing that changes
        // the velocity.
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = new PhysicsBody { Mass = mass };
        world.Add(body);
        body.AddForce(new Vector3(8, 0, 0), mode);
        world.Step(Dt);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        world.Step(Dt);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4); // a force lasts one step only
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_forces_and_frozen_axes_stay_put()
    {
        // Gravity keeps its default here, so a height of exactly 0 shows that the frozen axis and
        // the kinematic body resist it.
        var world = new PhysicsWorld();
        var kinematic = new PhysicsBody { IsKinematic = true };
        var frozen = new PhysicsBody { Constraints = RigidbodyConstraints.FreezePositionY };
        world.Add(kinematic);
        world.Add(frozen);
        kinematic.AddForce(new Vector3(800, 0, 0), ForceMode.Impulse);
        frozen.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        for (var i = 0; i < 10; i++)
        {
            world.Step(Dt);
        }
        Assert.Equal(Vector3.Zero, kinematic.Position);
        Assert.Equal(0f, frozen.Position.Y);
        // The free axis still moves: speed 1 for ten steps of 0.02 is 0.2.
        Assert.Equal(0.2f, frozen.Position.X, 4);
        // Mass and step length must be above zero; 0 is refused with an exception in both cases.
        Assert.Throws<ArgumentOutOfRangeException>(() => frozen.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0f));
    }
}

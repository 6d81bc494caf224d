/*
 * Exercises attack objects in flight, the launcher that fires them, and the separate Projectile
 * component with its eased arc. Launch takes a copy from the pool and enables it with a chosen
 * start and aim, so flight can be tested without the launcher. The tests then step frames and
 * sample position, damage or activity. Two more cover the nearest-pair search and the components a
 * projectile adds to itself, neither of which needs a flight.
 */
namespace Fivefold.Game.Tests.Match.Units;

public class ProjectileTests
{
    /// <summary>
    /// Enable runs on the pooled copy and not on the template, so each shot has its own flight
    /// state. The attack entity passed in is the shot's source.
    /// </summary>
    private static AttackObject Launch(UnitsWorld w, AttackEntity attack, EffectObj template, Vector3 from, Vector3 aim)
    {
        var copy = w.Pool.SpawnEffectObj(template, from, Quaternion.Identity)!;
        copy.attackObj!.Enable(attack, aim, 0f, false, null, false);
        return copy.attackObj;
    }

    [Fact]
    public void A_parabola_peaks_at_its_height_halfway_and_a_short_flight_stays_straight()
    {
        using var w = new UnitsWorld();
        var attack = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero).AttackComp!;
        var template = UnitsWorld.ProjectileTemplate(speed: 10f, type: AttackObject.MvtTypes.parabolic);
        var far = Launch(w, attack, template, new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 10f));
        var near = Launch(w, attack, template, new Vector3(5f, 1f, 0f), new Vector3(5f, 1f, 1.5f));
        // The height is set after Enable and still shapes the arc. The near shot flies 1.5 units
        // against the far shot's 10, and is the one expected to stay flat.
        far.maxHeight = 2f;
        float peak = 0f;
        float nearPeak = 0f;
        for (int i = 0; i < 90 && (far.isActive || near.isActive); i++)
        {
            w.Run(1);
            // Both shots start and aim at height 1, so subtracting 1 leaves the rise of the arc
            // alone.
            peak = MathF.Max(peak, far.transform.position.Y - 1f);
            nearPeak = MathF.Max(nearPeak, near.transform.position.Y - 1f);
        }
        // Positions are sampled once a frame and can miss the exact top, so a peak slightly under
        // 2 is accepted.
        Assert.InRange(peak, 1.9f, 2.01f);
        Assert.InRange(nearPeak, -0.001f, 0.001f);
    }

    [Theory]
    [InlineData(60f, 0.25f)]
    [InlineData(200f, 0.1f)]
    public void A_fast_arc_at_a_long_frame_stops_at_its_aim_point_and_hits(float speed, float frame)
    {
        using var w = new UnitsWorld();
        var attack = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero).AttackComp!;
        var template = UnitsWorld.ProjectileTemplate(speed: speed, type: AttackObject.MvtTypes.parabolic);
        var aim = new Vector3(3f, 1f, 10f);
        var shot = Launch(w, attack, template, new Vector3(3f, 1f, 0f), aim);
        float farthest = 0f;
        for (int i = 0; i < 10 && !shot.didDamage; i++)
        {
            // One frame covers more than the 10-unit flight, 60 * 0.25 = 15 or 200 * 0.1 = 20, so
            // a step that was not held at the aim point would carry the shot past it.
            w.Fixture.Loop.Step(frame);
            farthest = MathF.Max(farthest, shot.transform.position.Z);
        }
        Assert.True(shot.didDamage);
        Assert.InRange(farthest, 0f, aim.Z + 0.001f);
    }

    [Fact]
    public void A_keep_forward_projectile_aims_a_hundred_units_beyond_its_target()
    {
        using var w = new UnitsWorld();
        var shooter = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero);
        var target = w.Spawn(new UnitKind { Attacks = false }, 5, new Vector3(0f, 0f, 10f));
        w.Run(1);
        shooter.AttackComp!.SetTargetLocal(target, target.transform.position);
        var template = UnitsWorld.ProjectileTemplate();
        var copy = w.Pool.SpawnEffectObj(template, Vector3.Zero, Quaternion.Identity)!;
        // This has to be set before Enable, which works out the aim point. The target at z = 10
        // plus a hundred units along the line of fire gives 110, and the shot keeps no target to
        // follow.
        copy.attackObj!.keepForward = true;

        copy.attackObj.Enable(shooter.AttackComp, target.transform.position, 0f, false, null, false);

        Assert.Null(copy.attackObj.target);
        Assert.Equal(0f, copy.attackObj.m_targetPosition.X, 3);
        Assert.Equal(110f, copy.attackObj.m_targetPosition.Z, 3);
    }

    [Fact]
    public void Launch_id_one_takes_the_second_point_and_one_point_serves_both()
    {
        using var w = new UnitsWorld();
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var two = new AttackObjectLauncher.Source { launchPosition = [a, b] };
        two.SetLaunchID(1);
        Assert.Same(b, two.GetLaunchT);
        var one = new AttackObjectLauncher.Source { launchPosition = [a] };
        // With a single point, ID 1 falls back to that point. With no points the result is null
        // instead of an index error.
        one.SetLaunchID(1);
        Assert.Same(a, one.GetLaunchT);
        var none = new AttackObjectLauncher.Source();
        none.SetLaunchID(1);
        Assert.Null(none.GetLaunchT);
    }

    [Fact]
    public void An_in_order_launcher_fires_every_source_once_then_completes_after_the_last_delay()
    {
        using var w = new UnitsWorld();
        var template = UnitsWorld.ProjectileTemplate();
        var shooter = w.Spawn(new UnitKind { Melee = false, Attacks = false, Projectile = template }, 0, Vector3.Zero);
        var target = w.Spawn(new UnitKind { Attacks = false }, 5, new Vector3(0f, 0f, 30f));
        w.Run(1);
        var attack = shooter.AttackComp!;
        var launcher = attack.attackObjectLauncher;
        launcher.launchType = AttackObjectLauncher.LaunchTypes.inOrder;
        launcher.sources = Enumerable.Range(0, 3).Select(_ => new AttackObjectLauncher.Source { attackObject = template, delayTime = 0.2f }).ToArray();
        attack.SetTargetLocal(target, target.transform.position);
        // Zero makes the attack ready, and any later positive value means the launcher has
        // finished and started the reload. The loop uses that as its sign of completion.
        attack.reloadTimer = 0f;
        var launches = new List<float>();
        float completedAt = -1f;
        for (int i = 0; i < 120 && completedAt < 0f; i++)
        {
            w.Run(1);
            // The launcher is polled once a frame, and a true result marks a frame in which a
            // source fired.
            if (launcher.OnIndirectAttackUpdate(out _, out _))
            {
                launches.Add(Time.time);
            }
            if (attack.reloadTimer > 0f)
            {
                completedAt = Time.time;
            }
        }
        Assert.Equal(3, launches.Count);
        // The last source's delay of 0.2 seconds still has to pass after its launch. The window
        // around it leaves room for frame steps.
        Assert.InRange(completedAt - launches[^1], 0.18f, 0.23f);
    }

    [Fact]
    public void A_projectile_whose_target_died_ends_at_the_last_point_without_damage()
    {
        using var w = new UnitsWorld();
        var shooter = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero);
        var target = w.Spawn(new UnitKind { Attacks = false }, 5, new Vector3(0f, 0f, 8f));
        // Standing 0.2 behind the target, this unit would be hurt if the shot flew on or still did
        // damage where it ended.
        var other = w.Spawn(new UnitKind { Attacks = false }, 5, new Vector3(0f, 0f, 8.2f));
        w.Run(1);
        shooter.AttackComp!.SetTargetLocal(target, target.transform.position);
        var projectile = Launch(w, shooter.AttackComp, UnitsWorld.ProjectileTemplate(speed: 10f), new Vector3(0f, 0f, 0.5f), target.transform.position);
        w.Run(5);
        // The flag is set directly, without dealing damage, so the target's health stays at 400
        // and a later loss could only come from the projectile. The five frames before it put the
        // shot in flight first.
        target.HealthComp.isDead = true;

        Assert.True(w.RunUntil(() => !projectile.isActive, 2f));

        Assert.Equal(400, other.HealthComp.CurrHealth);
        Assert.Equal(400, target.HealthComp.CurrHealth);
        Assert.InRange(Vector3.Distance(projectile.transform.position, target.selection!.transform.position), 0f, 0.5f);
    }

    [Theory]
    [InlineData(Fivefold.Engine.Tweening.EaseType.Linear, 5f)]
    [InlineData(Fivefold.Engine.Tweening.EaseType.EaseInQuad, 1.25f)]
    public void An_arcing_projectile_follows_its_ease_and_points_along_its_path(Fivefold.Engine.Tweening.EaseType ease, float xAtQuarter)
    {
        using var f = new Fivefold.Game.Tests.Match.Core.BattleFixture();
        var projectile = new GameObject("arc").AddComponent<Projectile>();
        projectile.moveType = Projectile.MoveType.Melambung;
        projectile.easeType = ease;
        projectile.speed = 10f;
        projectile.transform.position = Vector3.Zero;
        projectile.SetPos(new Vector3(20f, 0f, 0f));
        // Two legs of √125 each: the flight takes √500 / 10 seconds.
        float duration = MathF.Sqrt(500f) / 10f;
        float start = Time.time;
        // Steps of a millisecond bring the sample close to a quarter of the flight. The half-step
        // margin keeps rounding in the clock from adding one step too many.
        while (Time.time - start < duration / 4f - 0.0005f)
        {
            f.Loop.Step(0.001f);
        }
        var p = projectile.transform.position;
        // Ease applies to the distance along the path. A quarter of the time gives x = 20 * 0.25 =
        // 5 when linear, and 20 * 0.25 * 0.25 = 1.25 with the quadratic ease. The first leg climbs
        // 5 over 10 units, so y is half of x.
        Assert.Equal(xAtQuarter, p.X, 0.1f);
        Assert.Equal(p.X / 2f, p.Y, 0.1f);
        var up = Vector3.Normalize(new Vector3(10f, 5f, 0f));
        Assert.True(Vector3.Dot(projectile.transform.forward, up) > 0.99f, $"forward {projectile.transform.forward}");
        // Running the whole duration again exceeds the three quarters that remain, so the end is
        // reached. The projectile then keeps the downward direction of its second leg.
        f.RunSeconds(duration);
        Assert.Equal(new Vector3(20f, 0f, 0f), projectile.transform.position);
        var down = Vector3.Normalize(new Vector3(10f, -5f, 0f));
        Assert.True(Vector3.Dot(projectile.transform.forward, down) > 0.99f, $"forward {projectile.transform.forward}");
    }

    [Theory]
    [InlineData(float.MaxValue, -1, 1)]
    [InlineData(0.5f, -1, -1)]
    [InlineData(float.MaxValue, 7, 1)]
    public void The_nearest_pair_search_keeps_the_preset_answer_unless_a_pair_is_nearer(float preset, int presetId, int expected)
    {
        // The closest pair is the point at x = 5 and the target at x = 6, one unit apart and at
        // index 1 in both arrays. A preset distance of 0.5 beats it, so the id stays -1, while a
        // preset id of 7 with a huge distance is overwritten.
        var job = new GetNearestID
        {
            point = [new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(9, 0, 0)],
            targetPivot = [new Vector3(3, 0, 0), new Vector3(6, 0, 0), new Vector3(9, 0, 4)],
            lastDist = preset,
            resultId = presetId,
        };
        job.Execute();
        Assert.Equal(expected, job.resultId);
    }

    [Fact]
    public void A_projectile_made_ready_by_hand_has_an_effect_object_a_trigger_and_a_kinematic_body()
    {
        using var f = new Fivefold.Game.Tests.Match.Core.BattleFixture();
        var projectile = new GameObject("shot").AddComponent<Projectile>();
        projectile.AddSomeComponent();
        Assert.NotNull(projectile.GetComponent<EffectObj>());
        Assert.True(projectile.GetComponent<Fivefold.Engine.Physics.Collider>()!.isTrigger);
        var body = projectile.GetComponent<Fivefold.Engine.Physics.Rigidbody>()!;
        Assert.True(body.isKinematic);
        Assert.Equal(Fivefold.Engine.Physics.CollisionDetectionMode.ContinuousSpeculative, body.collisionDetectionMode);
        // A second call must add nothing: another collider on the same object would make the
        // Single assertion fail.
        projectile.AddSomeComponent();
        Assert.Single(projectile.GetComponents<Fivefold.Engine.Physics.Collider>());
    }
}

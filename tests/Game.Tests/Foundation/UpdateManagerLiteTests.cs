/*
 * Pins how UpdateManagerLite shares out frame time among its registered members. Each test creates
 * the service, registers small probe members, advances the loop with Frames, and then reads the
 * probes' records: the shared calls list gives the order of runs, and each probe's Deltas gives
 * the times it was handed. Registration timing matters throughout, because direct registrations
 * count at once while the SAFE variant and deregistration wait for the end of a frame.
 */
using System.Numerics;
using Fivefold.Engine.Content;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;
using Fivefold.Engine.Timing;
namespace Fivefold.Game.Tests.Foundation;

public sealed class UpdateManagerLiteTests : FoundationTest
{
    /// <summary>
    /// Probe that writes its name into the list shared by the whole test, so one list shows the
    /// order across members, while its deltas stay its own. The call is recorded before the
    /// optional throw, so a failing member still shows up in the order.
    /// </summary>
    private sealed class Member(string name, List<string> calls) : IBatchUpdate
    {
        public readonly List<float> Deltas = new();
        public bool Throw;

        public void BatchUpdate(float deltaTime)
        {
            calls.Add(name);
            Deltas.Add(deltaTime);
            if (Throw)
            {
                throw new InvalidOperationException("boom");
            }
        }
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> calls = new();

    [Fact]
    public void Buckets_alternate_starting_with_B_and_each_gets_the_time_since_its_last_run()
    {
        // Two frames pass before the service exists, so a first delta measured from the start of
        // the loop would come out as 3 steps for B instead of 1.
        Frames(2);
        var service = UpdateManagerLite.Create();
        var a = new Member("A", calls);
        var b = new Member("B", calls);
        service.RegisterSlicedUpdate(a, UpdateManagerLite.UpdateMode.BucketA);
        service.RegisterSlicedUpdate(b, UpdateManagerLite.UpdateMode.BucketB);
        // B runs on frames 1, 3 and 5 and A on frames 2 and 4. B's first delta is therefore one
        // step and A's first is two, and after that each bucket is handed two steps per run.
        Frames(5);
        Assert.Equal(new[] { "B", "A", "B", "A", "B" }, calls);
        // The first run of each bucket covers the time since the service was created.
        Assert.Equal(new[] { Step, 2 * Step, 2 * Step }, b.Deltas.Select(d => MathF.Round(d, 4)));
        Assert.Equal(new[] { 2 * Step, 2 * Step }, a.Deltas.Select(d => MathF.Round(d, 4)));
        // Create hands back the existing service rather than building a second one.
        Assert.Same(service, UpdateManagerLite.Create());
    }

    [Fact]
    public void An_always_member_runs_every_frame_with_the_time_since_its_own_last_call()
    {
        var service = UpdateManagerLite.Create();
        // The service is one frame old before the member joins, which separates the member's own
        // clock from the service's.
        Frames(1);
        var always = new Member("X", calls);
        service.RegisterSlicedUpdate(always, UpdateManagerLite.UpdateMode.Always);
        Frames(20);
        Assert.Equal(20, always.Deltas.Count);
        // The first delta is left out here and checked through the sum below. Nineteen deltas of
        // one step and a total of twenty leave one step for the first, so the frame before
        // registration is not charged to the member.
        Assert.All(always.Deltas.Skip(1), d => Assert.Equal(Step, d, 4));
        Assert.Equal(20 * Step, always.Deltas.Sum(), 3);
    }

    [Theory]
    [InlineData("register,deregister", false)]
    [InlineData("deregister,register", true)]
    [InlineData("register,register", true)]
    [InlineData("register,deregister,register", true)]
    public void Deferred_operations_apply_in_the_late_phase_in_call_order(string sequence, bool registeredAfter)
    {
        var service = UpdateManagerLite.Create();
        var m = new Member("M", calls);
        // A sequence that opens with a removal needs a member to remove, so that case starts
        // registered; "deregister" does not start with "register", so the prefix test tells them
        // apart.
        bool present = !sequence.StartsWith("register", StringComparison.Ordinal);
        if (present)
        {
            service.RegisterSlicedUpdate(m, UpdateManagerLite.UpdateMode.Always);
        }
        foreach (var op in sequence.Split(','))
        {
            if (op == "register")
            {
                service.RegisterSlicedUpdateSAFE(m, UpdateManagerLite.UpdateMode.Always);
            }
            else
            {
                service.DeregisterSlicedUpdate(m);
            }
        }
        // The queued operations have not been applied yet, so the state is still the starting one,
        // whatever the sequence holds.
        Assert.Equal(present, service.IsRegistered(m));
        Frames(1);
        Assert.Equal(registeredAfter, service.IsRegistered(m));
        // A member that was present from the start may already have run during the frame above;
        // clearing leaves only the next two frames to count.
        calls.Clear();
        Frames(2);
        // Registering twice must not double the member: "register,register" gives 2 calls in 2
        // frames, not 4, and CountA stays at 1.
        Assert.Equal(registeredAfter ? 2 : 0, calls.Count);
        Assert.Equal(registeredAfter ? 1 : 0, service.CountA);
    }

    [Fact]
    public void A_direct_registration_after_a_pending_removal_keeps_the_member()
    {
        // A component switched off (deferred removal) and on again (direct registration) in one frame.
        var service = UpdateManagerLite.Create();
        var m = new Member("M", calls);
        service.RegisterSlicedUpdate(m, UpdateManagerLite.UpdateMode.Always);
        service.DeregisterSlicedUpdate(m);
        service.RegisterSlicedUpdate(m, UpdateManagerLite.UpdateMode.Always);
        // The removal queued above would take effect during this frame, so the member is still
        // there only if the direct registration cancelled it.
        Frames(1);
        Assert.True(service.IsRegistered(m));
    }

    [Fact]
    public void A_safe_registration_is_not_run_before_its_frame_has_passed()
    {
        var service = UpdateManagerLite.Create();
        var m = new Member("M", calls);
        service.RegisterSlicedUpdateSAFE(m, UpdateManagerLite.UpdateMode.BucketB);
        // This is a B frame, but the member joins only at its end. The next frame belongs to A, so
        // its first run comes on the third frame, giving one call in all.
        Frames(1);
        Assert.Empty(calls);
        Frames(2);
        Assert.Equal(new[] { "M" }, calls);
    }

    [Fact]
    public void A_throwing_member_is_logged_and_skipped_and_the_buckets_still_alternate()
    {
        var service = UpdateManagerLite.Create();
        var bad = new Member("bad", calls) { Throw = true };
        var other = new Member("other", calls);
        service.RegisterSlicedUpdate(bad, UpdateManagerLite.UpdateMode.BucketB);
        service.RegisterSlicedUpdate(other, UpdateManagerLite.UpdateMode.BucketB);
        var a = new Member("A", calls);
        service.RegisterSlicedUpdate(a, UpdateManagerLite.UpdateMode.BucketA);
        // Frame 1 runs bucket B, where the exception from "bad" must not keep "other" from
        // running; frame 2 must still go to bucket A.
        Frames(2);
        Assert.Equal(new[] { "bad", "other", "A" }, calls);
        Assert.True(Logged("bad") || Logged("BatchUpdate failed"));
    }

    [Fact]
    public void A_member_registering_another_during_a_run_does_not_break_the_run()
    {
        var service = UpdateManagerLite.Create();
        var late = new Member("late", calls);
        var adder = new Adder(() => service.RegisterSlicedUpdate(late, UpdateManagerLite.UpdateMode.BucketB), calls);
        service.RegisterSlicedUpdate(adder, UpdateManagerLite.UpdateMode.BucketB);
        // The adder runs on frames 1 and 3. The member it adds on frame 1 waits for the next B
        // run, and adding it again on frame 3 does not make it run twice.
        Frames(3);
        Assert.Equal(new[] { "adder", "adder", "late" }, calls.Where(c => c != "A"));
    }

    private sealed class Adder(Action onRun, List<string> calls) : IBatchUpdate
    {
        public void BatchUpdate(float deltaTime)
        {
            calls.Add("adder");
            onRun();
        }
    }

    [Fact]
    public void A_second_service_destroys_itself_and_the_first_keeps_running()
    {
        var first = UpdateManagerLite.Create();
        var m = new Member("M", calls);
        first.RegisterSlicedUpdate(m, UpdateManagerLite.UpdateMode.Always);
        var second = new GameObject("copy").AddComponent<UpdateManagerLite>();
        // Two calls in two frames show that only one service drives the member; a surviving copy
        // must not replace Instance either.
        Frames(2);
        Assert.False(EngineObject.IsAlive(second.gameObject));
        Assert.Same(first, UpdateManagerLite.Instance);
        Assert.Equal(2, calls.Count);
    }
}

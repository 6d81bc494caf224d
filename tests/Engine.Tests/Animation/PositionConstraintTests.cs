/*
 * Checks how a PositionConstraint places its object from weighted source transforms. Each test
 * builds a follower and its sources, and the placement tests run frames of the engine loop and
 * then compare positions. Sources that were destroyed are left out of the mean, and with none left
 * the follower stays where it is. The last test edits the source list by index and needs no frame.
 */
using System.Numerics;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Animation;

public class PositionConstraintTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    /// <summary>Moves its object one step along x every update.</summary>
    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Runs in Update, ahead of the constraint's late update, so the follower can catch up
        /// within the same frame.
        /// </summary>
        protected override void Update() => transform.position += Vector3.UnitX;
    }

    [Fact]
    public void Follows_a_moving_source_in_the_same_frame_with_its_offset()
    {
        // The follower is made first, so its late update must still see where the source went this frame.
        var follower = new GameObject("follower").AddComponent<PositionConstraint>();
        var source = new GameObject("source").AddComponent<Mover>();
        follower.AddSource(new ConstraintSource(source.transform, 1f));
        follower.translationOffset = new Vector3(0, 2, 0);
        follower.constraintActive = true;

        for (int frame = 1; frame <= 3; frame++)
        {
            loop.Step(0.1f);
            // The source's x equals the frame number after its update. A follower lagging one
            // frame behind would be at frame - 1.
            Assert.Equal(new Vector3(frame, 2, 0), follower.transform.position);
        }
    }

    /// <summary>
    /// The follower starts at 5, source a is at 10 and b at 0, in x and z alike. Half weight gives
    /// 5 + (10 - 5) * 0.5 = 7.5, and the weighted mean (10 * 1 + 0 * 3) / 4 = 2.5.
    /// </summary>
    [Theory]
    [InlineData("inactive", 5f, 5f)]
    [InlineData("full weight", 10f, 10f)]
    [InlineData("half weight", 7.5f, 7.5f)]
    [InlineData("weighted mean", 2.5f, 2.5f)]
    [InlineData("source gone", 5f, 5f)]
    [InlineData("other source gone", 10f, 10f)]
    [InlineData("no source", 5f, 5f)]
    public void Blends_sources_by_weight_and_skips_gone_ones(string setup, float expectedX, float expectedZ)
    {
        var follower = new GameObject("follower").AddComponent<PositionConstraint>();
        follower.transform.position = new Vector3(5, 0, 5);
        var a = new GameObject("a").transform;
        a.position = new Vector3(10, 0, 10);
        var b = new GameObject("b").transform;
        b.position = new Vector3(0, 0, 0);
        follower.constraintActive = setup != "inactive";
        // The "no source" setup matches no case on purpose of the test: the constraint is active
        // with an empty list and must leave the position alone.
        switch (setup)
        {
            case "inactive":
            case "full weight":
                follower.AddSource(new ConstraintSource(a, 1f));
                break;
            case "half weight":
                follower.AddSource(new ConstraintSource(a, 1f));
                follower.weight = 0.5f;
                break;
            case "weighted mean":
                follower.AddSource(new ConstraintSource(a, 1f));
                follower.AddSource(new ConstraintSource(b, 3f));
                break;
            case "source gone":
                follower.AddSource(new ConstraintSource(a, 1f));
                // Destroyed after it was added, so the constraint still lists a source whose
                // object is gone.
                GameObject.DestroyImmediate(a.gameObject);
                break;
            case "other source gone":
                follower.AddSource(new ConstraintSource(a, 1f));
                follower.AddSource(new ConstraintSource(b, 1f));
                // The weight of b must drop out along with it: counting it would give (10 + 0) / 2
                // = 5 instead of 10.
                GameObject.DestroyImmediate(b.gameObject);
                break;
        }

        loop.Step(0.1f);

        Assert.Equal(new Vector3(expectedX, 0, expectedZ), follower.transform.position);
    }

    [Fact]
    public void Sources_are_replaced_and_removed_by_index()
    {
        var follower = new GameObject("follower").AddComponent<PositionConstraint>();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        follower.AddSource(new ConstraintSource(a, 1f));
        follower.SetSource(0, new ConstraintSource(b, 0.5f));
        Assert.Same(b, follower.GetSource(0).sourceTransform);
        Assert.Equal(0.5f, follower.GetSource(0).weight);
        follower.RemoveSource(0);
        Assert.Equal(0, follower.sourceCount);
        // The list is empty by now, so even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => follower.RemoveSource(0));
    }
}

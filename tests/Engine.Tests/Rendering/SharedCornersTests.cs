using System.Numerics;
using Fivefold.Engine.Desktop;

namespace Fivefold.Engine.Tests.Rendering;

public class SharedCornersTests
{
    private static readonly Vector3 A = new(0, 0, 0), B = new(1, 0, 0), C = new(1, 1, 0), D = new(0, 1, 0);

    // The two halves of a square: in one colour they share the diagonal's corners, in two they
    // keep their own (each corner carries its triangle's colour), and a triangle that only
    // touches the one before at a single point shares that point alone.
    [Theory]
    [InlineData(0xFF0000FFu, 4)]
    [InlineData(0xFF00FF00u, 6)]
    public void A_triangle_shares_the_corners_of_the_one_before_only_in_its_colour(uint second, int corners)
    {
        var set = new SharedCorners(2);
        set.Add(A, B, C, 0xFF0000FFu);
        set.Add(A, C, D, second);

        Assert.Equal(corners, set.Vertices);
        Assert.Equal(2, set.Triangles);
        AssertCorners(set, 0, A, B, C, 0xFF0000FFu);
        AssertCorners(set, 1, A, C, D, second);
    }

    [Fact]
    public void A_corner_is_shared_only_where_it_stands_at_the_very_same_point()
    {
        var set = new SharedCorners(2);
        set.Add(A, B, C, 1u);
        set.Add(new Vector3(0f, 0f, 1e-7f), C, new Vector3(2, 2, 0), 1u);
        Assert.Equal(5, set.Vertices);
        AssertCorners(set, 1, new Vector3(0f, 0f, 1e-7f), C, new Vector3(2, 2, 0), 1u);
    }

    // A disc's fan shares its centre with every triangle: the set still cuts it into pieces
    // whose indices stay within 16 bits of their own first corner.
    [Fact]
    public void A_long_fan_is_cut_into_segments_no_triangle_reaches_across()
    {
        var set = new SharedCorners(16);
        const int triangles = 70000;
        for (int i = 0; i < triangles; i++)
        {
            set.Add(Vector3.Zero, new Vector3(i, 1, 0), new Vector3(i + 1, 1, 0), 7u);
        }
        Assert.Single(set.SegmentStarts);
        var bounds = new[] { (vertex: 0, index: 0) }.Concat(set.SegmentStarts).Append((vertex: set.Vertices, index: set.IndexCount)).ToArray();
        for (int s = 0; s + 1 < bounds.Length; s++)
        {
            Assert.InRange(bounds[s + 1].vertex - bounds[s].vertex, 1, SharedCorners.SegmentVertices);
            Assert.Equal(0, bounds[s].index % 3);
            for (int i = bounds[s].index; i < bounds[s + 1].index; i++)
            {
                Assert.InRange(set.Indices[i], bounds[s].vertex, bounds[s + 1].vertex - 1);
            }
        }
        for (int t = 0; t < triangles; t += 997)
        {
            AssertCorners(set, t, Vector3.Zero, new Vector3(t, 1, 0), new Vector3(t + 1, 1, 0), 7u);
        }
    }

    [Fact]
    public void Another_set_appended_keeps_its_triangles_and_shares_nothing_with_the_one_before()
    {
        var shape = new SharedCorners(2);
        shape.Add(A, B, C, 3u);
        shape.Add(A, C, D, 3u);
        var view = new SharedCorners(2);
        view.Add(D, A, C, 3u);
        view.Append(shape);
        view.Add(A, C, new Vector3(5, 5, 5), 3u);

        Assert.Equal(3 + 4 + 3, view.Vertices);
        AssertCorners(view, 1, A, B, C, 3u);
        AssertCorners(view, 2, A, C, D, 3u);
        AssertCorners(view, 3, A, C, new Vector3(5, 5, 5), 3u);
    }

    private static void AssertCorners(SharedCorners set, int triangle, Vector3 a, Vector3 b, Vector3 c, uint color)
    {
        var expected = new[] { a, b, c };
        for (int k = 0; k < 3; k++)
        {
            int v = set.Indices[triangle * 3 + k];
            Assert.Equal(expected[k], new Vector3(set.Positions[v * 3], set.Positions[v * 3 + 1], set.Positions[v * 3 + 2]));
            Assert.Equal(color, BitConverter.ToUInt32(set.Colors, v * 4));
        }
    }
}

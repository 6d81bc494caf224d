using System.Numerics;
using Fivefold.Engine.Desktop;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.Tests.Rendering;

public class ShapeMoveTests
{
    // A shape drawn again after a move (a walking unit's shadow, a sphere), a turn, a new size
    // or colour, or a move and a turn at once: the triangles its kept cache gives are to the bit
    // those of a shape built afresh where it now stands.
    [Theory]
    [InlineData(0, 1f, 0f, 0f, false)]
    [InlineData(0, 0f, 0f, 0f, true)]
    [InlineData(0, 3.3f, 0f, 0.2f, false)]
    [InlineData(1, -2.7f, 0f, 0f, false)]
    [InlineData(1, 0.01f, 0.5f, 0f, false)]
    [InlineData(1, 4f, 0f, 0.4f, true)]
    [InlineData(2, 1.5f, 0f, 0f, false)]
    public void A_moved_shape_gives_the_triangles_of_one_built_where_it_now_stands(int kind, float moveX, float turn, float grow, bool recolour)
    {
        var shapes = new LitShapes(new FlatMeshes());
        shapes.SetView(new Vector3(2f, 14f, -11f), Vector3.Normalize(new Vector3(-2f, -14f, 11f)), false);
        var buffer = shapes.Main;
        var kept = new ShapeCache();
        var from = new Vector3(0.37f, 0.01f, -1.9f);
        var to = from + new Vector3(moveX, 0f, moveX * 0.3f);
        var size = kind == 1 ? new Vector3(0.7f, 0.001f, 0.7f) : new Vector3(0.6f, 0.9f, 0.5f);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        var color = new Color(0.2f, 0.6f, 0.3f);

        Draw(buffer, kind, from, size, rotation, color, kept);
        buffer.Clear();
        var turned = rotation * Quaternion.CreateFromYawPitchRoll(turn, 0f, 0f);
        var grown = size * (1f + grow);
        var recoloured = recolour ? new Color(0.9f, 0.1f, 0.1f) : color;
        Draw(buffer, kind, to, grown, turned, recoloured, kept);
        var again = DrawnCorners.Of(buffer);
        buffer.Clear();
        Draw(buffer, kind, to, grown, turned, recoloured, new ShapeCache());
        var fresh = DrawnCorners.Of(buffer);

        Assert.NotEmpty(fresh.positions);
        Assert.Equal(fresh.positions, again.positions);
        Assert.Equal(fresh.colors, again.colors);
    }

    private static void Draw(ShapeBuffer buffer, int kind, Vector3 center, Vector3 size, Quaternion rotation, Color color, ShapeCache cache)
    {
        switch (kind)
        {
            case 0:
                buffer.Sphere(center, size, rotation, color, 20f, cache);
                break;
            case 1:
                buffer.Cylinder(center, size, rotation, color, 20f, cache);
                break;
            default:
                buffer.Box(center, size, rotation, color, cache);
                break;
        }
    }
}

using System.Numerics;
using Fivefold.Engine.Desktop;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.Tests.Rendering;

public class ShapeDetailTests
{
    // A unit's shadow is a flat disc seen from above: its top is all that shows, one triangle a side.
    [Theory]
    [InlineData(float.PositiveInfinity, 14)]
    [InlineData(30f, 14)]
    [InlineData(8f, 8)]
    [InlineData(3f, 6)]
    public void A_disc_has_fewer_sides_the_fewer_pixels_it_covers(float pixelRadius, int sides)
    {
        var shapes = new LitShapes(new FlatMeshes());
        shapes.SetView(new Vector3(0f, 20f, -5f), Vector3.Normalize(new Vector3(0f, -20f, 5f)), false);
        shapes.Main.Cylinder(Vector3.Zero, new Vector3(0.7f, 0.001f, 0.7f), Quaternion.Identity, Color.black, pixelRadius);
        Assert.Equal(sides, shapes.Main.Triangles);
    }
}

/*
 * Expands a ShapeBuffer's indexed corners into flat arrays, three floats and one colour per index,
 * so tests can compare what is drawn regardless of how corners are shared.
 */
using Fivefold.Engine.Desktop;

namespace Fivefold.Engine.Tests.Rendering;

internal static class DrawnCorners
{
    // Each triangle's three corners in drawing order, through the shared corners' indices.
    public static (float[] positions, uint[] colors) Of(ShapeBuffer buffer)
    {
        var corners = buffer.Corners;
        var positions = new float[corners.IndexCount * 3];
        var colors = new uint[corners.IndexCount];
        for (int i = 0; i < corners.IndexCount; i++)
        {
            int v = corners.Indices[i];
            corners.Positions.AsSpan(v * 3, 3).CopyTo(positions.AsSpan(i * 3));
            // The four colour bytes of a corner are packed into one uint.
            colors[i] = BitConverter.ToUInt32(corners.Colors, v * 4);
        }
        return (positions, colors);
    }
}

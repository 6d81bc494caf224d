using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// The unit normal of every triangle of a set of posed corners, worked out once a pose: poses are
/// shared by every renderer of a model and never change once made, so a crowd reads its faces'
/// sides and light from these instead of crossing each face's moved corners every frame.
/// </summary>
internal static class FaceNormals
{
    private static readonly ConditionalWeakTable<Vector3[], Vector3[]> Known = new();

    /// <summary>The normals of the corners' triangles (zero for a triangle without area); safe from several threads.</summary>
    public static Vector3[] Of(Vector3[] corners) =>
        Known.TryGetValue(corners, out var normals) ? normals : Known.GetValue(corners, static c => Work(c));

    private static Vector3[] Work(Vector3[] corners)
    {
        var normals = new Vector3[corners.Length / 3];
        for (int t = 0; t < normals.Length; t++)
        {
            var a = corners[t * 3];
            var outward = Vector3.Cross(corners[t * 3 + 1] - a, corners[t * 3 + 2] - a);
            float length = outward.Length();
            normals[t] = length > 0f ? outward / length : Vector3.Zero;
        }
        return normals;
    }
}

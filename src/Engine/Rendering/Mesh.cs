using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Flat-shaded triangles in the model's own space, three corners each, with a colour per
/// triangle and the triangles that take the owner's team colour marked. Each corner follows one
/// bone of the model's skeleton (low-poly parts move rigidly), bone 0 when there is none.
/// </summary>
public sealed class Mesh : EngineObject
{
    public Mesh(string name, Vector3[] corners, Color[] triangleColors, bool[] teamTriangles, int[]? cornerBones = null)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length % 3 != 0)
        {
            throw new ArgumentException($"A mesh takes three corners a triangle, not {corners.Length}.", nameof(corners));
        }
        int triangles = corners.Length / 3;
        if (triangleColors.Length != triangles || teamTriangles.Length != triangles)
        {
            throw new ArgumentException($"Mesh '{name}' has {triangles} triangles but {triangleColors.Length} colours and {teamTriangles.Length} team marks.");
        }
        if (cornerBones is not null && cornerBones.Length != corners.Length)
        {
            throw new ArgumentException($"Mesh '{name}' names a bone for {cornerBones.Length} of its {corners.Length} corners.", nameof(cornerBones));
        }
        this.name = name;
        this.corners = corners;
        this.triangleColors = triangleColors;
        this.teamTriangles = teamTriangles;
        this.cornerBones = cornerBones ?? new int[corners.Length];
        bounds = BoundsOf(corners);
    }

    public override string name { get; set; }

    public Vector3[] corners { get; }

    public Color[] triangleColors { get; }

    public bool[] teamTriangles { get; }

    public int[] cornerBones { get; }

    public int triangleCount => corners.Length / 3;

    /// <summary>Extent of the corners at rest.</summary>
    public Bounds bounds { get; }

    /// <summary>Share of the surface the far detail keeps: the big faces, without eyes, trims and thin parts (a crowd at the widest zoom still reads by faction and kind).</summary>
    public const float FarDetailSurface = 0.65f;

    /// <summary>Share of the surface the tiny detail keeps: a unit a few pixels across (on the minimap) is a blot of its colours.</summary>
    public const float TinyDetailSurface = 0.4f;

    private int[]? farTriangles;
    private int[]? tinyTriangles;

    /// <summary>
    /// The triangles worth drawing when the mesh covers only a few pixels: the largest ones at rest,
    /// down to <see cref="FarDetailSurface"/> of the whole surface, in mesh order. The team's
    /// triangles are chosen among themselves, so a far unit keeps the same share of its team colour
    /// as a near one: its many small team parts (shoulders, boots) would otherwise all be dropped,
    /// and a crowd far off would show no side.
    /// </summary>
    // The choice is made once a mesh; asked for every far unit every frame, it must not allocate.
    public int[] FarTriangles() => farTriangles ??= ChooseLargest(FarDetailSurface);

    /// <summary>The triangles worth drawing when the mesh is a few pixels across: chosen as the far ones, down to <see cref="TinyDetailSurface"/>.</summary>
    public int[] TinyTriangles() => tinyTriangles ??= ChooseLargest(TinyDetailSurface);

    private int[] ChooseLargest(float surface)
    {
        int n = triangleCount;
        var areas = new float[n];
        for (int t = 0; t < n; t++)
        {
            areas[t] = Vector3.Cross(corners[t * 3 + 1] - corners[t * 3], corners[t * 3 + 2] - corners[t * 3]).Length() / 2f;
        }
        var kept = new List<int>();
        foreach (bool team in new[] { true, false })
        {
            var group = Enumerable.Range(0, n).Where(t => teamTriangles[t] == team).OrderByDescending(t => areas[t]).ThenBy(t => t).ToArray();
            double total = group.Sum(t => (double)areas[t]);
            double sum = 0;
            foreach (int t in group)
            {
                if (sum >= total * surface)
                {
                    break;
                }
                kept.Add(t);
                sum += areas[t];
            }
        }
        kept.Sort();
        return kept.ToArray();
    }

    private static Bounds BoundsOf(Vector3[] points)
    {
        if (points.Length == 0)
        {
            return new Bounds(Vector3.Zero, Vector3.Zero);
        }
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) / 2f, max - min);
    }
}

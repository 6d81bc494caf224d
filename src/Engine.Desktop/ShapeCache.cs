using System.Numerics;
using Fivefold.Engine.Physics;
using Raylib_cs;
using EngineColor = Fivefold.Engine.Rendering.Color;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// One shape's lit triangles, kept while what they were built from stays the same: a still unit
/// then costs a copy a frame instead of its transforms and shading. Faces are kept whichever way
/// they turn, so the view can move without a rebuild; the buffer leaves out the hidden ones.
/// </summary>
internal sealed class ShapeCache
{
    private ShapeKind kind;
    private Vector3 center, size;
    private Quaternion rotation;
    private EngineColor color;
    private Vector3[]? detail;
    private int lightVersion = -1;

    private Collider? collider;

    /// <summary>The collider that gives the renderer its shape, looked up again only when the one found is gone.</summary>
    public Collider? ColliderOf(Fivefold.Engine.Rendering.Renderer renderer)
    {
        if (collider is null || collider.IsDestroyed || !ReferenceEquals(collider.gameObject, renderer.gameObject))
        {
            collider = renderer.GetComponent<Collider>();
        }
        return collider;
    }

    /// <summary>Three corners a triangle, in the window library's space and winding.</summary>
    public float[] Positions { get; private set; } = new float[9 * 16];

    /// <summary>One colour a triangle.</summary>
    public byte[] Colors { get; private set; } = new byte[4 * 16];

    /// <summary>Per triangle its first corner and outward direction in engine space, to tell whether it faces the viewer.</summary>
    public float[] Facing { get; private set; } = new float[6 * 16];

    public int Triangles { get; private set; }

    /// <summary>
    /// The triangles that faced the view they were last culled for, with their shared corners:
    /// one set for a perspective view and one for an orthographic one, so the main view and the
    /// minimap do not undo each other.
    /// </summary>
    private readonly FacingSet[] facings = { new(), new() };

    private sealed class FacingSet
    {
        public readonly SharedCorners Kept = new(16);
        public bool Valid;
        public Vector3 Eye, Forward;
    }

    /// <summary>The kept facing triangles for this view, or false when they were culled for another view or the shape changed since.</summary>
    public bool TryFacing(Vector3 eye, Vector3 forward, bool orthographic, out SharedCorners kept)
    {
        var f = facings[orthographic ? 1 : 0];
        kept = f.Kept;
        return f.Valid && (orthographic ? forward == f.Forward : eye == f.Eye);
    }

    /// <summary>Room, emptied, for the facing triangles of a view about to be culled for.</summary>
    public SharedCorners KeepFacing(Vector3 eye, Vector3 forward, bool orthographic)
    {
        var f = facings[orthographic ? 1 : 0];
        f.Kept.Clear();
        f.Valid = false;
        f.Eye = eye;
        f.Forward = forward;
        return f.Kept;
    }

    /// <summary>Marks the triangles just culled for a view as kept for it.</summary>
    public void KeptFacing(bool orthographic) => facings[orthographic ? 1 : 0].Valid = true;

    private Vector3[] offsets = new Vector3[3 * 16];
    private Vector3[] normals = new Vector3[16];
    private Color[] shades = new Color[16];

    /// <summary>How many of the triangles also keep their corners' offsets from the centre, their normal and shade.</summary>
    public int Relative { get; private set; }

    /// <summary>Whether all the shape was built from is the same but its centre, and every triangle kept its offsets.</summary>
    public bool MovedOnly(ShapeKind kind, Vector3 center, Vector3 size, Quaternion rotation, EngineColor color, Vector3[]? detail, int lightVersion) =>
        lightVersion == this.lightVersion && kind == this.kind && center != this.center && size == this.size
        && rotation == this.rotation && color == this.color && ReferenceEquals(detail, this.detail) && Relative == Triangles && Relative > 0;

    /// <summary>Starts the triangles again at a new centre, keeping their offsets to build them from.</summary>
    public void Move(Vector3 center)
    {
        this.center = center;
        Triangles = 0;
        ForgetFacing();
    }

    public (Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color shade) RelativeTriangle(int t) =>
        (offsets[t * 3], offsets[t * 3 + 1], offsets[t * 3 + 2], normals[t], shades[t]);

    /// <summary>Keeps the next triangle's corners as offsets from the centre, with its normal and shade.</summary>
    public void KeepRelative(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color shade)
    {
        int t = Relative;
        if (t >= normals.Length)
        {
            Array.Resize(ref offsets, offsets.Length * 2);
            Array.Resize(ref normals, normals.Length * 2);
            Array.Resize(ref shades, shades.Length * 2);
        }
        offsets[t * 3] = a;
        offsets[t * 3 + 1] = b;
        offsets[t * 3 + 2] = c;
        normals[t] = normal;
        shades[t] = shade;
        Relative = t + 1;
    }

    public bool Matches(ShapeKind kind, Vector3 center, Vector3 size, Quaternion rotation, EngineColor color, Vector3[]? detail, int lightVersion) =>
        lightVersion == this.lightVersion && kind == this.kind && center == this.center && size == this.size
        && rotation == this.rotation && color == this.color && ReferenceEquals(detail, this.detail);

    public void Rebuild(ShapeKind kind, Vector3 center, Vector3 size, Quaternion rotation, EngineColor color, Vector3[]? detail, int lightVersion)
    {
        this.kind = kind;
        this.center = center;
        this.size = size;
        this.rotation = rotation;
        this.color = color;
        this.detail = detail;
        this.lightVersion = lightVersion;
        Triangles = 0;
        Relative = 0;
        ForgetFacing();
    }

    private void ForgetFacing()
    {
        facings[0].Valid = false;
        facings[1].Valid = false;
    }

    /// <summary>Forgets what the triangles were built from, so the next use builds them again.</summary>
    public void Invalidate()
    {
        lightVersion = -1;
        Relative = 0;
        ForgetFacing();
    }

    public void Add(Vector3 corner, Vector3 outward, Vector3 a, Vector3 b, Vector3 c, Color shade)
    {
        int t = Triangles;
        if ((t + 1) * 9 > Positions.Length)
        {
            var positions = Positions;
            var colors = Colors;
            var facing = Facing;
            Array.Resize(ref positions, positions.Length * 2);
            Array.Resize(ref colors, colors.Length * 2);
            Array.Resize(ref facing, facing.Length * 2);
            Positions = positions;
            Colors = colors;
            Facing = facing;
        }
        var p = Positions.AsSpan(t * 9, 9);
        p[0] = a.X; p[1] = a.Y; p[2] = a.Z;
        p[3] = b.X; p[4] = b.Y; p[5] = b.Z;
        p[6] = c.X; p[7] = c.Y; p[8] = c.Z;
        var f = Facing.AsSpan(t * 6, 6);
        f[0] = corner.X; f[1] = corner.Y; f[2] = corner.Z;
        f[3] = outward.X; f[4] = outward.Y; f[5] = outward.Z;
        var k = Colors.AsSpan(t * 4, 4);
        k[0] = shade.R; k[1] = shade.G; k[2] = shade.B; k[3] = shade.A;
        Triangles = t + 1;
    }
}

/*
 * Collects the bones, coloured solids and clips of one model and turns them into GLB bytes. Bones
 * come first, because a part is checked against the bones already present and names its bone by
 * index; the same index later picks the skin joint and the animated node. ModelSpec.ToGlb makes
 * nodes from the bones, runs the parts through Geometry once per material, then turns each clip's
 * key tracks into animation channels. Values stay in the engine's space until they are written,
 * where Mirror converts them, so callers pass unmirrored positions and rotations.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Fivefold.ContentGen;

/// <summary>The solid shapes models are built from, each centred on its origin.</summary>
public enum PartShape
{
    /// <summary>
    /// Its size comes from the part's half extents alone; the taper has no effect on it.
    /// </summary>
    Box,
    /// <summary>A box whose top face is scaled by the part's taper.</summary>
    Wedge,
    /// <summary>Two four-sided pyramids base to base: gems, orbs, spear tips.</summary>
    Diamond,
    /// <summary>A six-sided column along y.</summary>
    Column,
}

/// <summary>One solid of a model: its shape, the bone it rides, where it stands at rest (model space), its colour and whether it takes the team colour.</summary>
public sealed record Part(PartShape Shape, int Bone, Vector3 Center, Vector3 Half, Vector3 Color, bool Team = false, float Taper = 1f, Quaternion? Turn = null);

/// <summary>A bone: its name, its parent (-1 for the root) and its rest position in model space.</summary>
public sealed record Bone(string Name, int Parent, Vector3 At);

/// <summary>A clip: per bone, rotation keys (and for the root, optional translation keys).</summary>
public sealed class ClipSpec(string name, float length)
{
    public string Name { get; } = name;
    /// <summary>
    /// Scales the key times, which glTF counts in seconds. It is not written out itself, so a clip
    /// ends at its last key: with a length of 2 and a last key at 0.8, the animation runs to 1.6.
    /// </summary>
    public float Length { get; } = length;
    /// <summary>
    /// Keyed by bone index, then by time in seconds. Sorting gives the rising key times glTF
    /// demands and a fixed order of channels, whatever the order of calls.
    /// </summary>
    public SortedDictionary<int, SortedDictionary<float, Quaternion>> Rotations { get; } = new();
    public SortedDictionary<int, SortedDictionary<float, Vector3>> Translations { get; } = new();

    /// <summary>
    /// Key times are fractions of the clip: t = 0.5 in a clip of length 2 lands at 1 second.
    /// Further calls for the same bone add to its track, and a key at the same time replaces the
    /// earlier one.
    /// </summary>
    public ClipSpec Turn(int bone, params (float t, Vector3 degrees)[] keys)
    {
        // BoneIndex gives -1 for an unknown name, so a clip may address a bone the model lacks and
        // that track is simply left out.
        if (bone < 0)
        {
            return this;
        }
        if (!Rotations.TryGetValue(bone, out var track))
        {
            Rotations[bone] = track = new SortedDictionary<float, Quaternion>();
        }
        foreach (var (t, d) in keys)
        {
            track[t * Length] = Degrees(d);
        }
        return this;
    }

    /// <summary>
    /// Offsets are measured from the bone's rest position, along its parent's axes; ToGlb adds the
    /// rest position back. Times and negative bones are treated as in Turn.
    /// </summary>
    public ClipSpec Move(int bone, params (float t, Vector3 offset)[] keys)
    {
        if (bone < 0)
        {
            return this;
        }
        if (!Translations.TryGetValue(bone, out var track))
        {
            Translations[bone] = track = new SortedDictionary<float, Vector3>();
        }
        foreach (var (t, o) in keys)
        {
            track[t * Length] = o;
        }
        return this;
    }

    /// <summary>
    /// Roll about z is applied first, then pitch about x, then yaw about y, so the order matters as
    /// soon as two angles are not zero.
    /// </summary>
    public static Quaternion Degrees(Vector3 d) =>
        Quaternion.CreateFromYawPitchRoll(d.Y * MathF.PI / 180f, d.X * MathF.PI / 180f, d.Z * MathF.PI / 180f);
}

/// <summary>
/// A model under construction in the engine's space (y up, forward +z, x to the right), written
/// out as binary glTF: x mirrored into glTF's right-handed space, the parts' triangles in two
/// primitives (the faction's colours and the team-coloured material), every corner bound rigidly
/// to its part's bone, and one animation per clip.
/// </summary>
public sealed class ModelSpec(string name)
{
    public string Name { get; } = name;
    public List<Bone> Bones { get; } = new();
    public List<Part> Parts { get; } = new();
    public List<ClipSpec> Clips { get; } = new();

    /// <summary>
    /// The returned index is what parts, clips and child bones refer to. A parent has to be added
    /// before its children, because ToGlb creates the nodes in list order and looks the parent's
    /// node up on the way.
    /// </summary>
    public int AddBone(string name, int parent, Vector3 at)
    {
        Bones.Add(new Bone(name, parent, at));
        return Bones.Count - 1;
    }

    /// <summary>
    /// The first match wins if two bones share a name; -1 means none has it.
    /// </summary>
    public int BoneIndex(string name) => Bones.FindIndex(b => b.Name == name);

    public void Add(Part part)
    {
        // The size test is written as a negated "greater than zero" so that NaN, which fails every
        // comparison, is refused along with zero and negative sizes.
        if (!(part.Half.X > 0f && part.Half.Y > 0f && part.Half.Z > 0f) || part.Bone < 0 || part.Bone >= Bones.Count)
        {
            throw new ArgumentException($"Model '{Name}': a part needs a positive size and one of the {Bones.Count} bones, not {part.Half} on bone {part.Bone}.");
        }
        Parts.Add(part);
    }

    /// <summary>
    /// The clip joins the model at once and is returned still empty, to be filled by chained Turn
    /// and Move calls.
    /// </summary>
    public ClipSpec Clip(string name, float length)
    {
        var clip = new ClipSpec(name, length);
        Clips.Add(clip);
        return clip;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Reflecting x keeps turns about x and reverses those about y and z. For example, 90 degrees
    /// about y takes +z to +x; mirrored, it must take +z to -x, which is -90 degrees about y.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public byte[] ToGlb()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var nodes = new Node[Bones.Count];
        for (int i = 0; i < Bones.Count; i++)
        {
            var bone = Bones[i];
            var parentAt = bone.Parent < 0 ? Vector3.Zero : Bones[bone.Parent].At;
            nodes[i] = bone.Parent < 0 ? scene.CreateNode(bone.Name) : nodes[bone.Parent].CreateNode(bone.Name);
            // Rest positions are in model space but a node's transform is relative to its parent,
            // hence the difference. A parent at (0, 1, 0) and a child at (0.5, 1.5, 0) give (-0.5,
            // 0.5, 0) after mirroring.
            nodes[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, Mirror(bone.At - parentAt));
        }
        var skin = model.CreateSkin(Name + " skin");
        // Binding takes the nodes' present placement as the rest pose, so it has to follow the
        // loop that places them. Joint order equals bone order, which lets Geometry write bone
        // indices as joint numbers.
        skin.BindJoints(nodes);
        var mesh = model.CreateMesh(Name);
        var body = model.CreateMaterial("body");
        body.InitializePBRMetallicRoughness();
        var team = model.CreateMaterial(Fivefold.Engine.Content.GltfModel.TeamMaterialName);
        team.InitializePBRMetallicRoughness();
        foreach (var (material, isTeam) in new[] { (body, false), (team, true) })
        {
            var geometry = new Geometry();
            foreach (var part in Parts.Where(p => p.Team == isTeam))
            {
                geometry.Add(part);
            }
            // A material without parts gets no primitive. Write relies on this, since Accessor
            // divides by the number of corners.
            if (geometry.Count > 0)
            {
                geometry.Write(model, mesh.CreatePrimitive().WithMaterialOf(material));
            }
        }
        // The corners are already in model space and follow the joints, so this node stays at the
        // scene's root with no transform of its own.
        var meshNode = scene.CreateNode(Name);
        meshNode.Mesh = mesh;
        meshNode.Skin = skin;
        foreach (var clip in Clips)
        {
            var animation = model.CreateAnimation(clip.Name);
            foreach (var (bone, keys) in clip.Rotations)
            {
                var mirrored = new SortedDictionary<float, Quaternion>();
                foreach (var (t, q) in keys)
                {
                    // Bones rest without rotation, so a key is the bone's whole local rotation and
                    // needs no rest value added.
                    mirrored[t] = Mirror(q);
                }
                animation.CreateRotationChannel(nodes[bone], mirrored, true);
            }
            foreach (var (bone, keys) in clip.Translations)
            {
                var parentAt = Bones[bone].Parent < 0 ? Vector3.Zero : Bones[Bones[bone].Parent].At;
                var moved = new SortedDictionary<float, Vector3>();
                foreach (var (t, o) in keys)
                {
                    // A translation channel replaces the node's translation, so the rest offset
                    // goes back in. With the bone at (0, 1, 0), its parent at (0, 0.4, 0) and an
                    // offset of (0.1, 0, 0), the key becomes (-0.1, 0.6, 0).
                    moved[t] = Mirror(Bones[bone].At - parentAt + o);
                }
                animation.CreateTranslationChannel(nodes[bone], moved, true);
            }
        }
        return model.WriteGLB().ToArray();
    }

    /// <summary>Corners, colours and bones of one primitive, flat: four corners a quad, so faces keep their own shade.</summary>
    private sealed class Geometry
    {
        /// <summary>
        /// Positions, colours and bones run in step, one entry per corner; Write reads them by the
        /// same index.
        /// </summary>
        private readonly List<Vector3> positions = new();
        private readonly List<uint> colors = new();
        private readonly List<byte> bones = new();
        private readonly List<ushort> indices = new();

        public int Count => indices.Count;

        public void Add(Part part)
        {
            var turn = part.Turn ?? Quaternion.Identity;
            // Shapes are described in a cube from -1 to 1. Scaling comes before turning, so the
            // half extents lie along the part's own axes, not the model's.
            Vector3 At(Vector3 local) => part.Center + Vector3.Transform(local * part.Half, turn);
            switch (part.Shape)
            {
                case PartShape.Box:
                case PartShape.Wedge:
                    float k = part.Shape == PartShape.Wedge ? part.Taper : 1f;
                    // Only the upper corners are tapered: with a half width of 0.4 and a taper of
                    // 0.5, the top reaches 0.2 to each side and the bottom 0.4.
                    Vector3 C(float x, float y, float z) => At(new Vector3(y > 0 ? x * k : x, y, y > 0 ? z * k : z));
                    Quad(part, C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), C(-1, 1, 1));     // front (+z)
                    Quad(part, C(1, -1, -1), C(-1, -1, -1), C(-1, 1, -1), C(1, 1, -1)); // back
                    Quad(part, C(1, -1, 1), C(1, -1, -1), C(1, 1, -1), C(1, 1, 1));     // right
                    Quad(part, C(-1, -1, -1), C(-1, -1, 1), C(-1, 1, 1), C(-1, 1, -1)); // left
                    Quad(part, C(-1, 1, 1), C(1, 1, 1), C(1, 1, -1), C(-1, 1, -1));     // top
                    Quad(part, C(-1, -1, -1), C(1, -1, -1), C(1, -1, 1), C(-1, -1, 1)); // bottom
                    break;
                case PartShape.Diamond:
                    var top = At(Vector3.UnitY);
                    var bottom = At(-Vector3.UnitY);
                    // Runs from +z by way of +x, so a, b, top faces outward; the lower triangles
                    // swap a and b for the same reason.
                    Vector3[] ring = [At(Vector3.UnitZ), At(Vector3.UnitX), At(-Vector3.UnitZ), At(-Vector3.UnitX)];
                    for (int i = 0; i < 4; i++)
                    {
                        var a = ring[i];
                        var b = ring[(i + 1) % 4];
                        Triangle(part, a, b, top);
                        Triangle(part, b, a, bottom);
                    }
                    break;
                case PartShape.Column:
                    const int sides = 6;
                    var up = new Vector3[sides];
                    var down = new Vector3[sides];
                    for (int i = 0; i < sides; i++)
                    {
                        float angle = MathF.PI * 2f * i / sides;
                        // Corners start at +z and lie on the unit circle, so the column fills its
                        // half extent along z but only 0.866 of it along x, at 60 and 120 degrees.
                        var around = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                        up[i] = At(around * part.Taper + Vector3.UnitY);
                        down[i] = At(around - Vector3.UnitY);
                    }
                    for (int i = 0; i < sides; i++)
                    {
                        int j = (i + 1) % sides;
                        Quad(part, down[i], down[j], up[j], up[i]);
                        // The caps are fans around the centre of each end; the lower one takes its
                        // corners in reverse so that it faces down.
                        Triangle(part, At(Vector3.UnitY), up[i], up[j]);
                        Triangle(part, At(-Vector3.UnitY), down[j], down[i]);
                    }
                    break;
            }
        }

        /// <summary>Corners counter-clockwise seen from outside, in the engine's space.</summary>
        private void Quad(Part part, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(part, a, b, c);
            Triangle(part, a, c, d);
        }

        /// <summary>
        /// Expects (b - a) x (c - a) to point out of the solid. Corners are not shared between
        /// triangles, so a box takes 36 of them.
        /// </summary>
        private void Triangle(Part part, Vector3 a, Vector3 b, Vector3 c)
        {
            uint color = Pack(part.Color);
            // Mirrored into glTF's space, with the winding turned back over.
            foreach (var p in (ReadOnlySpan<Vector3>)[a, c, b])
            {
                indices.Add((ushort)positions.Count);
                positions.Add(Mirror(p));
                colors.Add(color);
                bones.Add((byte)part.Bone);
            }
        }

        private static uint Pack(Vector3 c)
        {
            static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
            // Red sits in the lowest byte, so a little-endian write gives the order R, G, B, A.
            // The colour (1, 0.5, 0) packs to 0xFF0080FF.
            return B(c.X) | B(c.Y) << 8 | B(c.Z) << 16 | 255u << 24;
        }

        public void Write(ModelRoot model, MeshPrimitive primitive)
        {
            int n = positions.Count;
            var position = new byte[n * 12];
            var color = new byte[n * 4];
            var joint = new byte[n * 4];
            var weight = new byte[n * 4];
            for (int i = 0; i < n; i++)
            {
                BitConverter.TryWriteBytes(position.AsSpan(i * 12), positions[i].X);
                BitConverter.TryWriteBytes(position.AsSpan(i * 12 + 4), positions[i].Y);
                BitConverter.TryWriteBytes(position.AsSpan(i * 12 + 8), positions[i].Z);
                BitConverter.TryWriteBytes(color.AsSpan(i * 4), colors[i]);
                // One bone per corner: the first of four joint slots holds it with weight 255,
                // read as 1 once normalized, and the other three keep weight 0.
                joint[i * 4] = bones[i];
                weight[i * 4] = 255;
            }
            // glTF requires minimum and maximum values for positions, so bounds are asked for
            // here.
            primitive.SetVertexAccessor("POSITION", Accessor(model, position, n, DimensionType.VEC3, EncodingType.FLOAT, false, bounds: true));
            primitive.SetVertexAccessor("COLOR_0", Accessor(model, color, n, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true));
            primitive.SetVertexAccessor("JOINTS_0", Accessor(model, joint, n, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
            primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, weight, n, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true));
            var index = new byte[indices.Count * 2];
            for (int i = 0; i < indices.Count; i++)
            {
                BitConverter.TryWriteBytes(index.AsSpan(i * 2), indices[i]);
            }
            // Stride 0 leaves the indices tightly packed; glTF allows no stride on an index view.
            var view = model.UseBufferView(index, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(view, 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
            primitive.SetIndexAccessor(accessor);
        }

        private static Accessor Accessor(ModelRoot model, byte[] data, int count, DimensionType dimension, EncodingType encoding, bool normalized, bool bounds = false)
        {
            // Gives 12 bytes for positions and 4 for the other attributes; the count must not be
            // zero.
            int stride = data.Length / count;
            var view = model.UseBufferView(data, 0, null, stride, BufferMode.ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetVertexData(view, 0, count, dimension, encoding, normalized);
            if (bounds)
            {
                accessor.UpdateBounds();
            }
            return accessor;
        }
    }
}

/// <summary>
/// Returns the primitive it was given, so ToGlb can create it, set its material and hand it to
/// Write in one expression.
/// </summary>
internal static class PrimitiveExtensions
{
    public static MeshPrimitive WithMaterialOf(this MeshPrimitive primitive, Material material)
    {
        primitive.Material = material;
        return primitive;
    }
}

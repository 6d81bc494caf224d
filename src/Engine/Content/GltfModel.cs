/*
 * Converts a GLB byte array into a skeleton, a mesh and clips that share one joint numbering.
 * SkeletonOf runs first, because its joint count bounds the bone numbers in MeshOf and its
 * node-to-number map tells ClipOf which track a channel belongs to. Positions, rotations, bind
 * matrices and animation keys all go through the same x mirror, so a change to one of these
 * conversions has to be made in the others too. The mesh comes out without an index buffer: each
 * triangle has its own three corners.
 */
using System.Numerics;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using SharpGLTF.Schema2;
using EngineMesh = Fivefold.Engine.Rendering.Mesh;

namespace Fivefold.Engine.Content;

/// <summary>
/// Reads a binary glTF 2.0 model into a <see cref="SkinnedModel"/>: the first skinned (or plain)
/// mesh with its vertex colours, the triangles of the material named
/// <see cref="TeamMaterialName"/> marked for the team colour, the skin's joints as the skeleton and
/// every animation as a clip of linear keys. glTF is right-handed, the engine's world left-handed:
/// x is mirrored on the way in (and triangle corners swapped, so their faces still point out).
/// </summary>
public static class GltfModel
{
    /// <summary>The material whose triangles take the owner's team colour.</summary>
    public const string TeamMaterialName = "team";

    /// <summary>The model in a binary glTF file; a malformed file or one without a mesh throws <see cref="FormatException"/>.</summary>
    public static SkinnedModel Load(byte[] glb, string name)
    {
        ModelRoot root;
        try
        {
            // The library's validation is skipped, so joint order and vertex indices are checked
            // by the methods below.
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Gives callers one exception type for an unreadable file and keeps the cause as the
            // inner exception.
            throw new FormatException($"Model '{name}' is not a readable binary glTF: {e.Message}", e);
        }
        // A skinned node wins even when a plain mesh comes earlier in the file.
        var node = root.LogicalNodes.FirstOrDefault(n => n.Mesh is not null && n.Skin is not null)
            ?? root.LogicalNodes.FirstOrDefault(n => n.Mesh is not null)
            ?? throw new FormatException($"Model '{name}' holds no mesh.");
        var (skeleton, jointOf) = SkeletonOf(node.Skin, name);
        var mesh = MeshOf(node.Mesh, name, skeleton.boneCount);
        var clips = root.LogicalAnimations.Select(a => ClipOf(a, jointOf, skeleton.boneCount)).ToList();
        return new SkinnedModel(name, mesh, skeleton, clips);
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring x keeps turns about x and reverses those about y and z: a quarter turn about y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Its own inverse, so putting it on both sides of a matrix expresses that matrix in mirrored
    /// space.
    /// </summary>
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private static (Skeleton skeleton, Dictionary<Node, int> jointOf) SkeletonOf(Skin? skin, string name)
    {
        var jointOf = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance);
        // Without joints the map stays empty, so ClipOf matches no channel and its clips come out
        // with empty tracks and length 0.
        if (skin is null || skin.JointsCount == 0)
        {
            return (Skeleton.Single(), jointOf);
        }
        int n = skin.JointsCount;
        var names = new string[n];
        var parents = new int[n];
        var translations = new Vector3[n];
        var rotations = new Quaternion[n];
        var binds = new Matrix4x4[n];
        // Numbers all joints before parents are looked up. In a single pass, a parent listed later
        // would not be found and its child would pass for a root.
        for (int i = 0; i < n; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            jointOf[joint] = i;
        }
        for (int i = 0; i < n; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            names[i] = joint.Name ?? "bone" + i;
            // A parent outside the skin, such as a plain grouping node, counts as none, and the
            // joint becomes a root with -1.
            parents[i] = joint.VisualParent is { } parent && jointOf.TryGetValue(parent, out int p) ? p : -1;
            // Keeps the rule that parents come before their children: joint 2 with parent 5 is
            // refused, while a root's -1 passes.
            if (parents[i] >= i)
            {
                throw new FormatException($"Model '{name}': joint '{names[i]}' comes before its parent.");
            }
            var local = joint.LocalTransform;
            translations[i] = Mirror(local.Translation);
            rotations[i] = Mirror(local.Rotation);
            // A bind matrix that moves by (2, 3, 4) becomes one that moves by (-2, 3, 4), matching
            // the mirrored corners.
            binds[i] = Flip * inverseBind * Flip;
        }
        return (new Skeleton(names, parents, translations, rotations, binds), jointOf);
    }

    /// <summary>
    /// Fills parallel lists: corners and cornerBones gain three entries per triangle, colors and
    /// team gain one. Primitives are joined into a single mesh, so the team mark is what still
    /// tells their triangles apart.
    /// </summary>
    private static EngineMesh MeshOf(SharpGLTF.Schema2.Mesh source, string name, int bones)
    {
        var corners = new List<Vector3>();
        var colors = new List<Color>();
        var team = new List<bool>();
        var cornerBones = new List<int>();
        foreach (var primitive in source.Primitives)
        {
            var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new FormatException($"Model '{name}' has a primitive without positions.");
            // The 1 is the alpha used when the file stores colours without one.
            var vertexColors = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            var joints = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var weights = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            var indices = primitive.GetIndexAccessor()?.AsIndicesArray();
            // Without an index accessor the vertices are taken in their stored order. The loop
            // below ignores an incomplete last triangle, so a count of 7 gives 2 triangles.
            int count = indices?.Count ?? positions.Count;
            bool isTeam = string.Equals(primitive.Material?.Name, TeamMaterialName, StringComparison.OrdinalIgnoreCase);
            var baseColor = BaseColor(primitive.Material);
            for (int t = 0; t + 2 < count; t += 3)
            {
                // Swapped corners: the mirror turns the winding over.
                int a = Index(indices, t), b = Index(indices, t + 2), c = Index(indices, t + 1);
                foreach (int v in (ReadOnlySpan<int>)[a, b, c])
                {
                    if (v >= positions.Count)
                    {
                        throw new FormatException($"Model '{name}' indexes vertex {v} of {positions.Count}.");
                    }
                    corners.Add(Mirror(positions[v]));
                    cornerBones.Add(joints is null ? 0 : StrongestJoint(joints[v], weights?[v], bones));
                }
                // One flat colour per triangle, taken from its first corner, which the swap leaves
                // in place. Vertex colours replace the material's base colour and are not
                // multiplied with it.
                var colour = vertexColors is null ? baseColor : ToColor(vertexColors[a]);
                colors.Add(colour);
                team.Add(isTeam);
            }
        }
        return new EngineMesh(name, corners.ToArray(), colors.ToArray(), team.ToArray(), cornerBones.ToArray());
    }

    private static int Index(IList<uint>? indices, int i) => indices is null ? i : (int)indices[i];

    /// <summary>The joint that moves a corner most: parts move rigidly, so one is enough.</summary>
    private static int StrongestJoint(Vector4 joints, Vector4? weights, int bones)
    {
        // Joints without weights count as bound fully to the first one.
        var w = weights ?? new Vector4(1, 0, 0, 0);
        float best = w.X;
        float joint = joints.X;
        // The strict comparison lets the earlier joint win a tie: weights 0.5 and 0.5 pick the
        // first.
        if (w.Y > best) { best = w.Y; joint = joints.Y; }
        if (w.Z > best) { best = w.Z; joint = joints.Z; }
        if (w.W > best) { joint = joints.W; }
        int j = (int)joint;
        // A joint number outside the skeleton falls back to bone 0.
        return j >= 0 && j < bones ? j : 0;
    }

    private static Color BaseColor(SharpGLTF.Schema2.Material? material)
    {
        if (material?.FindChannel("BaseColor") is { } channel)
        {
            return ToColor(channel.Color);
        }
        return Color.white;
    }

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static SkeletalClip ClipOf(SharpGLTF.Schema2.Animation animation, Dictionary<Node, int> jointOf, int bones)
    {
        // An entry stays null when no channel animates that bone.
        var rotationKeys = new (float[] times, Quaternion[] values)?[bones];
        var translationKeys = new (float[] times, Vector3[] values)?[bones];
        float length = 0f;
        foreach (var channel in animation.Channels)
        {
            // Channels aimed at nodes outside the skin are dropped and do not lengthen the clip.
            if (channel.TargetNode is not { } target || !jointOf.TryGetValue(target, out int bone))
            {
                continue;
            }
            // Rotation and translation are read; channels for other paths, such as scale, fall
            // through both branches.
            if (channel.GetRotationSampler() is { } rotation && channel.TargetNodePath == PropertyPath.rotation)
            {
                var keys = rotation.GetLinearKeys().ToArray();
                // Mirroring only flips signs, so blending between mirrored keys gives the mirror
                // of the original blend.
                rotationKeys[bone] = (keys.Select(k => k.Item1).ToArray(), keys.Select(k => Mirror(k.Item2)).ToArray());
                // The clip lasts until the latest final key of its tracks: a rotation ending at
                // 0.8 and a translation ending at 1.0 give 1.0.
                length = MathF.Max(length, keys.Length > 0 ? keys[^1].Item1 : 0f);
            }
            else if (channel.TargetNodePath == PropertyPath.translation && channel.GetTranslationSampler() is { } translation)
            {
                var keys = translation.GetLinearKeys().ToArray();
                translationKeys[bone] = (keys.Select(k => k.Item1).ToArray(), keys.Select(k => Mirror(k.Item2)).ToArray());
                length = MathF.Max(length, keys.Length > 0 ? keys[^1].Item1 : 0f);
            }
        }
        var tracks = new BoneTrack[bones];
        for (int b = 0; b < bones; b++)
        {
            var r = rotationKeys[b];
            var t = translationKeys[b];
            // Bones without keys get empty arrays, so there is a track for each bone number.
            tracks[b] = new BoneTrack(r?.times ?? [], r?.values ?? [], t?.times ?? [], t?.values ?? []);
        }
        // An unnamed animation is called "clip" and does not loop, since Looping answers false for
        // null.
        return new SkeletalClip(animation.Name ?? "clip", length, Looping(animation.Name), tracks);
    }

    /// <summary>Clips that play on until something else is played; the others hold their end.</summary>
    public static bool Looping(string? clip) =>
        clip is not null && (clip.Equals("Idle", StringComparison.OrdinalIgnoreCase) || clip.Equals("Run", StringComparison.OrdinalIgnoreCase)
            || clip.Equals("Fly", StringComparison.OrdinalIgnoreCase) || clip.Equals("Loop", StringComparison.OrdinalIgnoreCase)
            || clip.Equals("Stun", StringComparison.OrdinalIgnoreCase));
}

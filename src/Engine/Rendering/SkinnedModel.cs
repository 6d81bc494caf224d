using System.Numerics;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// A model as the content packs give it: one mesh, its skeleton and its clips by name. Posed
/// corners are sampled once per clip and time bucket and shared by every renderer showing the
/// model, so a crowd of one unit kind costs one skinning per bucket, not one per unit.
/// </summary>
public sealed class SkinnedModel : EngineObject
{
    /// <summary>Time buckets a second of clip is sampled in.</summary>
    public const int BucketsPerSecond = 30;

    private readonly Dictionary<string, int> clipIndex = new(StringComparer.OrdinalIgnoreCase);
    private readonly Vector3[]?[][] poses;
    private Vector3[]? rest;

    public SkinnedModel(string name, Mesh mesh, Skeleton skeleton, IReadOnlyList<SkeletalClip> clips)
    {
        foreach (int bone in mesh.cornerBones)
        {
            if (bone < 0 || bone >= skeleton.boneCount)
            {
                throw new ArgumentException($"Model '{name}' has a corner on bone {bone} of {skeleton.boneCount}.");
            }
        }
        this.name = name;
        this.mesh = mesh;
        this.skeleton = skeleton;
        this.clips = clips;
        poses = new Vector3[]?[clips.Count][];
        for (int i = 0; i < clips.Count; i++)
        {
            clipIndex.TryAdd(clips[i].name, i);
            poses[i] = new Vector3[]?[(int)MathF.Ceiling(clips[i].length * BucketsPerSecond) + 1];
        }
    }

    public override string name { get; set; }

    public Mesh mesh { get; }

    public Skeleton skeleton { get; }

    public IReadOnlyList<SkeletalClip> clips { get; }

    /// <summary>The clip of a name (any case), or null.</summary>
    public SkeletalClip? FindClip(string clipName) => clipIndex.TryGetValue(clipName, out int i) ? clips[i] : null;

    public bool HasClip(string clipName) => clipIndex.ContainsKey(clipName);

    /// <summary>The corners as the skeleton holds them at rest.</summary>
    public Vector3[] RestCorners() => rest ??= mesh.corners;

    /// <summary>
    /// The corners posed by a clip at a time in seconds (wrapped or held as the clip plays), from
    /// the shared bucket the time falls in; the rest pose for an unknown clip. Safe to call from
    /// several threads: a bucket two threads fill at once is filled the same way by both.
    /// </summary>
    public Vector3[] Pose(string clipName, double seconds)
    {
        if (!clipIndex.TryGetValue(clipName, out int c))
        {
            return RestCorners();
        }
        var clip = clips[c];
        var buckets = poses[c];
        int bucket = Math.Clamp((int)(clip.Wrap(seconds) * BucketsPerSecond), 0, buckets.Length - 1);
        var posed = Volatile.Read(ref buckets[bucket]);
        if (posed is null)
        {
            posed = Skin(clip, bucket / (float)BucketsPerSecond);
            Volatile.Write(ref buckets[bucket], posed);
        }
        return posed;
    }

    private Vector3[] Skin(SkeletalClip clip, float time)
    {
        var skin = new Matrix4x4[skeleton.boneCount];
        clip.Sample(skeleton, Math.Min(time, clip.length), skin);
        var source = mesh.corners;
        var bones = mesh.cornerBones;
        var posed = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            posed[i] = Vector3.Transform(source[i], skin[bones[i]]);
        }
        return posed;
    }
}

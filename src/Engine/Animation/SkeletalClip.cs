using System.Numerics;

namespace Fivefold.Engine.Animation;

/// <summary>
/// A named clip of bone keys: per bone, optional rotation and translation keys at times in
/// seconds, interpolated linearly (rotations along the shorter arc). A bone without keys keeps its
/// rest pose. Looping clips wrap their time; others hold their last key.
/// </summary>
public sealed class SkeletalClip
{
    private readonly BoneTrack[] tracks;

    public SkeletalClip(string name, float length, bool loop, BoneTrack[] tracks)
    {
        this.name = name;
        this.length = MathF.Max(length, 1e-3f);
        isLooping = loop;
        this.tracks = tracks;
    }

    public string name { get; }

    public float length { get; }

    public bool isLooping { get; }

    public IReadOnlyList<BoneTrack> boneTracks => tracks;

    /// <summary>The clip time a moment stands for: wrapped for a loop, held at the ends otherwise.</summary>
    public float Wrap(double seconds)
    {
        if (isLooping)
        {
            double t = seconds % length;
            return (float)(t < 0 ? t + length : t);
        }
        return (float)Math.Clamp(seconds, 0d, length);
    }

    /// <summary>Skin matrices (bone pose in model space times its inverse bind) at a clip time.</summary>
    public void Sample(Skeleton skeleton, float time, Span<Matrix4x4> skin)
    {
        int n = skeleton.boneCount;
        Span<Matrix4x4> world = n <= 64 ? stackalloc Matrix4x4[n] : new Matrix4x4[n];
        for (int b = 0; b < n; b++)
        {
            var rotation = skeleton.restRotations[b];
            var translation = skeleton.restTranslations[b];
            if (b < tracks.Length && tracks[b] is { } track)
            {
                rotation = track.Rotation(time, rotation);
                translation = track.Translation(time, translation);
            }
            var local = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
            int parent = skeleton.parents[b];
            world[b] = parent < 0 ? local : local * world[parent];
            skin[b] = skeleton.inverseBinds[b] * world[b];
        }
    }
}

using System.Numerics;

namespace Fivefold.Engine.Animation;

/// <summary>
/// Bones in parent-first order: each bone's parent (-1 for a root), its rest pose relative to the
/// parent, and the inverse of its rest matrix in model space, which takes a corner from the model
/// into the bone's own space.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(string[] names, int[] parents, Vector3[] restTranslations, Quaternion[] restRotations, Matrix4x4[] inverseBinds)
    {
        int n = names.Length;
        if (parents.Length != n || restTranslations.Length != n || restRotations.Length != n || inverseBinds.Length != n)
        {
            throw new ArgumentException("A skeleton needs a parent, a rest pose and an inverse bind matrix for every bone.");
        }
        for (int i = 0; i < n; i++)
        {
            if (parents[i] >= i || parents[i] < -1)
            {
                throw new ArgumentException($"Bone '{names[i]}' must come after its parent.");
            }
        }
        this.names = names;
        this.parents = parents;
        this.restTranslations = restTranslations;
        this.restRotations = restRotations;
        this.inverseBinds = inverseBinds;
    }

    /// <summary>One bone at the origin, for a mesh that does not move.</summary>
    public static Skeleton Single() => new(["root"], [-1], [Vector3.Zero], [Quaternion.Identity], [Matrix4x4.Identity]);

    public string[] names { get; }

    public int[] parents { get; }

    public Vector3[] restTranslations { get; }

    public Quaternion[] restRotations { get; }

    public Matrix4x4[] inverseBinds { get; }

    public int boneCount => names.Length;

    public int IndexOf(string bone) => Array.IndexOf(names, bone);
}

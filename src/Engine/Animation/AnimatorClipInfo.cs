/*
 * Immutable pairing of a clip with its weight; a default value holds a null clip.
 */
namespace Fivefold.Engine.Animation;

public readonly struct AnimatorClipInfo
{
    internal AnimatorClipInfo(AnimationClip clip, float weight)
    {
        this.clip = clip;
        this.weight = weight;
    }

    public AnimationClip clip { get; }
    public float weight { get; }
}

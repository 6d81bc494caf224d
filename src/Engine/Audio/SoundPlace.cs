using System.Numerics;

namespace Fivefold.Engine.Audio;

/// <summary>
/// Where a sound is heard from: its point, how positional it is (0 flat, 1 fully placed) and the
/// distances over which it fades, as its source set them.
/// </summary>
public readonly record struct SoundPlace(Vector3 Position, float SpatialBlend, float MinDistance, float MaxDistance)
{
    /// <summary>A sound heard the same from everywhere (music, buttons).</summary>
    public static SoundPlace Flat => new(Vector3.Zero, 0f, 1f, 500f);

    /// <summary>Share of the fading range, before the far distance, over which a sound dies out rather than stopping at once.</summary>
    public const float FadeOutShare = 0.2f;

    /// <summary>
    /// How loud (0 to 1) and how far to the side (-1 left, 1 right) the sound is for ears at a
    /// point looking along a rotation. Full volume up to the near distance, then falling with the
    /// inverse of the distance, and dying out before the far distance; the side follows the
    /// ears' right, so a sound at the screen's right edge is heard on the right. A flat sound is
    /// neither faded nor moved to a side; a partly placed one lies between.
    /// </summary>
    public (float gain, float pan) HeardFrom(Vector3 ears, Quaternion facing)
    {
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend <= 0f)
        {
            return (1f, 0f);
        }
        float near = MathF.Max(MinDistance, 1e-3f);
        float far = MathF.Max(MaxDistance, near);
        var offset = Position - ears;
        float distance = offset.Length();
        float gain = distance <= near ? 1f : near / distance;
        float fadeFrom = far - (far - near) * FadeOutShare;
        if (distance >= far)
        {
            gain = 0f;
        }
        else if (distance > fadeFrom)
        {
            gain *= (far - distance) / (far - fadeFrom);
        }
        var local = Vector3.Transform(offset, Quaternion.Inverse(facing));
        float pan = Math.Clamp(local.X / MathF.Max(distance, near), -1f, 1f);
        return (1f + (gain - 1f) * blend, pan * blend);
    }
}

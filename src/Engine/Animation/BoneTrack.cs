/*
 * Samples one bone's rotation and translation at a given time, each from its own pair of parallel
 * arrays. Key finds the surrounding interval and the blend share, and the public methods
 * interpolate or hold an end key. Times must ascend and pair with their values by index.
 */
using System.Numerics;

namespace Fivefold.Engine.Animation;

/// <summary>One bone's keys in a clip; either list may be empty.</summary>
public sealed class BoneTrack(float[] rotationTimes, Quaternion[] rotations, float[] translationTimes, Vector3[] translations)
{
    public float[] rotationTimes { get; } = rotationTimes;
    public Quaternion[] rotations { get; } = rotations;
    public float[] translationTimes { get; } = translationTimes;
    public Vector3[] translations { get; } = translations;

    public Quaternion Rotation(float time, Quaternion rest)
    {
        if (rotations.Length == 0)
        {
            return rest;
        }
        int i = Key(rotationTimes, time, out float t);
        // At or past the last key there is no next one to blend with, so it is held.
        return i + 1 < rotations.Length ? Quaternion.Slerp(rotations[i], rotations[i + 1], t) : rotations[i];
    }

    public Vector3 Translation(float time, Vector3 rest)
    {
        if (translations.Length == 0)
        {
            return rest;
        }
        int i = Key(translationTimes, time, out float t);
        return i + 1 < translations.Length ? Vector3.Lerp(translations[i], translations[i + 1], t) : translations[i];
    }

    /// <summary>The key at or before a time and the share of the way to the next one.</summary>
    private static int Key(float[] times, float time, out float t)
    {
        t = 0f;
        if (times.Length <= 1 || time <= times[0])
        {
            return 0;
        }
        int last = times.Length - 1;
        if (time >= times[last])
        {
            return last;
        }
        // Binary search keeping times[lo] <= time < times[hi]: for times 0, 1, 3 and time 2, lo
        // ends at 1 and t is (2 - 1) / 2 = 0.5.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        float span = times[lo + 1] - times[lo];
        t = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }
}

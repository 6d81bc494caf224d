using System.Numerics;

namespace Fivefold.Engine.Timing;

/// <summary>The one shared random generator of the process; seed it for repeatable runs.</summary>
public static class GameRandom
{
    private static System.Random generator = new();
    private static readonly object gate = new();

    public static void InitState(int seed)
    {
        lock (gate)
        {
            generator = new System.Random(seed);
        }
    }

    /// <summary>An integer from min up to, not including, max (min when the range is empty).</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        lock (gate)
        {
            return generator.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>A float from min to max, both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive)
        {
            return minInclusive;
        }
        return minInclusive + (maxInclusive - minInclusive) * value;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value
    {
        get
        {
            lock (gate)
            {
                // 2^24 + 1 outcomes so that 1 itself can come up.
                return generator.Next(0, (1 << 24) + 1) / (float)(1 << 24);
            }
        }
    }

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                float sq = v.LengthSquared();
                if (sq > 1e-6f)
                {
                    return v / MathF.Sqrt(sq);
                }
            }
        }
    }
}

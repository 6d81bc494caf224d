namespace Fivefold.Engine.Tweening;

/// <summary>Runs tweens in the order they were started; no allocation per step.</summary>
public sealed class TweenEngine
{
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> added = new();
    private bool running;

    public int Count => tweens.Count + added.Count;

    public Tween Add(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        // Tweens started by a callback join after the current pass.
        (running ? added : tweens).Add(tween);
        return tween;
    }

    /// <summary>Advances every tween; tweens born in the given frame wait for the next one.</summary>
    public void Step(float scaledDelta, float unscaledDelta, int frame = int.MinValue + 1)
    {
        running = true;
        try
        {
            var write = 0;
            for (var read = 0; read < tweens.Count; read++)
            {
                var tween = tweens[read];
                if (tween.Advance(scaledDelta, unscaledDelta, frame))
                {
                    tweens[write++] = tween;
                }
            }
            tweens.RemoveRange(write, tweens.Count - write);
        }
        finally
        {
            running = false;
            tweens.AddRange(added);
            added.Clear();
        }
    }

    /// <summary>Kills every tween on the target; returns how many.</summary>
    public int KillTarget(object target)
    {
        var count = 0;
        foreach (var tween in tweens.Concat(added))
        {
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill();
                count++;
            }
        }
        return count;
    }

    public int KillName(string name)
    {
        var count = 0;
        foreach (var tween in tweens.Concat(added))
        {
            if (tween.IsActive && tween.Name == name)
            {
                tween.Kill();
                count++;
            }
        }
        return count;
    }

    public int CountTarget(object target) => tweens.Concat(added).Count(t => t.IsActive && Equals(t.Target, target));

    public void KillAll()
    {
        foreach (var tween in tweens.Concat(added))
        {
            tween.Kill();
        }
    }
}

using Fivefold.Engine.Animation;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tweening;

/// <summary>
/// One running tween: it waits its delay, then applies eased progress for its duration and lands
/// exactly on the end value in the step its time runs out, then calls its completion once.
/// Settings are chained: <c>transform.TweenMove(p, 1f).SetEase(EaseType.Linear).OnComplete(...)</c>.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private Action? start;
    private Action<float>? update;
    private Action? complete;
    private double elapsed;
    internal int BornFrame = int.MinValue;

    internal Tween(object? target, float duration, Action<float> apply, Action? start = null)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite, non-negative number of seconds.");
        }
        Target = target;
        Duration = duration;
        this.apply = apply;
        this.start = start;
    }

    /// <summary>What the tween moves (a transform, a material, ...); killing by target uses it.</summary>
    public object? Target { get; }
    public string Name { get; private set; } = string.Empty;
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public EaseType Ease { get; private set; } = EaseType.EaseOutExpo;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public bool HasStarted { get; private set; }

    /// <summary>Eased progress last applied, 0..1 (curves that overshoot may leave the range midway).</summary>
    public float Progress { get; private set; }

    public Tween SetEase(EaseType ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public Tween SetName(string name)
    {
        Name = name ?? string.Empty;
        return this;
    }

    /// <summary>Called after each applied step with the eased progress.</summary>
    public Tween OnUpdate(Action<float> callback)
    {
        update += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        complete += callback;
        return this;
    }

    /// <summary>Completion as a message: the named method of the target object's behaviours.</summary>
    public Tween OnComplete(GameObject target, string methodName, object? parameter = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        complete += () => MethodMessages.Send(target, methodName, _ => parameter);
        return this;
    }

    /// <summary>Update as a message carrying the value the tween computes.</summary>
    public Tween OnUpdate(GameObject target, string methodName, Func<float, object?> value)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        update += progress => MethodMessages.Send(target, methodName, _ => value(progress));
        return this;
    }

    /// <summary>Stops the tween where it is; no completion.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Advances; returns false once the tween is finished or killed.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta, int frame)
    {
        if (!IsActive)
        {
            return false;
        }
        if (Target is EngineObject engineObject && !EngineObject.IsAlive(engineObject))
        {
            IsActive = false;
            return false;
        }
        if (frame == BornFrame)
        {
            return true;
        }
        elapsed += IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (elapsed < Delay)
        {
            return true;
        }
        if (!HasStarted)
        {
            HasStarted = true;
            // From-values are read when the tween begins, after its delay.
            start?.Invoke();
            start = null;
        }
        var running = elapsed - Delay;
        // A small tolerance absorbs float steps that add up to a hair under the duration.
        var done = running >= Duration - 1e-5;
        var t = done || Duration <= 0f ? 1f : (float)(running / Duration);
        Progress = done ? 1f : Easing.Evaluate(Ease, t);
        apply(Progress);
        update?.Invoke(Progress);
        if (!IsActive)
        {
            return false;
        }
        if (done)
        {
            IsComplete = true;
            IsActive = false;
            complete?.Invoke();
            return false;
        }
        return true;
    }
}

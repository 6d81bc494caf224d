namespace Fivefold.Engine.Timing;

/// <summary>Resume after this many seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float waitTime { get; set; } = seconds;
}

/// <summary>Resume after the frame's per-frame steps and rendering.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
}

/// <summary>A wait that ends when <see cref="keepWaiting"/> turns false; tested once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

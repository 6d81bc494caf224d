namespace Fivefold;

/// <summary>Timers of one applied effect, in seconds on the relay's network clock.</summary>
public sealed class BuffCurTimeData
{
    public double cooldownTimeOut;
    public double durationTimeOut;
    /// <summary>The effect has had its last application.</summary>
    public bool dontExecute;
}

using System.Diagnostics;

namespace Fivefold;

/// <summary>
/// Tells the relay's clock starting again from time passing. The relay's clock counts from its
/// host's start, so a restarted Server's relay starts it near zero again: a deadline kept on that
/// clock moves by the jump, so its countdown goes on from where it stood instead of ending at once
/// or lying the old Server's uptime ahead.
/// </summary>
public sealed class RelayClockJump
{
    /// <summary>A jump of the clock against the device's real time beyond this is the clock starting again, not time passing.</summary>
    public const float JumpSeconds = 10f;

    private static readonly long WallOrigin = Stopwatch.GetTimestamp();

    /// <summary>How far the clock stood ahead of the device's wall clock at the last look; none off the relay.</summary>
    private double? lead;

    /// <summary>The relay's clock less the device's wall clock, which only the relay's own reset or correction changes; none off the relay.</summary>
    private static double? Lead(double now, bool onRelay) =>
        onRelay ? now - Stopwatch.GetElapsedTime(WallOrigin).TotalSeconds : null;

    /// <summary>
    /// The jump of the clock since the last look or mark, 0 when it only ran on; a deadline kept on
    /// it adds the result. Off the relay (<paramref name="onRelay"/> false) nothing ever jumps.
    /// </summary>
    public double Follow(double now, bool onRelay)
    {
        double? current = Lead(now, onRelay);
        double jump = lead is { } last && current is { } next && Math.Abs(next - last) > JumpSeconds ? next - last : 0;
        lead = current;
        return jump;
    }

    /// <summary>A deadline just set from the clock agrees with it.</summary>
    public void Mark(double now, bool onRelay) => lead = Lead(now, onRelay);
}

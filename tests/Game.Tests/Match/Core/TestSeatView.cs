/*
 * Stands in for a networked seat view, keeping each remote call's method name and arguments in
 * order but not its target.
 */
namespace Fivefold.Game.Tests.Match.Core;

/// <summary>A seat view whose owner a test sets; remote calls are recorded.</summary>
public sealed class TestSeatView : ISeatView
{
    public int ViewId { get; set; }

    public int OwnerActorNr { get; set; }

    public MatchPlayer? Owner { get; set; }

    public List<(string Method, object?[] Args)> Calls { get; } = new();

    /// <summary>
    /// Only the number changes; Owner stays whatever the test last set.
    /// </summary>
    public void TransferOwnership(int actorNumber) => OwnerActorNr = actorNumber;

    public void RPC(string methodName, MatchRpcTarget target, params object?[] parameters) => Calls.Add((methodName, parameters));

    public void RPC(string methodName, int targetActor, params object?[] parameters) => Calls.Add((methodName, parameters));
}

using Fivefold.Engine.Navigation;

namespace Fivefold;

/// <summary>A unit of the earlier click-to-move play: it walks where the ground was tapped.</summary>
public sealed class Movement : Behaviour
{
    public NavMeshAgent? agent;

    public void MoveTo(Vector3 target) => agent?.SetDestination(target);
}

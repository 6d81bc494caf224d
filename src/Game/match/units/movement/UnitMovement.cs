using Fivefold.Engine.Navigation;

namespace Varrow;

/// <summary>A unit's movement. Until navigation lands it only keeps the destination it was given.</summary>
public class UnitMovement : Behaviour
{
    public bool isMoving;
    public bool pendingMovement;
    public bool airUnit;
    public NavMeshAgent? m_navAgent;
    public Vector3 destination;
    public Entity? moveTarget;
    public InputMode moveMode;
    private Unit? unit;

    public float AgentRadius => Agent?.radius ?? 0.5f;

    public int areaMask => Agent?.areaMask ?? MovementManager.DefaultGroundAreaMask;

    private NavMeshAgent? Agent => m_navAgent ??= GetComponent<NavMeshAgent>();

    public void Init(GameManager gameMgr, Unit owner) => unit = owner;

    public void SetDestination(Vector3 newDestination, Entity? target, InputMode mode)
    {
        destination = newDestination;
        moveTarget = target;
        moveMode = mode;
    }

    public void Stop(bool prepareNextMovement)
    {
        pendingMovement = false;
        if (isMoving)
        {
            isMoving = false;
            if (unit is not null && !unit.HealthComp.IsDead())
            {
                unit.SetAnimState(UnitAnimState.idle);
            }
        }
    }

    /// <summary>Copies start with their navigation agent off.</summary>
    public void DisableAgentOnTemplate()
    {
        if (Agent is { } agent)
        {
            agent.enabled = false;
        }
    }

    public void DestroyTargetPositionCollider()
    {
    }

    public void UpdateX()
    {
    }

    public bool IsMoving() => isMoving || pendingMovement;
}

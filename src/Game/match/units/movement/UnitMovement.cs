/*
 * Moves one unit along a computed path, turns it, and ends the movement on arrival or when the
 * unit gets stuck. An order passes through EnablePendingMovement, CalculatePath and
 * OnPathComplete, which sets isMoving; UpdateX then does the work each frame until Stop. With
 * useNavAgent the engine's agent moves the unit; otherwise MoveAlongPath steps it towards corners
 * taken from navPathCornerQueue, and HeightCheck corrects its height. Init has to run first, since
 * it stores the manager and the unit that the other methods use. Agent and obstacle take turns:
 * one goes off before the other comes on.
 */
using System.Collections;
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Varrow;

/// <summary>
/// A unit's movement: takes one task at a time from the movement service, follows the path
/// (agent-driven or stepped corner by corner), turns, detects arrival and getting stuck, and
/// keeps the unit's target-position marker where the unit is heading or standing.
/// </summary>
public class UnitMovement : Behaviour
{
    private const float StuckCheckSeconds = 2f;
    private const float StuckDistance = 0.1f;
    private const float AgentAccelerationPerSpeed = 7.02f;

    private Unit unit = null!;
    public bool canMove = true;
    public bool canFly;
    public bool useNavAgent;
    public bool isMoving;
    public bool pendingMovement;
    /// <summary>
    /// Meaningful only while pendingMovement is true: DisablePendingMovement clears the flag and
    /// leaves the old task here.
    /// </summary>
    public MovementTask? pendingMovementTask;
    public float mvtCheckTimer;
    public Vector3 lastPosition;
    public bool isUsingCustomMove;
    public NavMeshAgent? m_navAgent;
    public NavMeshObstacle? navObstacle;
    public NavMeshPath navPath = new();
    public readonly Queue<Vector3> navPathCornerQueue = new();
    public Vector3 finalDestination;
    public float stoppingDistance;
    public Vector3 currentDestination;
    public Vector3 currentDirection;
    private Coroutine? heightCheckCoroutine;
    public float speed = 10f;
    /// <summary>
    /// The cap that applies right now. An escape raises or lowers it through SetMaxSpeed, and Stop
    /// puts it back to speed, so speed remains the unit's normal value.
    /// </summary>
    public float maxSpeed;
    public float acceleration = 10f;
    public float minCornerDistance = 0.5f;
    public APC? targetAPC;
    /// <summary>
    /// Where the carrier's entry point was when the path was accepted; UpdateX compares it with the
    /// present one to notice that the carrier has moved away.
    /// </summary>
    public Vector3 lastAPCInteractionTarget;
    public Portal? targetPortal;
    public bool canMoveRotate;
    /// <summary>
    /// False from the moment a new corner is taken until the unit has turned to within minMoveAngle
    /// of it. A unit that cannot rotate while moving holds its place during that time.
    /// </summary>
    public bool facingNextDestination = true;
    public float minMoveAngle = 40f;
    public bool canIdleRotate = true;
    public float idleAngularSpeed = 2f;
    public float mvtAngularSpeed = 2f;
    public Quaternion rotationTarget = Quaternion.Identity;
    public Vector3 lookAtTarget;
    public Transform? lookAtTransform;
    public Collider? targetPositionCollider;
    public UnitComponentTask taskUI;
    public Fivefold.Engine.Audio.AudioClip? mvtOrderAudio;
    public Fivefold.Engine.Audio.AudioClip? mvtAudio;
    public Fivefold.Engine.Audio.AudioClip? invalidMvtPathAudio;
    private GameManager gameMgr = null!;
    /// <summary>
    /// The rotation flags as they were at Init, which SetToCustomMove gives back when the custom
    /// movement ends.
    /// </summary>
    private bool tempCanIdleRotate;
    private bool tempCanMoveRotate;

    /// <summary>The agent's radius and area mask without an agent component (the agent's own values win).</summary>
    public float agentRadius = 0.5f;
    public int areaMask = MovementManager.DefaultGroundAreaMask;

    public float CurrentSpeed { get; set; }

    public bool DestinationReached { get; set; }

    public float AgentRadius => m_navAgent is { } agent ? agent.radius : agentRadius;

    public NavMeshAgent? navAgent => m_navAgent;

    public bool HasAgent => m_navAgent is not null;

    public NavMeshObstacle? NavObstacle => navObstacle;

    /// <summary>The agent's last path could not be found (the target search stops on it).</summary>
    public bool HasInvalidPath() => m_navAgent is { enabled: true } agent && agent.pathStatus == NavMeshPathStatus.PathInvalid && isMoving;

    private MovementManager MvtMgr => gameMgr.MvtMgr!;

    public void Init(GameManager gameMgr, Unit unit)
    {
        this.gameMgr = gameMgr;
        this.unit = unit;
        navPath = new NavMeshPath();
        m_navAgent ??= GetComponent<NavMeshAgent>();
        navObstacle ??= GetComponent<NavMeshObstacle>();
        if (m_navAgent is { } agent)
        {
            agent.enabled = false;
            if (!useNavAgent)
            {
                agent.obstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
            }
            agent.updatePosition = useNavAgent;
            agent.updateRotation = false;
            if (useNavAgent)
            {
                agent.speed = speed;
                agent.acceleration = acceleration;
                agent.angularSpeed = mvtAngularSpeed;
                // The agent has already received the movement turn rate, so from here on the turns
                // made by this class use the idle rate, both standing and on the way.
                mvtAngularSpeed = idleAngularSpeed;
            }
        }
        if (navObstacle is { } obstacle)
        {
            if (gameMgr.MvtMgr?.IsAvoidanceEnabled() ?? false)
            {
                // Standing units carve the ground only when the match wants avoidance.
                obstacle.carving = true;
                obstacle.carveOnlyStationary = true;
            }
            else
            {
                Destroy(obstacle);
                navObstacle = null;
            }
        }
        speed *= gameMgr.GetSpeedModifier();
        acceleration *= gameMgr.GetSpeedModifier();
        // Detached with its world position kept, so the marker can stay at the destination while
        // the unit walks towards it instead of being carried along.
        targetPositionCollider?.transform.SetParent(null, true);
        isMoving = false;
        pendingMovement = false;
        // Read after the game's speed modifier has been applied, so the cap matches the scaled
        // speed: with speed 10 and a modifier of 2, both are 20.
        maxSpeed = speed;
        CurrentSpeed = 0f;
        tempCanIdleRotate = canIdleRotate;
        tempCanMoveRotate = canMoveRotate;
    }

    /// <summary>Copies start with their navigation agent off; a movement switches it on.</summary>
    public void DisableAgentOnTemplate()
    {
        if ((m_navAgent ?? GetComponent<NavMeshAgent>()) is { } agent)
        {
            agent.enabled = false;
        }
    }

    // ---- queries ----

    public bool IsMoving() => isMoving || pendingMovement;

    /// <summary>
    /// Three separate switches must agree: the component itself, canMove (which SetSpeed clears at
    /// speed zero) and the absence of a custom movement.
    /// </summary>
    public bool CanMove() => enabled && canMove && !isUsingCustomMove;

    public bool CanFly() => canFly;

    public float GetAgentRadius() => AgentRadius;

    public int GetAgentAreaMask() => m_navAgent is { } agent ? agent.areaMask : areaMask;

    public Fivefold.Engine.Audio.AudioClip? GetMvtOrderAudio() => mvtOrderAudio;

    public float GetMaxSpeed() => maxSpeed;

    // ---- pending task ----

    public void EnablePendingMovement(MovementTask task)
    {
        // Stop comes before the new task is stored, because it removes whatever pending task it
        // finds; the other way round it would take the new order out of the service. Passing true
        // keeps the agent and the height check running between two orders.
        Stop(true);
        DestinationReached = false;
        TriggerTargetPositionCollider(true);
        UpdateTargetPositionCollider(task.targetPosition);
        pendingMovementTask = task;
        pendingMovement = true;
        CustomEvents.OnUnitMoveAttempt(unit);
    }

    public void DisablePendingMovement(bool removeTask)
    {
        // The service is told only if a task is really pending, so repeated calls remove nothing
        // twice. Pass false when the task must stay with the service.
        if (removeTask && pendingMovement)
        {
            gameMgr.MvtMgr?.RemoveMovementTask(pendingMovementTask);
        }
        pendingMovement = false;
    }

    // ---- path ----

    public bool CalculatePath(Vector3 targetPosition)
    {
        // The unit's own obstacle goes off before the agent comes on, so the carved ground does
        // not get in the way of the unit's own path search.
        SetObstacle(false);
        if (m_navAgent is { } agent)
        {
            agent.enabled = true;
            // Without an agent on the ground the last path is kept, as the agent would.
            if (agent.isOnNavMesh)
            {
                agent.CalculatePath(targetPosition, navPath);
            }
        }
        // A partial path counts as a failure, and so does a complete one without corners, because
        // BuildCornerQueue reads corner 0 without checking.
        bool complete = navPath.status == NavMeshPathStatus.PathComplete && navPath.CornerCount > 0;
        if (complete && !useNavAgent)
        {
            BuildCornerQueue();
        }
        return complete;
    }

    /// <summary>
    /// Thins out the path for stepped movement, measuring each corner from the last one kept. With
    /// minCornerDistance 0.5 and corners at 0, 0.3, 0.6 and 2 along a line, 0.3 is dropped, 0.6 is
    /// kept because it is 0.6 from 0, and 2 is kept because it is 1.4 from 0.6.
    /// </summary>
    private void BuildCornerQueue()
    {
        navPathCornerQueue.Clear();
        var last = Corner(0);
        navPathCornerQueue.Enqueue(last);
        for (int i = 1; i < navPath.CornerCount; i++)
        {
            var corner = Corner(i);
            if (Vector3.Distance(corner, last) > minCornerDistance)
            {
                navPathCornerQueue.Enqueue(corner);
                last = corner;
            }
        }
        // Taken from the path and not from the queue, so arrival is measured against the true end
        // even when that corner was too close to be queued.
        finalDestination = Corner(navPath.CornerCount - 1);
        NextCorner();
    }

    // The field's paths lie on the ground; a flying unit follows them on its own lane, so their
    // corners stand at its height, or it would never reach one it is right above.
    private Vector3 Corner(int index)
    {
        var corner = navPath.GetCorner(index);
        return canFly ? corner with { Y = transform.position.Y } : corner;
    }

    /// <summary>
    /// The queue must not be empty, as Dequeue would throw: BuildCornerQueue has just filled it,
    /// and MoveAlongPath tests the count first. The direction is worked out once here and reused
    /// for each step to this corner; it is zero when the unit stands right over the corner, since a
    /// zero vector cannot be normalized.
    /// </summary>
    private void NextCorner()
    {
        currentDestination = navPathCornerQueue.Dequeue();
        var to = Flat(currentDestination - transform.position);
        currentDirection = to.LengthSquared() > 0f ? Vector3.Normalize(to) : Vector3.Zero;
        facingNextDestination = false;
    }

    /// <summary>
    /// Starts the movement on the path that CalculatePath left in navPath, so that call must have
    /// succeeded before. A stunned unit is refused here before the movement state is touched.
    /// </summary>
    public void OnPathComplete(Vector3 targetPosition, Entity? target, Vector3 lookAtPosition, float stoppingDistance, InputMode targetMode)
    {
        if (unit.Army is { stunDurationLeft: > 0f })
        {
            ErrorMessageHandler.OnErrorMessage(ErrorMessage.Stuned, unit, null);
            return;
        }
        targetAPC = null;
        targetPortal = null;
        if (targetMode == InputMode.APC && target is not null && target.GetComponent<APC>() is { } apc)
        {
            targetAPC = apc;
            lastAPCInteractionTarget = apc.GetInteractionPosition();
        }
        else if (targetMode == InputMode.portal && target is Building { PortalComp: { } portal })
        {
            targetPortal = portal;
        }
        ReloadMvtCheck();
        // Set before CancelJobsFor, which may replace it with the healer's or converter's own
        // distance; the agent is given the result only after that.
        this.stoppingDistance = stoppingDistance;
        if (!useNavAgent && m_navAgent is { } manualAgent)
        {
            // In stepped mode the agent serves only to find the path, so it goes off again and the
            // obstacle returns while the unit walks.
            manualAgent.enabled = false;
            SetObstacle(true);
        }
        isMoving = true;
        DestinationReached = false;

        CancelJobsFor(target, targetMode);

        if (useNavAgent && m_navAgent is { } agent)
        {
            // Stop or a turn on the spot may have left the agent halted, and it would then hold
            // the new path without following it.
            agent.isStopped = false;
            agent.stoppingDistance = this.stoppingDistance;
            agent.SetPath(navPath);
            finalDestination = agent.destination;
            currentDestination = agent.steeringTarget;
            facingNextDestination = false;
        }
        else
        {
            // The running height check is kept when one order follows another, since Stop(true)
            // does not end it; a second coroutine would only repeat its work.
            heightCheckCoroutine ??= StartCoroutine(HeightCheck(MvtMgr.GetHeightCheckReload()));
            if (targetMode == InputMode.unitEscape && unit.EscapeComp is { } escape)
            {
                SetMaxSpeed(escape.GetSpeed());
            }
            // The slowdown in UpdateX can end just below zero: 0.1 minus an acceleration of 10
            // over 0.02 seconds gives -0.1. Without this reset the unit would begin by stepping
            // backwards.
            if (CurrentSpeed < 0f)
            {
                CurrentSpeed = 0f;
            }
        }

        // No target, or one that is neither unit nor building, makes the unit face the end of its
        // path. For units and buildings the transform is kept too, so a standing unit can go on
        // facing a target that moves.
        if (target is not Unit and not Building)
        {
            lookAtTarget = finalDestination;
            lookAtTransform = null;
        }
        else
        {
            lookAtTarget = lookAtPosition;
            lookAtTransform = target.transform;
        }
        AudioManager.Play(unit.audioSourceComp, mvtAudio, true);
    }

    /// <summary>
    /// Starts from the full list of jobs to cancel and takes out the one this order serves, so
    /// walking to a target does not end the work that sent the unit there. It relies on targetAPC
    /// and stoppingDistance being set already.
    /// </summary>
    private void CancelJobsFor(Entity? target, InputMode targetMode)
    {
        var cancel = new List<Unit.jobType>(5)
        {
            Unit.jobType.attack, Unit.jobType.healing, Unit.jobType.converting, Unit.jobType.building, Unit.jobType.collecting,
        };
        // A ground attack has no target entity: the attack's own rule says whether it may go without one.
        if (targetMode == InputMode.attack && unit.AttackComp is { } attack
            && attack.CanEngageTarget(target as FactionEntity) == ErrorMessage.none)
        {
            cancel.Remove(Unit.jobType.attack);
        }
        if (target is Building building && building.FactionID == unit.FactionID)
        {
            // The builder is asked first, so a unit that both builds this building and drops off
            // resources keeps only its building job.
            if (unit.BuilderComp is { } builder && builder.Target == building)
            {
                cancel.Remove(Unit.jobType.building);
            }
            else if (unit.CollectorComp is { } collector && collector.IsDroppingOff())
            {
                cancel.Remove(Unit.jobType.collecting);
            }
        }
        else if (target is Unit targetUnit)
        {
            // A friendly unit that is being boarded is not a patient: targetAPC is set in that
            // case, so the healing job is cancelled and the order's stopping distance stands.
            if (unit.HealerComp is { } healer && targetUnit.FactionID == unit.FactionID && targetAPC is null)
            {
                cancel.Remove(Unit.jobType.healing);
                stoppingDistance = healer.GetStoppingDistance();
            }
            else if (unit.ConverterComp is { } converter && converter.Target == targetUnit)
            {
                cancel.Remove(Unit.jobType.converting);
                stoppingDistance = converter.GetStoppingDistance();
            }
        }
        else if (target is Resource resource && unit.CollectorComp is { } collector && collector.Target == resource)
        {
            cancel.Remove(Unit.jobType.collecting);
        }
        if (unit.GetCurrAnimatorState() == UnitAnimState.moving)
        {
            // The lock is held only while the jobs are cancelled and is released before the moving
            // state is set below.
            unit.LockAnimState = true;
        }
        unit.CancelJob(cancel.ToArray());
        unit.LockAnimState = false;
        unit.SetAnimState(UnitAnimState.moving);
    }

    /// <summary>
    /// The attack is stopped in either case, while the movement and the remaining jobs end only
    /// with toIdle. The sound is limited to units of the player's faction, so failed orders of
    /// other factions stay silent.
    /// </summary>
    public void OnInvalidPath(bool playAudio, bool toIdle)
    {
        unit.AttackComp?.Stop();
        if (toIdle)
        {
            Stop(false);
            unit.CancelJob(Unit.jobType.all);
        }
        if (playAudio && RTSHelper.IsPlayerFaction(unit))
        {
            AudioManager.Play(gameMgr.GetGeneralAudioSource(), invalidMvtPathAudio, false);
        }
    }

    // ---- per frame ----

    public void UpdateX()
    {
        if (unit is null || unit.HealthComp.IsDead())
        {
            return;
        }
        float dt = Time.deltaTime;
        // Covers a standing unit and one that waits at a corner to turn, so in stepped mode the
        // speed drops during a turn and has to build up again.
        if (!isMoving || (!canMoveRotate && !facingNextDestination))
        {
            if (CurrentSpeed > 0f)
            {
                CurrentSpeed -= acceleration * dt;
            }
            if (!isMoving && canIdleRotate)
            {
                if (!IsIdentity(rotationTarget) && lookAtTransform is not null && !lookAtTransform.IsDestroyed)
                {
                    // Aimed anew each frame so the unit follows a moving target; otherwise the
                    // direction fixed in Stop stays in force.
                    rotationTarget = FlatLook(lookAtTransform.position);
                }
                if (unit.Army is not { IsCastingSkill: true })
                {
                    // The factor is the share of the remaining turn made in this frame: a rate of
                    // 2 at 0.02 seconds gives 4 percent. The clamp keeps high rates from
                    // overshooting, so 100 at the same frame time gives 2, cut to 1, and the turn
                    // is finished at once.
                    transform.rotation = Quaternion.Slerp(transform.rotation, rotationTarget, Math.Clamp(dt * idleAngularSpeed, 0f, 1f));
                }
            }
        }
        if (!isMoving)
        {
            return;
        }
        if (!HasPath())
        {
            Stop(false);
            return;
        }
        if (!(canMoveRotate && !facingNextDestination))
        {
            mvtCheckTimer -= dt;
            if (mvtCheckTimer < 0f)
            {
                // Compares the position with the one noted when the timer was last set, so a unit
                // that got no further than 0.1 in about two seconds is stuck. Its jobs are
                // cancelled as well, or they would go on waiting for a unit that no longer walks.
                if (Vector3.Distance(transform.position, lastPosition) <= StuckDistance)
                {
                    Stop(false);
                    unit.CancelJob(Unit.jobType.all);
                    ReloadMvtCheck();
                    return;
                }
                ReloadMvtCheck();
            }
        }
        MoveAlongPath(dt);
        if (!isMoving)
        {
            return;
        }
        if (targetAPC is not null && Vector3.Distance(targetAPC.GetInteractionPosition(), lastAPCInteractionTarget) > stoppingDistance)
        {
            // Stop sets targetAPC to null, so the carrier is held in a local before it is asked to
            // send the unit to its new entry point.
            var apc = targetAPC;
            Stop(false);
            apc.Move(unit, false);
            return;
        }
        if (!DestinationReached)
        {
            // The squared distance is held against the stopping distance itself, not its square.
            DestinationReached = Vector3.DistanceSquared(transform.position, finalDestination) <= stoppingDistance;
            if (DestinationReached)
            {
                // The order said the unit goes in: at the entry point it does, once it has stopped.
                var (apc, portal) = (targetAPC, targetPortal);
                // Clears both targets, which is why they were copied above, and it runs before Add
                // so that the unit enters with its movement already ended.
                Stop(false);
                if (unit is not null && apc is not null && IsAlive(apc))
                {
                    apc.Add(unit);
                }
                else if (unit is not null && portal is not null && IsAlive(portal))
                {
                    portal.Add(unit);
                    // The unit stands at the far portal now: its place marker goes with it unless it walks on.
                    if (!IsMoving())
                    {
                        UpdateTargetPositionCollider(transform.position);
                    }
                }
            }
        }
    }

    private bool HasPath() => useNavAgent ? m_navAgent is { hasPath: true } : navPath.CornerCount > 0;

    /// <summary>
    /// Does one frame of movement, but leaves arrival to UpdateX. In agent mode it only holds or
    /// releases the agent and watches for new corners; the steps further down are for stepped mode.
    /// </summary>
    private void MoveAlongPath(float dt)
    {
        var agent = useNavAgent ? m_navAgent : null;
        if (agent is null || agent.isStopped)
        {
            var look = FlatLook(currentDestination);
            transform.rotation = Quaternion.Slerp(transform.rotation, look, Math.Clamp(dt * mvtAngularSpeed, 0f, 1f));
        }
        if (!canMoveRotate && !facingNextDestination)
        {
            var to = Flat(currentDestination - transform.position);
            // Height is left out, so a slope does not count as an angle. At a corner of 90 degrees
            // with minMoveAngle 40 the unit turns on the spot until 40 degrees are left, then
            // starts to walk.
            if (to.LengthSquared() > 0f && AttackMath.Angle(Flat(transform.forward), to) > minMoveAngle)
            {
                if (agent is not null)
                {
                    // Halting the agent also lets the turn at the top of this method act in the
                    // next frames, as it is skipped while the agent runs.
                    agent.isStopped = true;
                }
                return;
            }
            facingNextDestination = true;
        }
        if (agent is not null)
        {
            // The agent moves its steering target on when it rounds a corner, and that change is
            // the sign that the unit may have to turn again.
            if (agent.steeringTarget != currentDestination)
            {
                currentDestination = agent.steeringTarget;
                facingNextDestination = false;
            }
            if (agent.isStopped)
            {
                agent.isStopped = false;
            }
            return;
        }
        // Once the queue is empty there is no corner to switch to, so the unit keeps its last
        // direction until UpdateX finds that it has arrived or is stuck. A frame that takes the
        // next corner makes no step.
        if (Vector3.DistanceSquared(transform.position, currentDestination) > stoppingDistance || navPathCornerQueue.Count == 0)
        {
            if (maxSpeed <= CurrentSpeed)
            {
                CurrentSpeed = maxSpeed;
            }
            else
            {
                // Speed builds up over time: from 0 with acceleration 10 and a cap of 10 it takes
                // about one second. A frame that goes past the cap is cut back in the next one.
                CurrentSpeed += acceleration * dt;
            }
            var step = currentDirection * CurrentSpeed * dt;
            // Only the ground plane is changed here; the height is left to HeightCheck.
            transform.position += new Vector3(step.X, 0f, step.Z);
        }
        else
        {
            NextCorner();
        }
    }

    public void ReloadMvtCheck()
    {
        mvtCheckTimer = StuckCheckSeconds;
        lastPosition = transform.position;
    }

    /// <summary>
    /// Has no end of its own and runs until Stop ends it. Steps between two waits keep the old
    /// height, so a longer waitTime follows the ground more coarsely. Without a terrain manager the
    /// height stays as it is.
    /// </summary>
    public IEnumerator HeightCheck(float waitTime)
    {
        while (true)
        {
            yield return new WaitForSeconds(waitTime);
            var p = transform.position;
            var height = gameMgr.TerrainMgr?.SampleHeight(p, GetAgentRadius(), GetAgentAreaMask()) ?? p.Y;
            transform.position = new Vector3(p.X, height, p.Z);
        }
    }

    /// <summary>
    /// Ends the movement and any pending order; the order is dropped even if the unit stands still.
    /// With prepareNextMovement the agent, height check, facing and marker are left for the next
    /// path to take over, otherwise the unit is settled where it stands.
    /// </summary>
    public void Stop(bool prepareNextMovement)
    {
        DisablePendingMovement(true);
        AudioManager.Stop(unit?.audioSourceComp);
        if (!isMoving)
        {
            return;
        }
        isMoving = false;
        SetMaxSpeed(speed);
        targetAPC = null;
        targetPortal = null;
        if (prepareNextMovement)
        {
            return;
        }
        if (useNavAgent && m_navAgent is { } agent)
        {
            // The agent is halted and loses its path while it is still on, and only then goes off
            // to make room for the obstacle.
            agent.isStopped = true;
            agent.ResetPath();
            agent.enabled = false;
            SetObstacle(true);
        }
        else if (heightCheckCoroutine is not null)
        {
            StopCoroutine(heightCheckCoroutine);
            heightCheckCoroutine = null;
        }
        // UpdateX turns the standing unit towards this. The marker then moves from the ordered
        // destination to the place where the unit really stopped.
        rotationTarget = FlatLook(lookAtTarget);
        UpdateTargetPositionCollider(transform.position);
        if (unit is not null && !unit.HealthComp.IsDead())
        {
            unit.SetAnimState(UnitAnimState.idle);
        }
    }

    // ---- setters ----

    public void SetSpeed(float speed)
    {
        // Negative values become zero, and zero also clears canMove below. With an agent, a speed
        // of 5 gives an acceleration of 35.1.
        this.speed = Math.Max(0f, speed);
        if (useNavAgent && m_navAgent is { } agent)
        {
            agent.speed = this.speed;
            // Taken from the requested value, so a negative request still sets a (negative) acceleration.
            acceleration = speed * AgentAccelerationPerSpeed;
            agent.acceleration = acceleration;
        }
        canMove = this.speed != 0f;
    }

    public void SetTurnRate(float turnRate)
    {
        // A rate of 5 becomes 10 and one of 3000 becomes 2500; both the idle and the movement rate
        // take the result.
        turnRate = Math.Clamp(turnRate, 10f, 2500f);
        idleAngularSpeed = turnRate;
        mvtAngularSpeed = turnRate;
        if (useNavAgent && m_navAgent is { } agent)
        {
            agent.angularSpeed = turnRate;
        }
    }

    public void SetSpeed(float speed, float turnRate)
    {
        if (IsDestroyed)
        {
            return;
        }
        SetSpeed(speed);
        SetTurnRate(turnRate);
    }

    /// <summary>
    /// Changes the cap without touching speed, so the change lasts only until Stop ends the
    /// movement.
    /// </summary>
    public void SetMaxSpeed(float speed)
    {
        maxSpeed = speed;
        if (useNavAgent && m_navAgent is { } agent)
        {
            agent.speed = speed;
        }
    }

    public void SetFly(bool on)
    {
        canFly = on;
        var mvt = gameMgr?.MvtMgr;
        // Before Init there is no manager to ask for layers and masks, so only the flag is stored.
        if (mvt is null)
        {
            return;
        }
        if (targetPositionCollider is not null)
        {
            targetPositionCollider.gameObject.layer = on ? mvt.GetAirUnitLayerMaskValue() : mvt.GetGroundUnitLayerMaskValue();
        }
        areaMask = on ? mvt.GetAirUnitAreaMask() : mvt.GetGroundUnitAreaMask();
        if (m_navAgent is { } agent)
        {
            agent.areaMask = areaMask;
        }
    }

    /// <summary>
    /// Blocks normal orders through CanMove and freezes both rotations. Turning it off restores the
    /// flags noted at Init, so changes made to them since then are lost.
    /// </summary>
    public void SetToCustomMove(bool on)
    {
        isUsingCustomMove = on;
        if (on)
        {
            canIdleRotate = false;
            canMoveRotate = false;
        }
        else
        {
            canIdleRotate = tempCanIdleRotate;
            canMoveRotate = tempCanMoveRotate;
        }
    }

    public void UpdateRotationTarget(Vector3 lookAtPosition, Transform? lookAt)
    {
        lookAtTarget = lookAtPosition;
        lookAtTransform = lookAt;
    }

    // ---- target-position marker ----

    public void TriggerTargetPositionCollider(bool enable)
    {
        if (targetPositionCollider is not null && !targetPositionCollider.IsDestroyed)
        {
            targetPositionCollider.enabled = enable;
        }
    }

    public void UpdateTargetPositionCollider(Vector3 position)
    {
        if (targetPositionCollider is not null && !targetPositionCollider.IsDestroyed)
        {
            targetPositionCollider.transform.position = position;
        }
    }

    public void SetTargetPositionColliderParent(Transform? parent) => targetPositionCollider?.transform.SetParent(parent, true);

    /// <summary>
    /// The marker was detached from the unit in Init and would outlive it, so its whole object is
    /// destroyed here. The cleared reference turns later marker calls into no-ops.
    /// </summary>
    public void DestroyTargetPositionCollider()
    {
        if (targetPositionCollider is not null && !targetPositionCollider.IsDestroyed)
        {
            Destroy(targetPositionCollider.gameObject);
        }
        targetPositionCollider = null;
    }

    // ---- helpers ----

    private void SetObstacle(bool enable)
    {
        if (navObstacle is not null && !navObstacle.IsDestroyed)
        {
            navObstacle.enabled = enable;
        }
    }

    private Quaternion FlatLook(Vector3 point)
    {
        var d = Flat(point - transform.position);
        // Closer than 0.0001 on the ground plane there is no usable direction, so the present
        // rotation is kept.
        return d.LengthSquared() < 1e-8f ? transform.rotation : Geometry.LookRotation(d, Geometry.Up);
    }

    private static Vector3 Flat(Vector3 v) => AttackMath.Flat(v);

    private static bool IsIdentity(Quaternion q) => q == Quaternion.Identity;
}

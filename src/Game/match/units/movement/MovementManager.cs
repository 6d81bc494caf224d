/*
 * Carries an order from its entry point to a unit in two stages. Move, LaunchAttack and
 * LaunchSkill check authority or send a network command, then PrepareMove filters the units, looks
 * for free points and queues a MovementTask for each unit that gets one. Update later empties that
 * queue through OnMovementRequest, which calculates the path, sets the attack target and
 * completes, retries or rejects the movement. Init has to run first for flying heights and target
 * effects, which come from the stored game manager.
 */
using System.Numerics;
using Fivefold;
using Fivefold.Engine;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Jobs;
using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Varrow;

/// <summary>
/// The match's movement service: turns every order that makes units walk into per-unit tasks,
/// finds each unit a free point (formations) and hands the task to the unit's movement component.
/// Single-unit orders run only where the unit's authority is; group orders travel as commands.
/// </summary>
public class MovementManager : Behaviour
{
    public enum Formations
    {
        circular = 0,
        rectangular = 1,
        none = 2,
    }

    /// <summary>
    /// Group commands send the mode as its number, so the values have to agree between the machines
    /// of a match.
    /// </summary>
    public enum AttackModes
    {
        /// <summary>
        /// No assign check, but a unit that already has a target keeps it and the order is refused.
        /// </summary>
        none = 0,
        /// <summary>
        /// No assign check, and a current target may be replaced.
        /// </summary>
        change = 1,
        /// <summary>
        /// CanEngageOnAssign must pass, and a current target may be replaced.
        /// </summary>
        full = 2,
        /// <summary>
        /// CanEngageOnAssign must pass, and a current target blocks the order.
        /// </summary>
        assigned = 3,
    }

    public enum UnitSortTypes
    {
        radius = 0,
        attackRange = 1,
    }

    /// <summary>Area mask of the ground area before <see cref="Init"/> resolved it.</summary>
    public const int DefaultGroundAreaMask = 1 << NavAreas.Walkable;

    /// <summary>
    /// Together with the 8 degree step this covers one turn: 45 × 8 = 360.
    /// </summary>
    private const int RingPointCount = 45;
    private const float RingAngleStep = 8f;
    /// <summary>
    /// Added to the offset before a circular search. With an offset of 0 the first ring would
    /// otherwise have radius 0 and its 45 points would coincide.
    /// </summary>
    private const float CircularStartOffset = 0.8f;
    /// <summary>
    /// Passes granted beyond the number of points wanted, which bounds the search when the ground
    /// is crowded.
    /// </summary>
    private const int ExtraIterations = 25;

    public bool enableAvoidance = true;
    public MovementFormation movementFormation = new();
    public LayerMask groundUnitLayerMask;
    public LayerMask airUnitLayerMask;
    public int groundUnitLayerMaskValue;
    public int groundUnitAreaMask = DefaultGroundAreaMask;
    public int airUnitLayerMaskValue;
    public int airUnitAreaMask = 1 << NavAreas.Air;
    public float stoppingDistance = 0.3f;
    public EffectObj? movementTargetEffect;
    public EffectObj? terrainAttackTargetEffect;
    public readonly LinkedList<MovementTask> movementQueue = new();
    public byte pathCalculationMaxRetries = 3;
    public float unitHeightCheckReload = 0.2f;
    private GameManager? gameMgr;

    /// <summary>
    /// Reused by the overlap tests to avoid an allocation per call; only whether the count is zero
    /// matters, so the contents are not read.
    /// </summary>
    private readonly Collider[] overlapBuffer = new Collider[8];

    public GameManager? GameMgr => gameMgr;

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        groundUnitLayerMaskValue = LayerMask.NameToLayer("GroundUnitTargetPos");
        groundUnitAreaMask = 1 << (NavAreas.GetAreaFromName("Walkable") & 31);
        airUnitLayerMaskValue = LayerMask.NameToLayer("AirUnitTargetPos");
        airUnitAreaMask = 1 << (NavAreas.GetAreaFromName("Air") & 31);
    }

    public float GetStoppingDistance() => stoppingDistance;

    public float GetHeightCheckReload() => unitHeightCheckReload;

    public bool IsAvoidanceEnabled() => enableAvoidance;

    public int GetGroundUnitLayerMaskValue() => groundUnitLayerMaskValue;

    public int GetAirUnitLayerMaskValue() => airUnitLayerMaskValue;

    public int GetGroundUnitAreaMask() => groundUnitAreaMask;

    public int GetAirUnitAreaMask() => airUnitAreaMask;

    /// <summary>
    /// Retries cannot keep this loop running, because a task goes back at most
    /// pathCalculationMaxRetries times.
    /// </summary>
    protected override void Update()
    {
        // A task put back by a failed path attempt is at the tail and is tried again this frame.
        while (movementQueue.First is { } head)
        {
            movementQueue.RemoveFirst();
            OnMovementRequest(head.Value);
        }
    }

    /// <summary>
    /// A retry passes recalculatingPath so that the pending state, switched on when the task first
    /// came in, is not switched on again.
    /// </summary>
    public void EnqueueMovementTask(MovementTask task, bool recalculatingPath = false)
    {
        if (!recalculatingPath)
        {
            task.unit.MovementComp?.EnablePendingMovement(task);
        }
        movementQueue.AddLast(task);
    }

    /// <summary>
    /// Null and a task no longer queued both leave the queue as it is.
    /// </summary>
    public void RemoveMovementTask(MovementTask? task)
    {
        if (task is not null)
        {
            movementQueue.Remove(task);
        }
    }

    public void OnMovementRequest(MovementTask task)
    {
        var unit = task.unit;
        // The unit can have died or been destroyed since the task was queued, so its state is
        // checked again and the task dropped.
        if (unit is null || unit.IsDestroyed || unit.HealthComp.IsDead() || unit.MovementComp is not { } movement)
        {
            return;
        }
        if (movement.CalculatePath(task.targetPosition))
        {
            movement.DisablePendingMovement(false);
            // The attack target is set only once a path exists, and before OnPathComplete; a task
            // whose path fails does not change the target here.
            if (task.attack)
            {
                unit.AttackComp?.SetTargetLocal(task.attackTarget, task.attackTargetPosition);
            }
            movement.OnPathComplete(task.targetPosition, task.target, task.lookAtPosition, stoppingDistance, task.targetMode);
            return;
        }
        // With the default of 3 the fourth failure gives up: the first three raise retries from 0
        // to 1, 2 and 3.
        if (task.retries >= pathCalculationMaxRetries)
        {
            movement.OnInvalidPath(false, true);
            return;
        }
        task.retries++;
        EnqueueMovementTask(task, true);
    }

    // ---- orders ----

    public void Move(Unit unit, Vector3 destination, float offsetRadius, Entity? target, InputMode targetMode, bool playerCommand)
    {
        if (GameManager.MultiplayerGame && unit.Army is { HasNetworkView: true, VxIsMine: false })
        {
            return;
        }
        // The height of the ordered point is discarded: ground units get the fixed ground height,
        // flyers the terrain's flying height.
        destination.Y = HeightFor(unit);
        PrepareMove(unit, destination, offsetRadius, target, targetMode, playerCommand, false, AttackModes.none, null);
    }

    public void Move(List<Unit> units, Vector3 destination, float offsetRadius, Entity? target, InputMode targetMode, bool playerCommand)
    {
        if (units.Count == 1)
        {
            Move(units[0], destination, offsetRadius, target, targetMode, playerCommand);
            return;
        }
        if (GameManager.MultiplayerGame)
        {
            // The offset travels as a whole number, so 2.7 is sent as 2.
            SendGroupCommand(units, targetMode, target, destination, playerCommand, (int)MathF.Floor(offsetRadius));
            return;
        }
        PrepareMove(units, destination, offsetRadius, target, targetMode, playerCommand, false, AttackModes.none, null);
    }

    /// <summary>
    /// A unit busy casting a skill ignores the order, and so does one whose networked army is not
    /// ours.
    /// </summary>
    public void LaunchAttack(Unit unit, FactionEntity? targetEntity, Vector3 targetPosition, AttackModes attackMode, bool playerCommand)
    {
        if (IsCasting(unit))
        {
            return;
        }
        if (GameManager.MultiplayerGame && unit.Army is { HasNetworkView: true, VxIsMine: false })
        {
            return;
        }
        LaunchAttackLocal(unit, targetEntity, targetPosition, attackMode, playerCommand);
    }

    /// <summary>
    /// Callers have to make the casting and authority checks themselves. The radius passed as
    /// offset gives way to the stopping distance in PrepareMove.
    /// </summary>
    public void LaunchAttackLocal(Unit unit, FactionEntity? targetEntity, Vector3 targetPosition, AttackModes attackMode, bool playerCommand) =>
        PrepareMove(unit, targetPosition, targetEntity?.GetRadius() ?? 0f, targetEntity, InputMode.attack, playerCommand, true, attackMode, targetEntity);

    public void LaunchAttack(List<Unit> units, FactionEntity? targetEntity, Vector3 targetPosition, AttackModes attackMode, bool playerCommand)
    {
        if (units.Count == 1)
        {
            LaunchAttack(units[0], targetEntity, targetPosition, attackMode, playerCommand);
            return;
        }
        if (GameManager.MultiplayerGame)
        {
            SendGroupCommand(units, InputMode.attack, targetEntity, targetPosition, playerCommand, (int)attackMode);
            return;
        }
        LaunchAttackLocal(units, targetEntity, targetPosition, attackMode, playerCommand);
    }

    public void LaunchAttackLocal(List<Unit> units, FactionEntity? targetEntity, Vector3 targetPosition, AttackModes attackMode, bool playerCommand) =>
        PrepareMove(units, targetPosition, targetEntity?.GetRadius() ?? 0f, targetEntity, InputMode.attack, playerCommand, true, attackMode, targetEntity);

    /// <summary>
    /// Offline the cast runs through PrepareMove as an attack with mode none. In multiplayer the
    /// local player's unit only sends a command, and nothing else is changed here.
    /// </summary>
    public void LaunchSkill(Unit unit, FactionEntity? targetEntity, Vector3 targetPosition, bool playerCommand)
    {
        if (!GameManager.MultiplayerGame)
        {
            PrepareMove(unit, targetPosition, targetEntity?.GetRadius() ?? 0f, targetEntity, InputMode.skillCast, playerCommand, true, AttackModes.none, targetEntity);
            return;
        }
        if (RTSHelper.VxIsLocalPlayer(unit))
        {
            var command = new NetworkInput(InputMode.unit, InputMode.skillCast)
            {
                initialPosition = unit.transform.position,
                targetPosition = targetPosition,
                playerCommand = playerCommand,
            };
            InputManager.SendInput(command, unit, targetEntity, false);
        }
    }

    /// <summary>
    /// The first unit alone decides whether the local player may send the command, so the list
    /// should hold units of one owner.
    /// </summary>
    private void SendGroupCommand(List<Unit> units, InputMode targetMode, Entity? target, Vector3 targetPosition, bool playerCommand, int value)
    {
        if (units.Count == 0 || !RTSHelper.VxIsLocalPlayer(units[0]))
        {
            return;
        }
        var command = new NetworkInput(InputMode.unitGroup, targetMode)
        {
            groupSourceID = InputManager.UnitListToString(units),
            targetPosition = targetPosition,
            playerCommand = playerCommand,
            value = value,
        };
        InputManager.SendInput(command, null, target, false);
    }

    // ---- single unit ----

    public void PrepareMove(Unit unit, Vector3 destination, float offsetRadius, Entity? target, InputMode targetMode,
        bool playerCommand, bool attackMovement, AttackModes attackMode, FactionEntity? targetEntity)
    {
        playerCommand = playerCommand && RTSHelper.IsPlayerFaction(unit);
        var movement = unit.MovementComp;
        if (movement is null || !movement.CanMove())
        {
            if (attackMovement)
            {
                LaunchNonMovementAttackLocal(unit, targetEntity, playerCommand);
            }
            else
            {
                if (playerCommand)
                {
                    ShowError(ErrorMessage.notMovable, unit, null);
                }
                movement?.OnInvalidPath(true, false);
            }
            return;
        }
        if (attackMovement)
        {
            // Mode full, for example, requires CanEngageOnAssign and lets the current target be
            // replaced. Passing also means that AttackComp is not null, which the next lines rely
            // on.
            if (!CanProceedAttackMovement(unit, playerCommand, attackMode is AttackModes.full or AttackModes.assigned,
                    attackMode is AttackModes.change or AttackModes.full, targetEntity))
            {
                return;
            }
            // The caller's offset is replaced by the stopping distance, so the ring search starts
            // near the edge of the attack range.
            offsetRadius = unit.AttackComp!.GetRange().GetStoppingDistance(targetEntity);
            if (unit.AttackComp.IsInRange(destination))
            {
                EnqueueInPlaceAttack(unit, destination, targetEntity);
                return;
            }
        }
        // The collider has to be off before the search, as the overlap tests could otherwise count
        // the unit's own earlier target position as occupied.
        movement.TriggerTargetPositionCollider(false);
        if (playerCommand)
        {
            if (!attackMovement)
            {
                SpawnTargetEffect(true, destination);
            }
            else if (targetEntity is null)
            {
                SpawnTargetEffect(false, destination);
            }
        }
        var orderDestination = destination;
        // Only the point search is deferred. The checks, the collider and the effect above happen
        // at once, so the effect shows even if the deferred part gives up.
        MatchTasks.Enqueue(() => PrepareMoveDeferred(unit, orderDestination, offsetRadius, target, targetMode, playerCommand, attackMovement, targetEntity));
    }

    private void PrepareMoveDeferred(Unit unit, Vector3 orderDestination, float offsetRadius, Entity? target, InputMode targetMode,
        bool playerCommand, bool attackMovement, FactionEntity? targetEntity)
    {
        if (unit.IsDestroyed || unit.MovementComp is not { } movement || !movement.HasAgent || IsCasting(unit))
        {
            return;
        }
        var destination = orderDestination;
        // A plain move with offset 0 onto a clear point keeps that exact point. An offset, or an
        // occupied point, leads to a ring search around it.
        if (offsetRadius > 0f || !IsPositionClear(destination, movement.GetAgentRadius(), movement.GetAgentAreaMask(), movement.CanFly()))
        {
            var points = GenerateTargetPositions(Formations.circular, destination, 1, movement.GetAgentRadius(),
                movement.GetAgentAreaMask(), movement.CanFly(), ref offsetRadius, Vector3.Zero, unit);
            if (points.Count == 0)
            {
                if (playerCommand)
                {
                    ShowError(ErrorMessage.targetPositionNotFound, unit, null);
                }
                unit.CancelJob(Unit.jobType.all);
                movement.Stop(false);
                return;
            }
            // With a reference unit the scan extends the list beyond two entries only by points no
            // farther from the unit than the one before, so the last entry is the one to take.
            destination = points[^1];
            destination.Y = unit.transform.position.Y;
        }
        if (playerCommand && !movement.IsMoving())
        {
            PlayOrderAudio(attackMovement ? unit.AttackComp?.GetOrderAudio() : movement.GetMvtOrderAudio());
        }
        // The ordered point stays as look and attack position, even when the unit has to stand on
        // another point nearby.
        EnqueueMovementTask(new MovementTask
        {
            unit = unit,
            targetPosition = destination,
            lookAtPosition = orderDestination,
            target = target,
            targetMode = targetMode,
            attack = attackMovement,
            attackTarget = targetEntity,
            attackTargetPosition = orderDestination,
        });
    }

    /// <summary>
    /// Takes the unit's present position as the destination, so an attack without walking still
    /// goes through the queue and gets its target in OnMovementRequest.
    /// </summary>
    private void EnqueueInPlaceAttack(Unit unit, Vector3 targetPosition, FactionEntity? targetEntity) =>
        EnqueueMovementTask(new MovementTask
        {
            unit = unit,
            targetPosition = unit.transform.position,
            lookAtPosition = targetPosition,
            target = targetEntity,
            targetMode = InputMode.attack,
            attack = true,
            attackTarget = targetEntity,
            attackTargetPosition = targetPosition,
        });

    // ---- group ----

    public void PrepareMove(List<Unit> units, Vector3 destination, float offsetRadius, Entity? target, InputMode targetMode,
        bool playerCommand, bool attackMovement, AttackModes attackMode, FactionEntity? targetEntity)
    {
        if (units.Count == 0)
        {
            Log.Error("[MovementManager] Attempting to move an empty list of units is not allowed!");
            return;
        }
        playerCommand = playerCommand && RTSHelper.IsPlayerFaction(units[0]);
        var groups = SortUnits(units, attackMovement ? UnitSortTypes.attackRange : UnitSortTypes.radius,
            offsetRadius, attackMode, targetEntity, destination, playerCommand);
        if (playerCommand)
        {
            if (!attackMovement)
            {
                SpawnTargetEffect(true, destination);
            }
            else if (targetEntity is null)
            {
                SpawnTargetEffect(false, destination);
            }
        }
        Fivefold.Engine.Audio.AudioClip? orderAudio = null;
        // Keys come in ascending order, so the smallest radius or stopping distance gets its
        // points first. A key exists only with a unit under it, which group[0] and the division by
        // Count rely on.
        foreach (var (key, group) in groups)
        {
            float groupOffset = attackMovement ? key : 0f;
            if (InGameUtility.Ins?.Vx_Optimization is not { } opt || opt.enableStatus)
            {
                // The units nearest the destination come first and so choose their points first.
                // The sort is skipped when a director is present with enableStatus off.
                group.Sort((a, b) => Vector3.DistanceSquared(a.transform.position, destination)
                    .CompareTo(Vector3.DistanceSquared(b.transform.position, destination)));
            }
            // Mean of the unit vectors toward the destination. It is not normalised again: two
            // units on opposite sides cancel to zero, and a spread group gives a shorter vector
            // than a compact one.
            var direction = Vector3.Zero;
            foreach (var u in group)
            {
                var d = destination - u.transform.position;
                // A unit standing exactly on the destination has no direction; normalising a zero
                // vector would give NaN and spoil the sum.
                if (d.LengthSquared() > 0f)
                {
                    direction += Vector3.Normalize(d);
                }
            }
            direction /= group.Count;
            // The first unit stands for the group: its formation, agent radius, area mask and
            // flying flag also apply to the rest.
            var first = group[0];
            var formation = GetFormation(first, attackMovement);
            var firstMovement = first.MovementComp!;
            var points = GenerateTargetPositions(formation, destination, group.Count, firstMovement.GetAgentRadius(),
                firstMovement.GetAgentAreaMask(), firstMovement.CanFly(), ref groupOffset, direction, null);
            foreach (var u in group)
            {
                if (points.Count == 0)
                {
                    if (playerCommand && RTSHelper.IsPlayerFaction(u))
                    {
                        ShowError(ErrorMessage.targetPositionNotFound, u, null);
                    }
                    continue;
                }
                if (formation == Formations.rectangular)
                {
                    var from = u.transform.position;
                    // Farthest point first: units near the destination tend to take the front row
                    // and leave the rear ones to those behind them.
                    points.Sort((a, b) => Vector3.DistanceSquared(b, from).CompareTo(Vector3.DistanceSquared(a, from)));
                }
                else if (formation == Formations.circular && attackMovement)
                {
                    var from = u.transform.position;
                    // Nearest point first, so that attackers tend to stay on their own side of the
                    // target. Plain circular moves keep the order of generation, from the inner
                    // ring outward.
                    points.Sort((a, b) => Vector3.DistanceSquared(a, from).CompareTo(Vector3.DistanceSquared(b, from)));
                }
                var point = points[0];
                points.RemoveAt(0);
                // The look position lies one direction vector beyond the point, so the units of a
                // group share one heading.
                EnqueueMovementTask(new MovementTask
                {
                    unit = u,
                    targetPosition = point,
                    lookAtPosition = point + direction,
                    target = target,
                    targetMode = targetMode,
                    attack = attackMovement,
                    attackTarget = targetEntity,
                    attackTargetPosition = destination,
                });
                if (orderAudio is null)
                {
                    if (attackMovement)
                    {
                        orderAudio = u.AttackComp?.GetOrderAudio();
                    }
                    else if (!u.MovementComp!.IsMoving())
                    {
                        orderAudio = u.MovementComp.GetMvtOrderAudio();
                    }
                }
            }
        }
        if (playerCommand)
        {
            PlayOrderAudio(orderAudio);
        }
    }

    /// <summary>
    /// Groups the units that have to walk and settles the others on the spot: attackers close
    /// enough are queued to attack in place, immobile ones go to LaunchNonMovementAttackLocal,
    /// refused ones are dropped.
    /// </summary>
    public ChainedSortedList<float, Unit> SortUnits(List<Unit> units, UnitSortTypes sortType, float offsetRadius,
        AttackModes attackMode, FactionEntity? targetEntity, Vector3 targetPosition, bool playerCommand)
    {
        var sorted = new ChainedSortedList<float, Unit>();
        foreach (var unit in units)
        {
            var movement = unit.MovementComp;
            if (movement is not null && movement.CanMove())
            {
                float key;
                if (sortType == UnitSortTypes.attackRange)
                {
                    if (!CanProceedAttackMovement(unit, playerCommand, attackMode is AttackModes.full or AttackModes.assigned,
                            attackMode is AttackModes.change or AttackModes.full, targetEntity))
                    {
                        continue;
                    }
                    key = unit.AttackComp!.GetRange().GetStoppingDistance(targetEntity);
                    // With key 7 and offset 1, a unit 7.9 away attacks in place while one exactly
                    // 8 away is grouped to walk.
                    if (key + offsetRadius > Vector3.Distance(unit.transform.position, targetPosition))
                    {
                        EnqueueInPlaceAttack(unit, targetPosition, targetEntity);
                        continue;
                    }
                }
                else
                {
                    key = movement.GetAgentRadius();
                }
                movement.TriggerTargetPositionCollider(false);
                sorted.Add(key, unit);
            }
            else if (sortType == UnitSortTypes.attackRange)
            {
                LaunchNonMovementAttackLocal(unit, targetEntity, playerCommand);
            }
            else if (playerCommand && RTSHelper.IsPlayerFaction(unit))
            {
                ShowError(ErrorMessage.notMovable, unit, null);
            }
        }
        return sorted;
    }

    // ---- formations ----

    public List<Vector3> GenerateTargetPositions(Formations formation, Vector3 originPosition, int amount, float unitRadius,
        int agentAreaMask, bool isFlyUnit, ref float offsetRadius, Vector3 unitsDirection, Unit? refUnit)
    {
        // Each pass of the loop below lays one ring or row. The list can end up longer than
        // amount, since a ring is not cut short when the number is reached, or shorter when the
        // budget runs out.
        var result = new List<Vector3>(Math.Max(amount, 1));
        if (isFlyUnit)
        {
            originPosition.Y = gameMgr?.TerrainMgr?.GetFlyingHeight() ?? originPosition.Y;
        }
        if (formation == Formations.circular)
        {
            // The caller's offsetRadius is changed and grows by one unit radius per ring. From 0
            // with radius 0.5 the rings lie at 0.8, 1.3, 1.8 and so on.
            offsetRadius += CircularStartOffset;
        }
        else
        {
            // Rows start short of the destination: the origin moves back toward the units by the
            // offset, which for attacks is the stopping distance.
            originPosition -= new Vector3(unitsDirection.X * offsetRadius, 0f, unitsDirection.Z * offsetRadius);
        }
        // With the default of 5, twelve units give rows of 5 and three units a row of 3.
        int perRow = Math.Max(1, Math.Min(movementFormation.unitsPerRow, amount));
        int layerMask = isFlyUnit ? airUnitLayerMask : groundUnitLayerMask;
        int budget = amount + ExtraIterations;
        int emptyRows = 0;
        var ring = new NativeArray<Vector3>(RingPointCount);
        try
        {
            while (true)
            {
                if (result.Count >= amount)
                {
                    return result;
                }
                if (budget <= 0)
                {
                    // The unit's own object keeps its name: only the line names it.
                    Log.Warning("[MovementManager] Maximum amount of allowed iterations in the GenerateTargetPositions method has been exceeded but not all target positions have been found "
                        + (refUnit is null ? string.Empty : refUnit.gameObject.name));
                    return result;
                }
                budget--;
                switch (formation)
                {
                    case Formations.circular:
                        CircularStep(ring, originPosition, offsetRadius, unitRadius, layerMask, refUnit, result);
                        offsetRadius += unitRadius;
                        break;
                    case Formations.rectangular:
                    {
                        int before = result.Count;
                        var rowDirection = Flat(unitsDirection);
                        // Quarter turn of the direction in the ground plane: heading (0, 0, 1)
                        // gives a row along (1, 0, 0). Without a heading the row runs along
                        // Geometry.Right.
                        rowDirection = rowDirection.LengthSquared() > 0f
                            ? Vector3.Normalize(new Vector3(rowDirection.Z, 0f, -rowDirection.X))
                            : Geometry.Right;
                        // Five slots of radius 0.5 start at −2.5 along the row and follow one unit
                        // diameter apart, at −1.5, −0.5, 0.5 and 1.5.
                        var point = originPosition - rowDirection * (unitRadius * perRow);
                        point.Y = originPosition.Y;
                        for (int i = 0; i < perRow; i++)
                        {
                            point.Y = SampleHeight(point, unitRadius, agentAreaMask, point.Y);
                            if (IsPositionClear(point, unitRadius, layerMask))
                            {
                                result.Add(point);
                            }
                            point += rowDirection * (2f * unitRadius);
                        }
                        originPosition -= new Vector3(unitsDirection.X * 2f * unitRadius, 0f, unitsDirection.Z * 2f * unitRadius);
                        if (result.Count == before)
                        {
                            emptyRows++;
                        }
                        // Empty rows are counted over the whole search, not in sequence. After
                        // maxEmptyRows, or when the budget ends short, rings around the current
                        // origin take over with a new budget; points already found stay in the
                        // list.
                        if (emptyRows >= movementFormation.maxEmptyRows || (budget <= 0 && result.Count < amount))
                        {
                            formation = Formations.circular;
                            budget = amount + ExtraIterations;
                        }
                        break;
                    }
                    default:
                    {
                        var point = originPosition;
                        point.Y = SampleHeight(point, unitRadius, agentAreaMask, point.Y);
                        // Every unit of the order shares the one point.
                        while (result.Count < amount)
                        {
                            result.Add(point);
                        }
                        break;
                    }
                }
            }
        }
        finally
        {
            ring.Dispose();
        }
    }

    /// <summary>
    /// Tests one ring and appends its clear points. Index 0 lies at 0°, 1 at −4°, 2 at +8°, 3 at
    /// −12° and so on up to 44 at +176°, so the scan moves from +z around both sides at once.
    /// </summary>
    private void CircularStep(NativeArray<Vector3> ring, Vector3 origin, float radius, float unitRadius, int layerMask, Unit? refUnit, List<Vector3> result)
    {
        var job = new BurstCircularPosition
        {
            angleIncValue = RingAngleStep,
            offsetRadius = radius,
            originPosition = origin,
            possiblePositionResult = ring,
        };
        // Scheduled and completed within the call: nothing of the ring outlives it.
        for (int i = 0; i < RingPointCount; i++)
        {
            job.Execute(i);
        }
        // A reference unit of team 0 scans from index 44, near the −z side, toward +z; as a scan
        // can stop early, this affects which point wins.
        bool reversed = refUnit is not null && refUnit.FactionTeamId == 0;
        for (int n = 0; n < RingPointCount; n++)
        {
            int i = reversed ? RingPointCount - 1 - n : n;
            if (!CheckPositionClear(ring[i], unitRadius, layerMask, refUnit, result))
            {
                break;
            }
        }
    }

    /// <summary>False when the scan of this ring should stop.</summary>
    private bool CheckPositionClear(Vector3 point, float unitRadius, int layerMask, Unit? refUnit, List<Vector3> result)
    {
        if (!IsPositionClear(point, unitRadius, layerMask))
        {
            return true;
        }
        // Without a reference unit the ring is scanned in full. With one, the first two clear
        // points are accepted as they come; if the last lies 7 from the unit, a next one at 6 is
        // added and one at 8 ends the scan.
        if (refUnit is not null && result.Count > 1)
        {
            var from = refUnit.transform.position;
            if (Vector3.DistanceSquared(result[^1], from) < Vector3.DistanceSquared(point, from))
            {
                return false;
            }
        }
        result.Add(point);
        return true;
    }

    public bool IsPositionClear(Vector3 targetPosition, float agentRadius, int agentAreaMask, bool isFlyUnit) =>
        IsPositionClear(targetPosition, agentRadius, isFlyUnit ? airUnitLayerMask : groundUnitLayerMask);

    /// <summary>
    /// Clear means that no collider of the mask lies within the agent's radius; triggers count too.
    /// </summary>
    public bool IsPositionClear(Vector3 targetPosition, float agentRadius, LayerMask layerMask) =>
        Physics.OverlapSphereNonAlloc(targetPosition, agentRadius, overlapBuffer, layerMask, QueryTriggerInteraction.Collide) == 0;

    // ---- attack checks ----

    public bool CanProceedAttackMovement(Unit unit, bool playerCommand, bool assignedAttackOnly, bool canChangeTarget, FactionEntity? targetEntity)
    {
        var attack = unit.AttackComp;
        if (attack is null)
        {
            if (playerCommand)
            {
                ShowError(ErrorMessage.canNotAttack, unit, targetEntity);
            }
            return false;
        }
        // Reported when a gate below fails: a required assign check is not passed, or a target
        // exists and may not be replaced. Once both pass, CanEngageTarget decides, also for a null
        // target.
        var code = ErrorMessage.attackTargetNoChange;
        if ((!assignedAttackOnly || attack.CanEngageOnAssign()) && (attack.Target is null || canChangeTarget))
        {
            code = attack.CanEngageTarget(targetEntity);
        }
        if (code == ErrorMessage.none)
        {
            return true;
        }
        if (playerCommand)
        {
            ShowError(code, unit, targetEntity);
        }
        return false;
    }

    public void LaunchNonMovementAttackLocal(Unit unit, FactionEntity? targetEntity, bool playerCommand)
    {
        if (unit.AttackComp is not { } attack)
        {
            return;
        }
        var targetPosition = targetEntity?.transform.position ?? unit.transform.position;
        // Set before the range test, because IsTargetInRange takes no argument and has to know the
        // target already. A target out of range stays set.
        attack.SetTargetLocal(targetEntity, targetPosition);
        if (attack.IsTargetInRange())
        {
            unit.MovementComp?.UpdateRotationTarget(targetPosition, targetEntity?.transform);
        }
        else if (playerCommand)
        {
            ShowError(ErrorMessage.attackTargetOutOfRange, unit, targetEntity);
        }
    }

    // ---- helpers ----

    public Vector3 GetRandomMovablePosition(Vector3 origin, Unit unit, float range)
    {
        // The height of the random offset is overwritten next, so the point is spread only in the
        // ground plane. It is not tested for being clear.
        var point = origin + GameRandom.insideUnitSphere * range;
        point.Y = HeightFor(unit);
        return point;
    }

    /// <summary>
    /// Armed and unarmed units have separate settings for plain moves; an attack move by a unit
    /// without an attack component falls back to nonAttackUnits.
    /// </summary>
    public Formations GetFormation(Unit unit, bool attackMovement)
    {
        if (attackMovement && unit.AttackComp is { } attack)
        {
            return attack.GetRange().GetAttackFormation();
        }
        return unit.AttackComp is not null ? movementFormation.attackUnits : movementFormation.nonAttackUnits;
    }

    public void SpawnTargetEffect(bool movement, Vector3 position) =>
        gameMgr?.EffectPool?.SpawnEffectObj(movement ? movementTargetEffect : terrainAttackTargetEffect, position, Quaternion.Identity);

    /// <summary>
    /// A flyer gets 0 if no terrain manager is at hand; a unit without a movement component counts
    /// as a ground unit.
    /// </summary>
    private float HeightFor(Unit unit) =>
        unit.MovementComp is { } m && m.CanFly() ? gameMgr?.TerrainMgr?.GetFlyingHeight() ?? 0f : TerrainManager.GROUND_Y_POS;

    private float SampleHeight(Vector3 point, float radius, int areaMask, float fallback) =>
        gameMgr?.TerrainMgr?.SampleHeight(point, radius, areaMask) ?? fallback;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static bool IsCasting(Unit unit) => unit.Army is { IsCastingSkill: true };

    private void PlayOrderAudio(Fivefold.Engine.Audio.AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Play(gameMgr?.GetGeneralAudioSource(), clip, false);
        }
    }

    private void ShowError(ErrorMessage code, Entity source, Entity? target) => ErrorMessageHandler.OnErrorMessage(code, source, target);
}

/*
 * Runs a computer player's attacks as a cycle driven by OnActiveUpdate: choose an enemy faction,
 * wait for enough resources, launch, then give orders at intervals until the attack is called off.
 * The fields targetFaction, IsAttacking and currentTarget hold the stage reached, and each stage
 * has its own timer. LaunchAttack picks the units and the first target, EngageCurrentTarget sends
 * them, and CancelAttack clears the state so that the cycle starts again. Events remove lost units
 * and end the attack when the enemy faction is eliminated.
 */
namespace Varrow;

/// <summary>
/// Picks an enemy faction for the computer player, waits until it can afford an attack, sends most
/// of its attack units at that faction's buildings one target at a time, and calls the attack off
/// when units or resources run short.
/// </summary>
public class NPCAttackManager : NPCComponent
{
    public bool canAttack = true;
    public ResourceTypeInfo[] attackResources = [];
    public NPCAttackTargetType targetFactionType = NPCAttackTargetType.random;
    public FloatRange setTargetFactionDelay = new(10f, 15f);
    public float setTargetFactionTimer;
    public FactionManager? targetFaction;
    public FloatRange launchAttackReloadRange = new(10f, 15f);
    public float launchAttackTimer;
    public ResourceInputRange[] launchAttackResources = [];
    public FloatRange attackOrderReloadRange = new(3f, 7f);
    public float attackOrderTimer;
    public bool sendOnlyIdle = true;
    public Vector3 lastAttackPos;
    public List<Unit> currentAttackUnits = new();
    public NPCAttackTargetPicker targetPicker = new();
    public FactionEntity? currentTarget;
    public ResourceInputRange[] cancelAttackResources = [];
    private bool subscribed;

    public bool IsAttacking { get; private set; }

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        if (canAttack)
        {
            Activate();
        }
        else
        {
            Deactivate();
        }
        targetFaction = null;
        IsAttacking = false;
        setTargetFactionTimer = setTargetFactionDelay.getRandomValue();
        launchAttackTimer = launchAttackReloadRange.getRandomValue();
        // Guards against a second Init, which would add the handlers twice.
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.UnitDead += OnUnitDead;
            CustomEvents.UnitConversionComplete += OnUnitConverted;
            CustomEvents.FactionEliminated += OnFactionEliminated;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.UnitDead -= OnUnitDead;
            CustomEvents.UnitConversionComplete -= OnUnitConverted;
            CustomEvents.FactionEliminated -= OnFactionEliminated;
        }
    }

    private void OnUnitDead(Unit unit)
    {
        if (unit.FactionID == FactionID)
        {
            currentAttackUnits.Remove(unit);
        }
    }

    /// <summary>
    /// No faction test is needed, since removing a unit that is not in the list does nothing.
    /// </summary>
    private void OnUnitConverted(Unit source, Unit target) => currentAttackUnits.Remove(target);

    private void OnFactionEliminated(FactionSlot slot)
    {
        if (targetFaction is not null && ReferenceEquals(slot.FactionMgr, targetFaction))
        {
            CancelAttack();
        }
    }

    private bool InPeaceTime => gameMgr?.InPeaceTime() ?? false;

    private int Amount(int factionID, string name) => gameMgr?.ResourceMgr?.GetResourceAmount(factionID, name) ?? 0;

    protected override void OnActiveUpdate()
    {
        if (targetFaction is null && !InPeaceTime)
        {
            setTargetFactionTimer -= Time.deltaTime;
            if (setTargetFactionTimer <= 0f)
            {
                setTargetFactionTimer = setTargetFactionDelay.getRandomValue();
                SetTargetFaction();
            }
        }
        // While the defence is active this timer stands still, so no new attack starts then and
        // the wait goes on where it left off.
        if (!IsAttacking && targetFaction is not null && npcMgr?.GetNPCComp<NPCDefenseManager>() is not { IsActive: true })
        {
            launchAttackTimer -= Time.deltaTime;
            if (launchAttackTimer <= 0f)
            {
                launchAttackTimer = launchAttackReloadRange.getRandomValue();
                // Each check draws a new threshold from the range, so the same stock may pass once
                // and fail the next time. With no resources listed the test passes.
                if (launchAttackResources.All(r => Amount(FactionID, r.Name) >= r.Amount.getRandomValue()))
                {
                    LaunchAttack();
                }
            }
        }
        if (IsAttacking && targetFaction is not null && !InPeaceTime)
        {
            attackOrderTimer -= Time.deltaTime;
            if (attackOrderTimer > 0f)
            {
                return;
            }
            attackOrderTimer = attackOrderReloadRange.getRandomValue();
            // One resource below its drawn amount is enough to give up, whereas the launch needs
            // all of them. An empty list never cancels; then only running out of units does.
            if (currentAttackUnits.Count == 0 || cancelAttackResources.Any(r => Amount(FactionID, r.Name) < r.Amount.getRandomValue()))
            {
                CancelAttack();
                return;
            }
            // Buildings come first, and units are chosen only if the match demands that everything
            // be destroyed and no building qualifies.
            if (currentTarget is null && !SetTargetEntity(targetFaction.buildings, false) && gameMgr?.GetDefeatCondition() == DefeatConditions.eliminateAll)
            {
                SetTargetEntity(targetFaction.units, false);
            }
            EngageCurrentTarget();
        }
    }

    public void SetTargetFaction()
    {
        if (gameMgr is null)
        {
            return;
        }
        // Sorted by the sum of the attack resources, richest first, so the first entry serves
        // mostAttackResources and the last one leastAttackResources. With stocks of 300, 500 and
        // 100 the order is 500, 300, 100.
        var candidates = gameMgr.GetFactions().Where(s => !s.Lost && s.ID != FactionID && s.FactionMgr is not null)
            .OrderByDescending(s => attackResources.Sum(r => Amount(s.ID, r.GetName()))).ToList();
        if (candidates.Count == 0)
        {
            return;
        }
        var chosen = targetFactionType switch
        {
            NPCAttackTargetType.mostAttackResources => candidates[0],
            NPCAttackTargetType.leastAttackResources => candidates[^1],
            _ => candidates[GameRandom.Range(0, candidates.Count)],
        };
        targetFaction = chosen.FactionMgr;
    }

    /// <summary>
    /// Refuses no faction, the own one, a lost one and the present target. CancelAttack must come
    /// before the assignment because it clears targetFaction. The result tells that the target
    /// changed, not that an attack was launched.
    /// </summary>
    public bool SetTargetFaction(FactionManager? newTarget, bool launchAttack)
    {
        if (newTarget is null || newTarget.FactionID == FactionID || newTarget.Slot is { Lost: true } || ReferenceEquals(newTarget, targetFaction))
        {
            return false;
        }
        CancelAttack();
        targetFaction = newTarget;
        if (launchAttack)
        {
            LaunchAttack();
        }
        return true;
    }

    public bool LaunchAttack()
    {
        if (targetFaction is null || InPeaceTime)
        {
            return false;
        }
        IsAttacking = true;
        RefreshCurrentAttackUnits();
        // Targets are chosen by their distance from this point, so the first one is the valid
        // building nearest to the own capital.
        lastAttackPos = Slot?.CapitalPosition ?? Vector3.Zero;
        currentTarget = null;
        SetTargetEntity(targetFaction.buildings, true);
        attackOrderTimer = attackOrderReloadRange.getRandomValue();
        return true;
    }

    public void RefreshCurrentAttackUnits()
    {
        float keep = npcMgr?.GetNPCComp<NPCDefenseManager>()?.GetDefenseRatio() ?? 0f;
        var all = factionMgr?.attackUnits.Where(u => !u.IsDestroyed).ToList() ?? new List<Unit>();
        // Rounded down, with the rest left for defence: with a defence ratio of 0.3 and 11 units,
        // 7.7 becomes 7 attackers and 4 stay behind.
        currentAttackUnits = all.Take((int)((1f - keep) * all.Count)).ToList();
    }

    /// <summary>
    /// Keeps a target that is already set unless told to clear it, otherwise takes the nearest
    /// valid entity. At equal distance the earlier one wins, and the result is false when none
    /// qualifies.
    /// </summary>
    public bool SetTargetEntity(IEnumerable<FactionEntity> factionEntities, bool clearCurrentTarget)
    {
        if (clearCurrentTarget)
        {
            currentTarget = null;
        }
        if (currentTarget is not null)
        {
            return true;
        }
        float best = float.MaxValue;
        foreach (var entity in factionEntities)
        {
            if (!IsValidTarget(entity))
            {
                continue;
            }
            float distance = Vector3.Distance(entity.transform.position, lastAttackPos);
            if (distance < best)
            {
                best = distance;
                currentTarget = entity;
            }
        }
        return currentTarget is not null;
    }

    public bool SetTargetEntity(IEnumerable<Building> buildings, bool clearCurrentTarget) => SetTargetEntity(buildings.Cast<FactionEntity>(), clearCurrentTarget);

    public bool SetTargetEntity(IEnumerable<Unit> units, bool clearCurrentTarget) => SetTargetEntity(units.Cast<FactionEntity>(), clearCurrentTarget);

    /// <summary>
    /// A refused entity leaves the present target in place, unless clearCurrentTarget has already
    /// removed it.
    /// </summary>
    public bool SetTargetEntity(FactionEntity? nextTarget, bool clearCurrentTarget)
    {
        if (clearCurrentTarget)
        {
            currentTarget = null;
        }
        if (nextTarget is null || !IsValidTarget(nextTarget))
        {
            return false;
        }
        currentTarget = nextTarget;
        return true;
    }

    public bool IsValidTarget(FactionEntity? entity)
    {
        if (entity is null || entity.IsDestroyed || entity.EntityHealthComp.IsDead() || targetFaction is null || entity.FactionID != targetFaction.FactionID)
        {
            return false;
        }
        // If everything has to be destroyed, any living entity of the target faction will do;
        // otherwise the picker decides.
        return gameMgr?.GetDefeatCondition() == DefeatConditions.eliminateAll || targetPicker.IsValidTarget(entity);
    }

    public void ResetCurrentTarget() => currentTarget = null;

    public bool IsUnitDeployed(Unit? unit) => unit is not null && !unit.IsDestroyed && currentAttackUnits.Contains(unit);

    public void EngageCurrentTarget()
    {
        if (!IsAttacking || targetFaction is null || InPeaceTime || currentAttackUnits.Count == 0 || gameMgr?.MvtMgr is not { } movement)
        {
            return;
        }
        // The target may have died since the last order, so a new building is looked for before
        // anyone is sent.
        if (currentTarget is not null && (currentTarget.IsDestroyed || currentTarget.EntityHealthComp.IsDead()))
        {
            currentTarget = null;
            SetTargetEntity(targetFaction.buildings, false);
        }
        if (currentTarget is null)
        {
            return;
        }
        var mode = MovementManager.AttackModes.none;
        // A building with builders at work is not attacked itself: the target becomes a builder
        // who is in progress, the last such one in the list. It stays the target for later orders
        // too, until it dies or is reset.
        if (currentTarget is Building { WorkerMgr: { } workers })
        {
            foreach (var worker in workers.GetAll())
            {
                if (!worker.IsDestroyed && worker.BuilderComp is { } builder && builder.IsInProgress())
                {
                    currentTarget = worker;
                    mode = MovementManager.AttackModes.change;
                }
            }
        }
        // With sendOnlyIdle, units that are still busy with an earlier order are not interrupted.
        var units = currentAttackUnits.Where(u => !u.IsDestroyed && (!sendOnlyIdle || u.IsIdle())).ToList();
        if (units.Count == 0)
        {
            return;
        }
        var at = currentTarget.GetSelection()?.transform.position ?? currentTarget.transform.position;
        movement.LaunchAttack(units, currentTarget, at, mode, false);
    }

    public void CancelAttack()
    {
        npcMgr?.GetNPCComp<NPCDefenseManager>()?.SendBackUnits(currentAttackUnits);
        // A new list replaces the old one instead of clearing it, so the list just handed to
        // SendBackUnits keeps its units.
        currentAttackUnits = new List<Unit>();
        currentTarget = null;
        targetFaction = null;
        IsAttacking = false;
    }
}

/*
 * Turns health loss into two reactions: an immediate strike by nearby units through
 * OnUnitSupportRequest, and a lasting defence state through LaunchDefense. While that state is
 * active, OnActiveUpdate counts cancelDefenseTimer down, and a further LaunchDefense draws it
 * afresh, so the countdown reaches StopDefense once the hits have paused. lastDefenseCenter
 * remembers the centre being guarded, and ToggleCenterDefense writes its border into the attack
 * components as their search centre. Units deployed by the attack manager are left out of that
 * step.
 */
namespace Varrow;

/// <summary>
/// Reacts to damage to the computer player: nearby attack units strike back, the units at home
/// guard the threatened centre, a running attack may be called off, and when the damage stops
/// for a while the units are sent home.
/// </summary>
public class NPCDefenseManager : NPCComponent
{
    public bool canDefend = true;
    public FloatRange defenseRatioRange = new(0.1f, 0.2f);
    public bool cancelAttackOnDefense = true;
    public FloatRange cancelDefenseReloadRange = new(3f, 7f);
    public float cancelDefenseTimer;
    public Building? lastDefenseCenter;
    public bool unitSupportEnabled = true;
    public FloatRange unitSupportRange = new(5f, 10f);
    private bool subscribed;

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        Deactivate();
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.FactionEntityHealthUpdated += OnHealthUpdated;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.FactionEntityHealthUpdated -= OnHealthUpdated;
        }
    }

    public override void Activate()
    {
        if (canDefend)
        {
            IsActive = true;
        }
    }

    /// <summary>
    /// The draw is limited to 0 to 1, so a range set too wide still gives a ratio: 1.3 comes back
    /// as 1.
    /// </summary>
    public float GetDefenseRatio() => Math.Clamp(defenseRatioRange.getRandomValue(), 0f, 1f);

    private NPCAttackManager? Attack => npcMgr?.GetNPCComp<NPCAttackManager>();

    private void OnHealthUpdated(FactionEntity entity, int value, FactionEntity? source)
    {
        // Only a loss caused by a standing entity of another faction counts; healing, a zero
        // change, damage without a source and friendly fire end here.
        if (value >= 0 || entity.FactionID != FactionID || source is null || source.IsDestroyed || source.FactionID == FactionID)
        {
            return;
        }
        OnUnitSupportRequest(entity.transform.position, source);
        // A hit on a unit deployed in an attack calls for support only. A hit on a building, or on
        // a unit that is not deployed, also starts or prolongs the defence.
        if (!(entity is Unit unit && Attack?.IsUnitDeployed(unit) == true))
        {
            LaunchDefense(entity.transform.position, false);
        }
    }

    public bool OnUnitSupportRequest(Vector3 position, FactionEntity? target)
    {
        if (!unitSupportEnabled || target is null || factionMgr is null || gameMgr?.MvtMgr is not { } movement)
        {
            return false;
        }
        // Drawn once per request, so the units are all measured against the same radius.
        float range = unitSupportRange.getRandomValue();
        var near = factionMgr.attackUnits.Where(u => !u.IsDestroyed && Vector3.Distance(u.transform.position, position) <= range).ToList();
        if (near.Count > 0)
        {
            var at = target.GetSelection()?.transform.position ?? target.transform.position;
            movement.LaunchAttack(near, target, at, MovementManager.AttackModes.none, false);
        }
        // True means the request was accepted, even when no unit was near enough to be sent.
        return true;
    }

    public void LaunchDefense(Vector3 defensePosition, bool forceCapitalChange)
    {
        // Set before the IsActive check, so a new hit prolongs a running defence: with 1 second
        // left and a draw of 5, the countdown starts again from 5.
        cancelDefenseTimer = cancelDefenseReloadRange.getRandomValue();
        var centre = BuildingManager.GetClosestBuilding(defensePosition, factionMgr?.buildingCenters ?? new List<Building>());
        ToggleCenterDefense(centre, true, forceCapitalChange);
        if (IsActive)
        {
            return;
        }
        Activate();
        // Reached only when the defence was not yet active, so later hits during the same defence
        // do not call the attack off again.
        if (cancelAttackOnDefense && Attack is { IsAttacking: true } attack)
        {
            attack.CancelAttack();
        }
    }

    public void StopDefense()
    {
        Deactivate();
        ToggleCenterDefense(null, false, false);
        // Without this reset, the next defence at the same centre would count as unchanged in
        // ToggleCenterDefense and return before giving the units their search centre back.
        lastDefenseCenter = null;
        SendBackUnits(factionMgr?.attackUnits.ToList() ?? new List<Unit>());
    }

    public void ToggleCenterDefense(Building? nextDefenseCenter, bool enable, bool forceCapitalChange)
    {
        if (enable)
        {
            // An unchanged centre needs no new pass over the units. This also covers having no
            // centre now and none before.
            if (ReferenceEquals(nextDefenseCenter, lastDefenseCenter))
            {
                return;
            }
            // A defended capital stays the defence centre unless told otherwise.
            if (!(lastDefenseCenter is not null && lastDefenseCenter.FactionCapital && !forceCapitalChange))
            {
                lastDefenseCenter = nextDefenseCenter;
            }
            if (lastDefenseCenter is null)
            {
                return;
            }
        }
        // Disabling yields null, which takes the search centre away from the units again.
        var border = enable ? lastDefenseCenter?.BorderComp : null;
        foreach (var unit in factionMgr?.attackUnits ?? new List<Unit>())
        {
            if (unit.IsDestroyed || Attack?.IsUnitDeployed(unit) == true)
            {
                continue;
            }
            // A unit with several attacks needs the border on each of them; the single attack
            // component is used only when there is no such manager.
            if (unit.MultipleAttackMgr is { } attacks)
            {
                foreach (var attack in attacks.AttackEntities)
                {
                    attack.SearchRangeCenter = border;
                }
            }
            else if (unit.AttackComp is { } attack)
            {
                attack.SearchRangeCenter = border;
            }
        }
    }

    protected override void OnActiveUpdate()
    {
        cancelDefenseTimer -= Time.deltaTime;
        if (cancelDefenseTimer <= 0f)
        {
            StopDefense();
        }
    }

    public void SendBackUnits(IEnumerable<Unit> units)
    {
        if (gameMgr?.MvtMgr is not { } movement)
        {
            return;
        }
        foreach (var unit in units)
        {
            if (unit is null || unit.IsDestroyed)
            {
                continue;
            }
            // Home is the creator if it still stands, else the capital, else nothing. The
            // destination falls back in turn from the rally point to the home's position, the
            // slot's camera position and finally the unit's own place, so there is always
            // somewhere to move to.
            var home = unit.Creator is { IsDestroyed: false } creator ? creator : Slot?.GetCapitalBuilding() is { IsDestroyed: false } capital ? capital : null;
            var destination = home?.RallyPoint?.position ?? home?.transform.position ?? Slot?.GetCamLookAtPosition() ?? unit.transform.position;
            movement.Move(unit, destination, home?.GetRadius() ?? 0f, home, InputMode.building, false);
        }
    }
}

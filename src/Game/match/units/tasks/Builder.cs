/*
 * Runs the repair job on top of the shared task loop. SetTarget checks an order and hands it to
 * the base, SetTargetLocal takes a worker place and starts the walk, and one-second ticks then add
 * health until the building is full. Stop gives the worker place back while the building still
 * stands. Init must run first, since it supplies the unit and the game manager.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>Constructs and repairs buildings of its own faction.</summary>
public class Builder : UnitComponent<Building>
{
    public bool constructFreeBuildings;
    public int healthPerSecond = 5;
    public AudioClip[] constructionAudio = [];
    public CodeCategoryField restrictions = new();

    public override void Init(GameManager gameMgr, Unit owner)
    {
        base.Init(gameMgr, owner);
        // The rate is scaled and cut to a whole number: 5 at a modifier of 1.5 becomes 7, not 7.5.
        // A second Init would scale the scaled value again.
        healthPerSecond = (int)(healthPerSecond * gameMgr.GetSpeedModifier());
    }

    /// <summary>
    /// The list names what may not be built, so an empty list allows every building. Null is
    /// refused.
    /// </summary>
    public bool CanBuild(Building? building) => building is not null && !restrictions.Contains(building.GetCode(), building.GetCategory());

    public bool CanConstructFreeBuilding() => constructFreeBuildings;

    /// <summary>
    /// Full health is the break condition, so the base ends the job by itself in the update after
    /// the tick that fills the building.
    /// </summary>
    protected override bool OnActiveUpdate() =>
        OnActiveUpdate(1f, UnitAnimState.building, constructionAudio, Target!.HealthComp.CurrHealth >= Target.HealthComp.MaxHealth, true, true);

    protected override void OnInProgressEnabled(float reloadTime, UnitAnimState activeAnimState, AudioClip[] inProgressAudio)
    {
        base.OnInProgressEnabled(reloadTime, activeAnimState, inProgressAudio);
        CustomEvents.OnUnitStartBuilding(unit!, Target!);
    }

    protected override void OnInProgress() => Target?.HealthComp.AddHealth(healthPerSecond, unit, false);

    protected override void OnTargetSearch()
    {
        if (unit?.FactionMgr is not { } faction)
        {
            return;
        }
        // The first damaged building in list order is taken, not the nearest one.
        foreach (var building in faction.buildings)
        {
            if (building.gameObject.activeInHierarchy && building.HealthComp.CurrHealth < building.HealthComp.MaxHealth
                && Vector3.Distance(building.transform.position, transform.position) < autoBehavior.searchRange)
            {
                SetTarget(building, InputMode.none);
                return;
            }
        }
    }

    public override ErrorMessage SetTarget(Building target, InputMode targetMode)
    {
        if (!target.Placed)
        {
            return ErrorMessage.buildingNotPlaced;
        }
        if (!CanBuild(target))
        {
            return ErrorMessage.entityNotAllowed;
        }
        if (unit is not null && target.FactionID != unit.FactionID)
        {
            return ErrorMessage.targetDifferentFaction;
        }
        if (target.HealthComp.CurrHealth >= target.HealthComp.MaxHealth)
        {
            return ErrorMessage.targetMaxHealth;
        }
        if (target.WorkerMgr is { } workers && workers.currWorkers >= workers.GetAvailableSlots())
        {
            return ErrorMessage.targetMaxWorkers;
        }
        // The caller's targetMode is not used; the command goes out as a builder order.
        return base.SetTarget(target, InputMode.builder);
    }

    public override void SetTargetLocal(Building? building)
    {
        if (building is null || ReferenceEquals(building, Target) || unit is null)
        {
            return;
        }
        // Places are counted again, because online the order runs later than the check in
        // SetTarget and others may have taken them.
        if (building.WorkerMgr is { } workers && workers.currWorkers >= workers.GetAvailableSlots())
        {
            return;
        }
        // The old job ends while Target still names the old building, so the right worker place is
        // released.
        Stop();
        inProgress = false;
        Target = building;
        var spot = building.WorkerMgr?.Add(unit) ?? building.transform.position;
        gameMgr?.MvtMgr?.PrepareMove(unit, spot, building.GetRadius(), building, InputMode.building, false, false, MovementManager.AttackModes.none, null);
        CustomEvents.OnUnitBuildingOrder(unit, building);
    }

    public override bool Stop()
    {
        // The base clears Target, so the building is kept here for the release and the event.
        var building = Target;
        if (!base.Stop())
        {
            return false;
        }
        if (building is not null && !building.IsDestroyed && unit is not null)
        {
            building.WorkerMgr?.Remove(unit);
            CustomEvents.OnUnitStopBuilding(unit, building);
        }
        return true;
    }
}

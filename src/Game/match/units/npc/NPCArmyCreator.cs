/*
 * Registers the listed fighting kinds with the unit creator in Init, then raises the minimum of
 * each regulator step by step in OnActiveUpdate. The monitor holds the codes, so an upgraded kind
 * is looked up under its new one.
 */
namespace Varrow;

/// <summary>Marks the fighting unit kinds of the computer player and raises their minimum amounts to their maximum.</summary>
public class NPCArmyCreator : NPCComponent
{
    public List<UnitAttack> armyUnits = new();
    public NPCActiveRegulatorMonitor armyUnitsMonitor = new();
    public bool forceArmyCreation;

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        if (forceArmyCreation)
        {
            Activate();
        }
        else
        {
            Deactivate();
        }
        // Set whatever forceArmyCreation says, since Deactivate leaves IsActive alone and the
        // component must keep updating.
        IsActive = true;
        ActivateArmyUnitRegulators();
    }

    public override void Activate()
    {
        IsActive = true;
        forceArmyCreation = true;
    }

    // Only the flag goes: the army creator runs every frame once it is set up.
    public override void Deactivate() => forceArmyCreation = false;

    protected override void OnDisable() => armyUnitsMonitor.Disable();

    public void ActivateArmyUnitRegulators()
    {
        if (factionMgr is null || npcMgr?.GetNPCComp<NPCUnitCreator>() is not { } creator)
        {
            return;
        }
        armyUnitsMonitor.Init(factionMgr);
        foreach (var attack in armyUnits)
        {
            if (attack.GetComponent<Unit>() is { } unit && creator.ActivateUnitRegulator(unit) is { } regulator)
            {
                armyUnitsMonitor.Replace("", regulator.Code);
            }
        }
    }

    protected override void OnActiveUpdate()
    {
        // The flag is cleared first and set again by any kind still below its maximum, so after
        // the loop it tells whether a minimum was raised in this frame.
        Deactivate();
        var creator = npcMgr?.GetNPCComp<NPCUnitCreator>();
        // Loops over a copy, because GetAll hands out the monitor's own list and an upgrade during
        // the loop would change it.
        foreach (var code in armyUnitsMonitor.GetAll().ToArray())
        {
            if (creator?.GetActiveUnitRegulator(code) is not { } regulator)
            {
                Log.Info("[NPCArmyCreator] no regulator for the army kind " + code);
                continue;
            }
            if (regulator.MinAmount < regulator.MaxAmount)
            {
                Activate();
                regulator.IncMinAmount();
            }
        }
    }
}

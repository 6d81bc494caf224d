/*
 * Keeps lists of the units in play and of those without a faction, and builds new units from
 * templates. CreateUnit is the entry: offline it goes straight to CreateUnitLocal, online it sends
 * an input instead. CreateUnitLocal copies the template and calls Unit.Init, whose created event
 * comes back here to AddUnit, so the lists are filled by events and not by the factory. Init must
 * run before this, since it stores the game manager and subscribes to those events.
 */
namespace Varrow;

/// <summary>
/// The battle's unit registry and factory. Online a creation is a match command, so every peer
/// creates the same unit in the same order and gives it the same key.
/// </summary>
public class UnitManager : Behaviour
{
    public List<Unit> freeUnits = new();
    public Vector4 freeUnitColor = MatchColors.black;
    public object? defaultAnimController;
    public List<Unit> allUnits = new();
    private GameManager? gameMgr;
    /// <summary>
    /// Makes Subscribe safe to repeat: a second Init does not attach the handlers twice, which
    /// would list a new unit twice in allUnits.
    /// </summary>
    private bool subscribed;

    public List<Unit> GetFreeUnits() => freeUnits;

    public Vector4 GetFreeUnitColor() => freeUnitColor;

    public object? GetDefaultAnimController() => defaultAnimController;

    public List<Unit> GetAllUnits() => allUnits;

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        Subscribe(true);
    }

    /// <summary>
    /// The events are reached through the CustomEvents class, so handlers left attached would go on
    /// receiving units after this manager is destroyed.
    /// </summary>
    protected override void OnDestroy() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (on == subscribed)
        {
            return;
        }
        subscribed = on;
        if (on)
        {
            CustomEvents.UnitCreated += AddUnit;
            CustomEvents.UnitDead += RemoveUnit;
            CustomEvents.UnitInstanceUpgraded += RemoveUnit;
            CustomEvents.UnitConversionStart += OnUnitConversionStart;
        }
        else
        {
            CustomEvents.UnitCreated -= AddUnit;
            CustomEvents.UnitDead -= RemoveUnit;
            CustomEvents.UnitInstanceUpgraded -= RemoveUnit;
            CustomEvents.UnitConversionStart -= OnUnitConversionStart;
        }
    }

    public void OnFactionSlotsInitialized()
    {
        // Walks a copy, because Unit.Init raises the created event and its handlers may change
        // freeUnits during the loop. The units get faction -1, level 1 and their own position as
        // the place to go to.
        foreach (var unit in freeUnits.ToArray())
        {
            unit.Init(gameMgr!, -1, true, null, unit.transform.position, 1);
        }
    }

    public void AddUnit(Unit unit)
    {
        allUnits.Add(unit);
        // Units listed before OnFactionSlotsInitialized come through here as well when their Init
        // announces them, so the check keeps them from being listed twice.
        if (unit.IsFree() && !freeUnits.Contains(unit))
        {
            freeUnits.Add(unit);
        }
    }

    public void RemoveUnit(Unit unit)
    {
        allUnits.Remove(unit);
        if (unit.IsFree())
        {
            freeUnits.Remove(unit);
        }
    }

    public void OnUnitConversionStart(Unit source, Unit target)
    {
        // Runs while the target still counts as free. Once AssignFaction has cleared that flag,
        // RemoveUnit would no longer look in freeUnits. The unit stays in allUnits, as it is still
        // in play.
        if (target.IsFree())
        {
            freeUnits.Remove(target);
        }
    }

    /// <summary>
    /// The sending form. It makes no authority test: each call creates one unit on every peer,
    /// so callers call it on one peer only.
    /// </summary>
    public void CreateUnit(Unit unit, int factionID, Building? createdBy, bool free, bool updatePopulation, int heroId, int level,
        Vector3 spawnPosition, Quaternion spawnRotation, Vector3 gotoPosition)
    {
        if (!GameManager.MultiplayerGame)
        {
            CreateUnitLocal(unit, factionID, createdBy, free, updatePopulation, heroId, level, spawnPosition, spawnRotation, gotoPosition);
            return;
        }
        // The two flags travel in one number: 0 is a free unit, 1 a faction unit that leaves the
        // population alone, 2 one that is counted. For a free unit updatePopulation is ignored, as
        // it is in CreateUnitLocal.
        var input = new NetworkInput(InputMode.create, InputMode.unit)
        {
            initialPosition = spawnPosition,
            targetPosition = gotoPosition,
            value = free ? 0 : updatePopulation ? 2 : 1,
            valueA = heroId,
            valueB = level,
        };
        InputManager.SendInput(input, unit, createdBy, factionID, false);
    }

    /// <summary>
    /// Builds the unit on this peer and returns it, or returns null when there is no template or
    /// Init has not run yet.
    /// </summary>
    public Unit? CreateUnitLocal(Unit? unit, int factionID, Building? createdBy, bool free, bool updatePopulation, int heroId, int level,
        Vector3 spawnPosition, Quaternion spawnRotation, Vector3 gotoPosition)
    {
        if (unit is null || gameMgr is null)
        {
            return null;
        }
        unit.movementComp?.DisableAgentOnTemplate();
        Log.Info("[Reconnect AA] createUnitFINAL Key(" + (InputManager.Instance?.lastKey ?? 0) + ") ** HeroID: " + heroId + " ** factionID: " + factionID);
        // The hero id is written to the template before copying, so the copy has it when its Init
        // runs. The template keeps that id afterwards, and a negative heroId leaves whatever is
        // there.
        if (heroId >= 0 && unit.GetComponent<ArmyUnit>() is { } templateArmy && templateArmy.choosedHeroId != heroId)
        {
            templateArmy.SetHeroId(heroId);
        }
        var copy = GameObject.Instantiate(unit.gameObject, spawnPosition, spawnRotation);
        var newUnit = copy.GetComponent<Unit>()!;
        newUnit.Init(gameMgr, factionID, free, createdBy, gotoPosition, level);
        // Unit.Disable later gives back the same number of slots.
        if (!free && updatePopulation)
        {
            gameMgr.GetFaction(factionID)?.UpdateCurrentPopulation(newUnit.GetPopulationSlots());
            newUnit.FactionMgr?.UpdateLimitsList(newUnit.GetCode(), newUnit.GetCategory(), true);
        }
        return newUnit;
    }
}

/*
 * Turns health changes into construction progress, damage visuals and the effects of destruction.
 * Each change reaches OnHealthUpdated, where CheckState moves states between two stacks; reaching
 * the maximum runs CompleteConstruction, which swaps the construction states for the built ones
 * and calls Building.OnBuilt. The building's IsBuilt flag decides whether rising or falling health
 * activates states. DestroyFactionEntityLocal takes back what completion granted.
 */
namespace Varrow;

/// <summary>
/// A building's health doubles as its construction progress: placed at 0, built at the
/// maximum. Visual states come and go as health crosses their ranges.
/// </summary>
public class BuildingHealth : FactionEntityHealth
{
    public Building building = null!;
    public List<State> constructionStates = new();
    public State? constructionCompleteState = new();
    public List<State> builtStates = new();
    /// <summary>
    /// The top is the next state to activate, while activeStates keeps those already reached, the
    /// latest on top. The order of pushing therefore decides the order of activation.
    /// </summary>
    public Stack<State> inactiveStates = new();
    public Stack<State> activeStates = new();
    public State? lastState;

    public override void Init(GameManager gameMgr, FactionEntity source)
    {
        base.Init(gameMgr, source);
        building = (Building)source;
        building.IsBuilt = false;
        inactiveStates.Clear();
        activeStates.Clear();
        foreach (var state in constructionStates)
        {
            inactiveStates.Push(state);
        }
    }

    public override void OnHealthUpdated(int value, FactionEntity? source)
    {
        if (building.Army is { showHPDebug: true })
        {
            Log.Info("[HP bug] OnHealthUpdated: " + value);
        }
        base.OnHealthUpdated(value, source);
        CustomEvents.OnBuildingHealthUpdated(building, value, source);
        CheckState(value > 0);
    }

    public override void OnMaxHealthReached(int value, FactionEntity? source)
    {
        base.OnMaxHealthReached(value, source);
        CompleteConstruction();
    }

    public void CompleteConstruction()
    {
        // A repaired building can reach full health again; a second pass would reverse the states
        // and grant the population slots twice.
        if (building.IsBuilt)
        {
            return;
        }
        building.IsBuilt = true;
        if (constructionCompleteState is not null)
        {
            ActivateState(constructionCompleteState);
        }
        inactiveStates.Clear();
        activeStates.Clear();
        // Pushing the reversed list leaves its first entry on top, so builtStates has to begin
        // with the highest healthRange.max. The list is reversed in place.
        builtStates.Reverse();
        foreach (var state in builtStates)
        {
            inactiveStates.Push(state);
        }
        building.ToggleModel(true);
        // Listeners hear of completion before OnBuilt runs, so the border, population slots and
        // resource bonus are not yet in place.
        CustomEvents.OnBuildingBuilt(building);
        building.TaskLauncherComp?.Init(gameMgr, building);
        building.OnBuilt();
    }

    public void CheckState(bool healthIncrease)
    {
        // Integer division rounds down: 299 of 300 gives 99.
        int perc = maxHealth == 0 ? 0 : CurrHealth * 100 / maxHealth;
        // States advance while a site gains health or a finished building loses it, and step back
        // otherwise. With built maxima of 70 and 30, a fall to 60 percent activates the first and
        // a fall to 20 the second; repair to 50 drops the second and activates the first again.
        if (building.IsBuilt != healthIncrease)
        {
            while (inactiveStates.Count > 0 && inactiveStates.Peek().healthRange.max >= perc)
            {
                var state = inactiveStates.Pop();
                ActivateState(state);
                activeStates.Push(state);
            }
        }
        else
        {
            while (activeStates.Count > 0 && activeStates.Peek().healthRange.max < perc)
            {
                inactiveStates.Push(activeStates.Pop());
                ActivateState(activeStates.Count > 0 ? activeStates.Peek() : null);
            }
        }
    }

    /// <summary>
    /// The earlier state is not switched off, so a state must itself hide what a former one showed.
    /// Null only clears lastState.
    /// </summary>
    public virtual void ActivateState(State? newState)
    {
        newState?.Toggle(true);
        lastState = newState;
    }

    /// <summary>
    /// Runs through the remaining states whatever the health, ending on the one at the bottom of
    /// the stack.
    /// </summary>
    public virtual void ForceDestroyModel()
    {
        while (inactiveStates.Count > 0)
        {
            var state = inactiveStates.Pop();
            ActivateState(state);
            activeStates.Push(state);
        }
    }

    /// <summary>
    /// States are pushed in the given order, so the last entry ends on top, whereas
    /// CompleteConstruction puts the first there. An empty array keeps the current states.
    /// </summary>
    public void SetHPState(State[] states)
    {
        if (states.Length == 0)
        {
            return;
        }
        inactiveStates.Clear();
        activeStates.Clear();
        builtStates = new List<State>(states);
        foreach (var state in states)
        {
            inactiveStates.Push(state);
        }
        CheckState(true);
    }

    public override void DestroyFactionEntityLocal(bool upgrade)
    {
        base.DestroyFactionEntityLocal(upgrade);
        if (!building.IsFree())
        {
            if (building.BorderComp is not null)
            {
                building.BorderComp.Disable();
            }
            else
            {
                building.CurrentCenter?.UnegisterBuilding(building);
            }
            // OnBuilt grants slots and bonus on completion, so an unfinished building has none to
            // give back.
            if (building.IsBuilt)
            {
                building.RemovePopulationSlots();
                building.ToggleResourceBonus(false);
            }
        }
        if (!upgrade)
        {
            CheckState(false);
            CustomEvents.OnBuildingDestroyed(building);
        }
        // An upgrade replaces the capital with its upgraded form; the faction is not beaten.
        if (building.FactionCapital && !upgrade)
        {
            gameMgr.OnFactionDefeated(building.FactionID, false);
        }
    }

    [Serializable]
    public sealed class State
    {
        public IntRange healthRange = new(0, 100);
        public GameObject?[] showChildObjects = [];
        public GameObject?[] hideChildObjects = [];

        public void Toggle(bool enable)
        {
            foreach (var go in showChildObjects)
            {
                go?.SetActive(enable);
            }
            foreach (var go in hideChildObjects)
            {
                go?.SetActive(!enable);
            }
        }

        public bool IsPassedMaxHP(int perc) => healthRange.max >= perc;

        public bool IsPassedMinHP(int perc) => perc >= healthRange.min;

        public void Fix()
        {
            // Lowering a minimum of 0 lets a percentage below zero still pass IsPassedMinHP.
            if (healthRange.min == 0)
            {
                healthRange.min = -9999;
            }
        }
    }
}

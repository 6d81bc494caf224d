/*
 * Tracks one scenario goal by listening to game-wide events between Enable and Disable. Resource
 * and entity handlers filter those events and feed OnProgress, which calls Complete once
 * CurrAmount reaches targetAmount; the death of a defended entity leads to Forfeit instead. Both
 * endings tell the mission manager first, then raise the global event, then run the mission's own
 * actions. Time limits are only data here: Enable returns them to its caller, and no timer runs in
 * this class.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>
/// One goal of a scenario: collect a resource, eliminate or produce entities, or a goal moved on
/// from outside; with an optional survival timer or time limit and entities that must not fall.
/// </summary>
public sealed class Mission
{
    public enum Type
    {
        collectResource = 0,
        eliminate = 1,
        produce = 2,
        custom = 3,
    }

    [Serializable]
    public struct TimeCondition
    {
        public bool survivalTimeEnabled;
        public float survivalTime;
        public bool timeLimitEnabled;
        public float timeLimit;
    }

    public string code = "mission_code";
    public string name = "mission_name";
    public string description = "mission_description";
    public object? icon;
    public Type type = Type.collectResource;
    public ResourceTypeInfo? targetResource;
    public CodeCategoryField[] targetCode = [];
    /// <summary>
    /// Compared only when progress arrives, so even a target of 0 waits for the first OnProgress
    /// call.
    /// </summary>
    public int targetAmount = 1;
    public TimeCondition timeCondition;
    public CodeCategoryField[] defendFactionEntities = [];
    public ResourceInput[] completeResources = [];
    public AudioClip? completeAudio;
    public List<Action> startEvent = new();
    public List<Action> completeEvent = new();
    public List<Action> failEvent = new();
    /// <summary>
    /// Null until Enable; the null-conditional calls then skip audio, rewards and manager updates,
    /// while events and actions still run.
    /// </summary>
    private GameManager? gameMgr;

    public int CurrAmount { get; set; }

    public string GetCode() => code;

    public string GetName() => name;

    public string GetDescription() => description;

    public object? GetIcon() => icon;

    public Type GetMissionType() => type;

    public int GetTargetAmount() => targetAmount;

    /// <summary>
    /// Pair each call with Disable: a second subscription would make every matching event count
    /// twice.
    /// </summary>
    public TimeCondition Enable(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        Subscribe(true);
        CurrAmount = 0;
        CustomEvents.OnMissionStart(this);
        Run(startEvent);
        return timeCondition;
    }

    public void Disable() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (on)
        {
            if (type == Type.collectResource)
            {
                CustomEvents.FactionResourceUpdated += OnFactionResourceUpdated;
            }
            else if (type == Type.produce)
            {
                CustomEvents.UnitCreated += OnFactionEntityEvent;
                CustomEvents.BuildingBuilt += OnFactionEntityEvent;
            }
            // Needed for all mission types, since defended entities can fall during any of them.
            CustomEvents.FactionEntityDead += OnFactionEntityEvent;
        }
        else
        {
            // Removing a handler that was not added does nothing, so type need not be checked
            // here.
            CustomEvents.FactionResourceUpdated -= OnFactionResourceUpdated;
            CustomEvents.UnitCreated -= OnFactionEntityEvent;
            CustomEvents.BuildingBuilt -= OnFactionEntityEvent;
            CustomEvents.FactionEntityDead -= OnFactionEntityEvent;
        }
    }

    public void OnFactionResourceUpdated(ResourceTypeInfo resourceType, int factionID, int amount)
    {
        // Spending never takes progress back.
        if (amount > 0 && factionID == GameManager.PlayerFactionID && resourceType.GetName() == targetResource?.GetName())
        {
            OnProgress(amount);
        }
    }

    /// <summary>
    /// The cast selects the FactionEntity overload; without it the method would call itself
    /// forever.
    /// </summary>
    private void OnFactionEntityEvent(Unit unit) => OnFactionEntityEvent((FactionEntity)unit);

    private void OnFactionEntityEvent(Building building) => OnFactionEntityEvent((FactionEntity)building);

    public void OnFactionEntityEvent(FactionEntity factionEntity)
    {
        bool own = factionEntity.FactionID == GameManager.PlayerFactionID;
        // An entity without a health component counts as alive.
        bool dead = factionEntity.EntityHealthComp is { } health && health.IsDead();
        // Tested before progress, so losing a defended entity fails the mission whatever its type.
        if (own && dead && defendFactionEntities.Any(f => f.Contains(factionEntity.GetCode(), factionEntity.GetCategory())))
        {
            Forfeit();
            return;
        }
        // Creation and death events share this handler, so the dead flag tells them apart: a
        // produce mission also hears its own units die, but does not count them.
        bool counts = (dead && type == Type.eliminate && !own) || (!dead && type == Type.produce && own);
        if (counts && targetCode.Any(f => f.Contains(factionEntity.GetCode(), factionEntity.GetCategory())))
        {
            OnProgress(1);
        }
    }

    /// <summary>Moves the mission on; a custom mission moves only through this.</summary>
    public void OnProgress(int value)
    {
        // The interface is refreshed before completion: at 80 of 100, a gain of 50 shows 130, and
        // Complete then sets 100.
        CurrAmount += value;
        gameMgr?.MissionMgr?.RefreshUI();
        if (CurrAmount >= targetAmount)
        {
            Complete();
        }
    }

    public void Complete()
    {
        AudioManager.Play(gameMgr?.GetGeneralAudioSource(), completeAudio, false);
        gameMgr?.ResourceMgr?.UpdateRequiredResources(completeResources, true, GameManager.PlayerFactionID);
        // Drops any overshoot, and fills the count when Complete is called directly.
        CurrAmount = targetAmount;
        gameMgr?.MissionMgr?.EnableNext();
        CustomEvents.OnMissionComplete(this);
        Run(completeEvent);
    }

    public void Forfeit()
    {
        gameMgr?.MissionMgr?.OnFailed();
        CustomEvents.OnMissionFail(this);
        Run(failEvent);
    }

    private static void Run(List<Action> actions)
    {
        // An action must not add to or remove from the list being run, as that breaks the
        // enumeration; an exception skips the remaining actions.
        foreach (var action in actions)
        {
            action();
        }
    }
}

/*
 * Holds one task's settings and carries out its effect: creating a unit, upgrading, destroying the
 * owner or changing attack locks. Init ties the task to its owner and match and must come before
 * launching. Launch then takes the cost and counts population, Start only fires its events, and
 * either Complete applies the effect or Cancel gives back what Launch took. No timer or queue runs
 * here, so the caller decides when each step happens. Availability is kept twice, in the task's
 * own flag and in the match's status per code and faction.
 */
using System.Globalization;
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>
/// One launchable task of a task launcher. In this game every hero card of the shop is a
/// unit-creation task whose code ends with "_" and the hero id.
/// </summary>
[Serializable]
public sealed class FactionEntityTask
{
    public const int HeroCodeUnknown = -1;
    /// <summary>
    /// Cached for a code without a numeric ending; being negative, it fails the id &gt;= 0 test in
    /// GetHeroCategory.
    /// </summary>
    public const int NotAHeroTask = -2;

    public string code = "new_task_code";
    public List<FactionTypeInfo> factionTypes = new();
    public string description = "describe your task here";
    public TaskTypes type = TaskTypes.createUnit;
    public int taskPanelCategory;
    public object? icon;
    public float reloadTime = 3f;
    public List<ResourceInput> requiredResources = new();
    public List<ResourceInput> completeResources = new();
    public AudioClip? launchAudio;
    public AudioClip? completeAudio;
    public AudioClip? cancelAudio;
    public UseMode useMode = UseMode.multiple;
    public bool _isAvailable = true;
    public UnitCreationTaskAttributes unitCreationAttributes = new();
    public Upgrade? upgrade;
    public int upgradeTargetID;
    public bool oneInstanceUpgrade;
    public List<string> unlockAttackTypes = new();
    public List<string> lockAttackTypes = new();
    public bool switchAttack;
    public string targetAttackType = "target_attack_code";
    public List<TaskLockStatus> updateTasksOnComplete = new();
    public List<Action> launchEvent = new();
    public List<Action> startEvent = new();
    public List<Action> completeEvent = new();
    public List<Action> cancelEvent = new();
    public int heroCode = HeroCodeUnknown;
    private GameManager? gameMgr;

    public int ID { get; set; }

    public FactionEntity? factionEntity { get; set; }

    public string UnitCode { get; private set; } = "";

    public string UnitCategory { get; private set; } = "";

    public int UnitPopulationSlots { get; private set; }

    public bool IsAvailable
    {
        get => _isAvailable;
        set => _isAvailable = value;
    }

    public string GetCode() => code;

    public string GetDescription() => description;

    public TaskTypes GetTaskType() => type;

    public int GetTaskPanelCategory() => taskPanelCategory;

    public object? GetIcon() => icon;

    public float GetReloadTime() => reloadTime;

    public List<ResourceInput> GetRequiredResources() => requiredResources;

    /// <summary>
    /// Hands out a copy, while GetRequiredResources returns the live list, where an edit changes
    /// the task's price.
    /// </summary>
    public List<ResourceInput> GetCompleteResources() => new(completeResources);

    public string? GetUpgradeSourceCode() => upgrade?.Source?.GetCode();

    /// <summary>
    /// Swaps in a new entry under the same resource name; an index outside the list is ignored.
    /// </summary>
    public void SetRequiredResource(int amount, int index)
    {
        if (index >= 0 && index < requiredResources.Count)
        {
            requiredResources[index] = new ResourceInput(requiredResources[index].Name, amount);
        }
    }

    private TaskStatusManager? Status => gameMgr?.TaskMgr?.Status;

    private ResourceManager? Resources => gameMgr?.ResourceMgr;

    private int OwnerFaction => factionEntity?.FactionID ?? -1;

    /// <summary>
    /// Returns false when factionTypes has entries but not the owner's type; an empty list accepts
    /// every faction. By then the manager, owner and id are set, but the reload time and unit data
    /// are not.
    /// </summary>
    public bool Init(GameManager gameMgr, FactionEntity owner, int id)
    {
        this.gameMgr = gameMgr;
        factionEntity = owner;
        ID = id;
        var ownerType = gameMgr.GetFaction(owner.FactionID)?.GetTypeInfo();
        if (factionTypes.Count > 0 && (ownerType is null || !factionTypes.Contains(ownerType)))
        {
            return false;
        }
        IsAvailable = Status?.IsTaskEnabled(code, OwnerFaction, IsAvailable) ?? IsAvailable;
        // Scales the field in place, so a second Init would divide again. Modifiers below 1 count
        // as 1: 3 seconds stays 3 at 0.5 and becomes 1.5 at 2.
        reloadTime /= Math.Max(gameMgr.GetSpeedModifier(), 1f);
        // With several prefabs the first one stands for the task in population and limits, since
        // the random pick happens only on completion.
        if (type == TaskTypes.createUnit && unitCreationAttributes.prefabs.Count > 0)
        {
            var first = unitCreationAttributes.prefabs[0];
            UnitPopulationSlots = first.GetPopulationSlots();
            UnitCode = first.GetCode();
            UnitCategory = first.GetCategory();
        }
        return true;
    }

    /// <summary>
    /// Asks the status afresh, because another task with this code may have toggled it since Init;
    /// without a status manager the task's own flag answers.
    /// </summary>
    public bool IsEnabled() => Status?.IsTaskEnabled(code, OwnerFaction, IsAvailable) ?? IsAvailable;

    public bool HasRequiredResources() => Resources?.HasRequiredResources(requiredResources, OwnerFaction) ?? false;

    private bool OwnedByLocalPlayer => factionEntity is not null && factionEntity.FactionID == GameManager.PlayerFactionID;

    /// <summary>
    /// Neither cost nor availability is checked here; HasRequiredResources and IsEnabled answer
    /// those beforehand.
    /// </summary>
    public void Launch()
    {
        if (OwnedByLocalPlayer)
        {
            AudioManager.Play(gameMgr?.GetGeneralAudioSource(), launchAudio, false);
        }
        Resources?.UpdateRequiredResources(requiredResources, false, OwnerFaction);
        // Counted now rather than on completion, so units still in production already occupy their
        // population slots.
        if (type == TaskTypes.createUnit)
        {
            CountPopulation(+1);
        }
        Fire(launchEvent);
        // Limited-use tasks close at launch, not at completion; onceAllInstances also closes the
        // code for the whole faction.
        if (useMode != UseMode.multiple)
        {
            IsAvailable = false;
            if (useMode == UseMode.onceAllInstances)
            {
                Status?.ToggleTask(code, OwnerFaction, false);
            }
        }
    }

    public void Start() => Fire(startEvent);

    /// <summary>
    /// Reverses Launch, so it must follow a launch that has not completed; otherwise it would
    /// refund a cost that was not paid and lower the population wrongly.
    /// </summary>
    public void Cancel()
    {
        if (type == TaskTypes.createUnit)
        {
            CountPopulation(-1);
        }
        Resources?.UpdateRequiredResources(requiredResources, true, OwnerFaction);
        Fire(cancelEvent);
        if (OwnedByLocalPlayer && factionEntity?.GetSelection() is { IsSelected: true })
        {
            AudioManager.Play(gameMgr?.GetGeneralAudioSource(), cancelAudio, false);
        }
        if (useMode != UseMode.multiple)
        {
            IsAvailable = true;
            if (useMode == UseMode.onceAllInstances)
            {
                Status?.ToggleTask(code, OwnerFaction, true);
            }
        }
    }

    /// <summary>
    /// Launch and Cancel share this so their counts balance: a unit of 2 slots adds 2, then takes 2
    /// away.
    /// </summary>
    private void CountPopulation(int sign)
    {
        gameMgr?.GetFaction(OwnerFaction)?.UpdateCurrentPopulation(sign * UnitPopulationSlots);
        factionEntity?.FactionMgr?.UpdateLimitsList(UnitCode, UnitCategory, sign > 0);
    }

    /// <summary>
    /// Completion events fire before the effect, so handlers of a destroy task run ahead of the
    /// owner's destruction. Population is left alone because Launch has counted it.
    /// </summary>
    public void Complete()
    {
        if (OwnedByLocalPlayer)
        {
            AudioManager.Play(gameMgr?.GetGeneralAudioSource(), completeAudio, false);
        }
        Fire(completeEvent);
        switch (type)
        {
            case TaskTypes.createUnit:
                CompleteUnitCreation();
                break;
            case TaskTypes.upgrade:
                if (upgrade is not null && factionEntity is not null)
                {
                    gameMgr?.UpgradeMgr?.LaunchUpgrade(upgrade, upgradeTargetID, factionEntity, oneInstanceUpgrade);
                }
                break;
            case TaskTypes.destroy:
                factionEntity?.EntityHealthComp.DestroyFactionEntity(false);
                break;
            case TaskTypes.lockAttack:
                if (factionEntity?.MultipleAttackMgr is { } attacks)
                {
                    // Unlocks go first, so a code in both lists ends up locked; the switch comes
                    // last, once the locks are settled.
                    foreach (var unlock in unlockAttackTypes)
                    {
                        attacks.ToggleAttackLock(unlock, false);
                    }
                    foreach (var lockCode in lockAttackTypes)
                    {
                        attacks.ToggleAttackLock(lockCode, true);
                    }
                    if (switchAttack)
                    {
                        attacks.EnableAttack(targetAttackType);
                    }
                }
                break;
        }
        // Reached for every task type, after its effect. A localOnly entry changes just the
        // matching task on this owner's launcher, the others change the code for the whole
        // faction.
        foreach (var status in updateTasksOnComplete)
        {
            if (status.localOnly)
            {
                if (factionEntity?.TaskLauncherComp?.GetTask(status.code) is { } local)
                {
                    local.IsAvailable = status.unlock;
                }
            }
            else
            {
                Status?.ToggleTask(status.code, OwnerFaction, status.unlock);
            }
        }
        Resources?.UpdateResource(OwnerFaction, completeResources);
    }

    /// <summary>
    /// Without prefabs, an owner or a unit manager it returns quietly, and Complete still goes on
    /// to the task updates and completion resources.
    /// </summary>
    private void CompleteUnitCreation()
    {
        var prefabs = unitCreationAttributes.prefabs;
        if (prefabs.Count == 0 || factionEntity is null || gameMgr?.UnitMgr is not { } unitMgr)
        {
            return;
        }
        var template = prefabs[GameRandom.Range(0, prefabs.Count)];
        Building? creator = null;
        Vector3 spawn;
        var points = UnitSpawnPoints.Current;
        if (points is not null && points.TryPeekNewestSpawnPos(out var dropPoint))
        {
            // The newest drop point; the unit takes it from the queue when it is created.
            spawn = dropPoint;
        }
        else if (factionEntity is Building building)
        {
            // Only this branch names a creator; a unit at a drop point or at an owner that is not
            // a building gets null.
            spawn = building.GetSpawnPosition(template.MovementComp?.areaMask ?? MovementManager.DefaultGroundAreaMask);
            creator = building;
        }
        else
        {
            spawn = factionEntity.transform.position;
        }
        int heroId = GetHeroCode();
        // Level 1 remains when no spawn points are registered or the local player does not own the
        // hero.
        int level = 1;
        if (points is not null && points.TryGetOwnedLevel(heroId, out int owned))
        {
            level = owned;
        }
        // A unit bought onto the director's placement grid carries the grid marker; one trained
        // at a building of a map without the grid stays where it was made.
        var gotoPosition = points is not null ? new Vector3(spawn.X, Unit.GridUnitMarkerY, spawn.Z) : spawn;
        unitMgr.CreateUnit(template, factionEntity.FactionID, creator, false, false, heroId, level, spawn, template.transform.rotation, gotoPosition);
    }

    /// <summary>The hero id after the last "_" of the code; worked out once, pricing the task for the local player's level.</summary>
    public int GetHeroCode()
    {
        // HasRequiredResources and Launch read the price as it stands, so a hero's level price
        // counts for them only after the first call here.
        if (heroCode != HeroCodeUnknown)
        {
            return heroCode;
        }
        var prefabs = unitCreationAttributes.prefabs;
        // A code of "unit_12" gives 12, while "new_task_code" leaves "code", which does not parse
        // and makes the task NotAHeroTask.
        int underscore = code.LastIndexOf('_');
        if (prefabs.Count > 0 && !prefabs[0].IsBuilding() && underscore >= 0
            && int.TryParse(code.AsSpan(underscore + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            Log.Info("heroCode: " + n);
            var heroes = Fivefold.GoogleBackend.Ins?.heroesScriptableObject;
            if (heroes is not null && n >= 0 && n < heroes.Count && heroes[n] is { } definition && definition.price.Length > 0)
            {
                // Index 0 prices a hero that is not owned. Otherwise the owned level is the index,
                // capped at the last entry: with 3 prices, level 1 reads index 1 and level 5 reads
                // index 2.
                int index = 0;
                if (UnitSpawnPoints.Current is { } points && points.TryGetOwnedLevel(n, out int owned))
                {
                    index = Math.Min(definition.price.Length - 1, owned);
                }
                if (requiredResources.Count > 0)
                {
                    SetRequiredResource(definition.price[index], 0);
                }
                icon = string.IsNullOrEmpty(definition.thumbSprRef) ? icon : definition.thumbSprRef;
            }
            // Kept even when no hero entry was found; once it is cached, a later change of level
            // does not reprice the task.
            heroCode = n;
            return n;
        }
        heroCode = NotAHeroTask;
        return heroCode;
    }

    /// <summary>
    /// Gives -1 for tasks without a hero, ids outside the hero list and empty entries. Going
    /// through GetHeroCode, the first call may also set the price and icon.
    /// </summary>
    public int GetHeroCategory()
    {
        int id = GetHeroCode();
        var heroes = Fivefold.GoogleBackend.Ins?.heroesScriptableObject;
        return heroes is not null && id >= 0 && id < heroes.Count && heroes[id] is { } definition
            ? Fivefold.InGameDataCenter.GetHeroTypeID(definition)
            : -1;
    }

    /// <summary>Re-targets a unit-creation task after an upgrade of the unit it creates.</summary>
    public void Update(string upgradedUnitCode, Unit targetUnit, NewTaskInfo newTaskInfo)
    {
        // Only the first prefab is compared, yet on a match the whole list gives way to the single
        // target unit.
        if (type != TaskTypes.createUnit || unitCreationAttributes.prefabs.Count == 0
            || unitCreationAttributes.prefabs[0].GetCode() != upgradedUnitCode)
        {
            return;
        }
        unitCreationAttributes.prefabs = new List<Unit> { targetUnit };
        description = newTaskInfo.description;
        icon = newTaskInfo.icon;
        reloadTime = newTaskInfo.reloadTime;
        // Copied, so a later SetRequiredResource on this task leaves the upgrade's own list
        // untouched.
        requiredResources = new List<ResourceInput>(newTaskInfo.newResources);
    }

    /// <summary>
    /// Handlers run in list order. One that throws stops the rest and the step that fired them, and
    /// one that adds to or removes from the same list breaks the loop.
    /// </summary>
    private static void Fire(List<Action> handlers)
    {
        foreach (var handler in handlers)
        {
            handler();
        }
    }

    /// <summary>What an upgrade changes on the task that creates the upgraded unit.</summary>
    [Serializable]
    public sealed class NewTaskInfo
    {
        public string description = "";
        public object? icon;
        public float reloadTime = 3f;
        public List<ResourceInput> newResources = new();
    }
}

/*
 * Turns the current selection into pooled order buttons, driven by match events. Init must run
 * first: it lays out the button lists and subscribes the handlers, and Disable unsubscribes them.
 * Most handlers check that the event concerns the sole selected entity or a local building, then
 * call Update, which empties the category and queue lists and refills them through the
 * Update...Tasks methods. Those methods only decide which buttons exist; Add picks the list,
 * reuses or creates the button and loads its attributes. The multiple-selection list shares the
 * pool code but is left alone by Update.
 */
using Fivefold.Engine.Rendering;

namespace Varrow;

/// <summary>
/// The framework's task panel: for the current selection, one button per order the player can
/// give, kept in pooled lists per panel category (plus the queue and the multiple-selection
/// list). It is rebuilt completely on every selection change and on the match events that
/// change what the selected entity can do; buttons are reused in order and never destroyed.
/// </summary>
public sealed class TaskPanelUI
{
    /// <summary>
    /// Category index that takes the attack switch buttons; it shares list 0 with the carrier,
    /// wander and other category 0 buttons.
    /// </summary>
    public const int SwitchAttackCategory = 0;

    public TaskUI? taskUIPrefab;
    public Transform?[] taskPanelCategories = [];
    public Transform? inProgressTaskPanel;
    /// <summary>Builds a button under a list's parent; the scene gives its look, a bare button otherwise.</summary>
    public Func<Transform?, TaskUI>? buttonFactory;
    private GameManager? gameMgr;
    /// <summary>
    /// Remembers whether the handlers are attached, so that repeated Init or Disable calls neither
    /// attach them twice nor detach them twice.
    /// </summary>
    private bool subscribed;

    /// <summary>
    /// Category lists come first, then the queue list, then the multiple-selection list. Add, Hide
    /// and the two properties below rely on that order. Empty until Init has run, which Update
    /// checks for.
    /// </summary>
    public TaskList[] taskLists { get; private set; } = [];

    /// <summary>One pooled list of buttons: the first <see cref="used"/> of them are in use.</summary>
    public sealed class TaskList
    {
        /// <summary>
        /// Holds exactly capacity buttons, because Add grows both together. Entries from index used
        /// onwards are spare ones waiting for reuse.
        /// </summary>
        public List<TaskUI> list = new();
        public int used;
        public int capacity;
        public Transform? parent;
    }

    public TaskList InProgressList => taskLists[^2];

    public TaskList MultipleSelectionList => taskLists[^1];

    public void Init(GameManager gameMgr, Transform? multipleSelectionPanel)
    {
        this.gameMgr = gameMgr;
        // A panel without category containers still keeps its buttons in one category list.
        int categories = Math.Max(1, taskPanelCategories.Length);
        // Two extra lists follow the categories. With three category containers there are five
        // lists: 0 to 2 for categories, 3 for the queue and 4 for the multiple selection.
        taskLists = new TaskList[categories + 2];
        for (int i = 0; i < categories; i++)
        {
            taskLists[i] = new TaskList { parent = i < taskPanelCategories.Length ? taskPanelCategories[i] : null };
        }
        taskLists[^2] = new TaskList { parent = inProgressTaskPanel };
        taskLists[^1] = new TaskList { parent = multipleSelectionPanel };
        // Comes last, so that an event handler can't run before the lists exist.
        Subscribe(true);
    }

    /// <summary>
    /// Detaches the handlers only; the lists and their buttons stay as they are. Without this call
    /// the events would keep a reference to the panel and go on rebuilding it.
    /// </summary>
    public void Disable() => Subscribe(false);

    /// <summary>
    /// The two branches must name the same events and handlers: one added above but not removed
    /// below would stay attached after Disable.
    /// </summary>
    private void Subscribe(bool on)
    {
        if (on == subscribed)
        {
            return;
        }
        subscribed = on;
        if (on)
        {
            CustomEvents.UnitWanderToggled += OnUnitWanderToggled;
            CustomEvents.AttackSwitch += OnAttackSwitch;
            CustomEvents.APCAddUnit += OnAPCUpdated;
            CustomEvents.APCRemoveUnit += OnAPCUpdated;
            CustomEvents.BuildingPlaced += OnBuildingPlacementChanged;
            CustomEvents.BuildingStopPlacement += OnBuildingPlacementChanged;
            CustomEvents.BuildingStartPlacement += OnBuildingStartPlacement;
            CustomEvents.ResourceGeneratorFull += OnResourceGeneratorUpdated;
            CustomEvents.ResourceGeneratorCollected += OnResourceGeneratorUpdated;
            CustomEvents.TaskLaunched += OnTaskUpdated;
            CustomEvents.TaskCanceled += OnTaskUpdated;
            CustomEvents.TaskCompleted += OnTaskUpdated;
        }
        else
        {
            CustomEvents.UnitWanderToggled -= OnUnitWanderToggled;
            CustomEvents.AttackSwitch -= OnAttackSwitch;
            CustomEvents.APCAddUnit -= OnAPCUpdated;
            CustomEvents.APCRemoveUnit -= OnAPCUpdated;
            CustomEvents.BuildingPlaced -= OnBuildingPlacementChanged;
            CustomEvents.BuildingStopPlacement -= OnBuildingPlacementChanged;
            CustomEvents.BuildingStartPlacement -= OnBuildingStartPlacement;
            CustomEvents.ResourceGeneratorFull -= OnResourceGeneratorUpdated;
            CustomEvents.ResourceGeneratorCollected -= OnResourceGeneratorUpdated;
            CustomEvents.TaskLaunched -= OnTaskUpdated;
            CustomEvents.TaskCanceled -= OnTaskUpdated;
            CustomEvents.TaskCompleted -= OnTaskUpdated;
        }
    }

    /// <summary>The entity is the only one selected, and it is the local player's.</summary>
    private bool IsOnlySelected(Entity? entity)
    {
        // A missing manager or selection leaves this null, and the pattern below then gives false,
        // so an event arriving that early is ignored.
        var selected = gameMgr?.SelectionMgr?.selected;
        return entity is FactionEntity { } own && own.FactionID == GameManager.PlayerFactionID
            && selected is { Count: 1 } && ReferenceEquals(selected.GetSingleEntity(), entity);
    }

    private static bool IsLocal(Building building) => building.FactionID == GameManager.PlayerFactionID;

    private void OnUnitWanderToggled(Unit unit)
    {
        if (IsOnlySelected(unit))
        {
            Update();
        }
    }

    private void OnAttackSwitch(AttackEntity attack, FactionEntity? target, Vector3 position)
    {
        if (IsOnlySelected(attack.FactionEntity))
        {
            Update();
        }
    }

    private void OnAPCUpdated(APC apc, Unit unit)
    {
        if (IsOnlySelected(apc.GetComponent<FactionEntity>()))
        {
            Update();
        }
    }

    /// <summary>
    /// Serves both a placed building and a stopped placement. Either one brings back the buttons
    /// that the start of placement hid, whatever is selected at the time.
    /// </summary>
    private void OnBuildingPlacementChanged(Building building)
    {
        if (IsLocal(building))
        {
            Update();
        }
    }

    private void OnBuildingStartPlacement(Building building)
    {
        if (IsLocal(building))
        {
            gameMgr?.UIMgr?.HideTooltip();
            // The panel stays empty during placement unless another event rebuilds it. The
            // multiple-selection list isn't touched.
            Hide(false);
        }
    }

    private void OnResourceGeneratorUpdated(ResourceGenerator generator, int id)
    {
        // Falls back to the component lookup when the generator has no building reference. If both
        // give null, IsOnlySelected returns false and nothing is rebuilt.
        if (IsOnlySelected(generator.building ?? generator.GetComponent<Building>()))
        {
            gameMgr?.UIMgr?.HideTooltip();
            Update();
        }
    }

    private void OnTaskUpdated(TaskLauncher launcher, int taskID, int queueID)
    {
        if (!IsOnlySelected(launcher.FactionEntity))
        {
            return;
        }
        Update();
        // A task that is gone or no longer available takes its tooltip with it; one that is still
        // available keeps the tooltip open across the rebuild.
        if (launcher.GetTask(taskID) is not { IsAvailable: true })
        {
            gameMgr?.UIMgr?.HideTooltip();
        }
    }

    /// <summary>Takes the list's next pooled button, or makes one beyond its capacity, and fills it.</summary>
    public TaskUI Add(TaskUIAttributes attributes, int category, TaskUITypes type)
    {
        // The type outranks the category: queue and multiple-selection buttons ignore the category
        // argument. Other categories are clamped to the category lists, so with five lists the
        // highest index is 2: category 7 lands in list 2 and -1 in list 0. Needs Init to have run,
        // since the clamp has no valid range on an empty array.
        var target = type switch
        {
            TaskUITypes.multipleSelectionIndiv or TaskUITypes.multipleSelectionMul => MultipleSelectionList,
            TaskUITypes.inProgressTask => InProgressList,
            _ => taskLists[Math.Clamp(category, 0, taskLists.Length - 3)],
        };
        // The used count doubles as the index of the next free button. With two in use out of a
        // capacity of five, the button at index 2 is taken; with five in use, a new one is made.
        TaskUI? button = target.used < target.capacity ? target.list[target.used] : null;
        if (button is null || button.IsDestroyed)
        {
            button = NewButton(target.parent);
            if (gameMgr is not null)
            {
                button.Init(gameMgr);
            }
            if (target.used < target.capacity)
            {
                // A destroyed button is replaced in its own slot, so the capacity stays equal to
                // the list's length.
                target.list[target.used] = button;
            }
            else
            {
                target.list.Add(button);
                target.capacity++;
            }
        }
        target.used++;
        button.Reload(attributes, type);
        return button;
    }

    /// <summary>
    /// Tries the factory first, then the prefab, then a bare object with a TaskUI added. A
    /// factory's button is returned as it comes, without the parenting and scaling done below.
    /// </summary>
    private TaskUI NewButton(Transform? parent)
    {
        if (buttonFactory is not null)
        {
            return buttonFactory(parent);
        }
        GameObject go;
        if (taskUIPrefab is not null)
        {
            go = GameObject.Instantiate(taskUIPrefab.gameObject);
            go.transform.SetParent(parent, true);
        }
        else
        {
            go = new GameObject("TaskUI", typeof(Fivefold.Engine.UI.RectTransform));
            go.transform.SetParent(parent, true);
            go.AddComponent<TaskUI>();
        }
        // Set after parenting, so that the button ends with a local scale of one whatever the
        // parent's scale did to it.
        go.transform.localScale = Vector3.One;
        return go.GetComponent<TaskUI>()!;
    }

    /// <summary>Returns the buttons of the category and queue lists, or of the multiple-selection list.</summary>
    public void Hide(bool multipleSelection)
    {
        for (int i = 0; i < taskLists.Length; i++)
        {
            bool last = i == taskLists.Length - 1;
            // Exactly one side is handled per call: true clears only the last list, false clears
            // the others including the queue.
            if (last != multipleSelection)
            {
                continue;
            }
            // Goes through the whole pool, spare buttons included, and skips those destroyed
            // elsewhere.
            foreach (var button in taskLists[i].list)
            {
                if (!button.IsDestroyed)
                {
                    button.Disable();
                }
            }
            // Makes the next Add start again from the first button, which is what lets a rebuild
            // reuse them in order.
            taskLists[i].used = 0;
        }
    }

    /// <summary>Rebuilds the panel for the selection.</summary>
    public void Update()
    {
        if (taskLists.Length == 0)
        {
            return;
        }
        // Runs before the selection is examined, so each early return below leaves no stale
        // buttons from the previous selection.
        Hide(false);
        var selected = gameMgr?.SelectionMgr?.selected;
        if (selected is null)
        {
            return;
        }
        var units = selected.GetEntitiesList(EntityTypes.unit, false, true).OfType<Unit>().ToList();
        var buildings = selected.GetEntitiesList(EntityTypes.building, false, true).OfType<Building>().ToList();

        // Carrier, launcher and attack switch buttons appear only for a single entity of either
        // kind. The order of the three calls sets the order of buttons that share a category.
        if (units.Count + buildings.Count == 1)
        {
            FactionEntity single = units.Count == 1 ? units[0] : buildings[0];
            if (single.EntityHealthComp.IsDead())
            {
                return;
            }
            UpdateAPCTasks(single, single.APCComp);
            UpdateTaskLauncherTasks(single, single.TaskLauncherComp);
            UpdateMultipleAttackTasks(single, single.MultipleAttackMgr);
        }

        // Ends as an attack component only if the whole group has one: a single building without
        // it breaks the loop with null. For several armed buildings the last one's component is
        // used.
        AttackEntity? attack = null;
        foreach (var building in buildings)
        {
            if (!building.Placed || !building.IsBuilt || building.EntityHealthComp is null)
            {
                // Leaves the method, so an unplaced or unbuilt building stops generator, unit and
                // attack buttons for the whole selection. Buttons already added for a single
                // entity stay.
                return;
            }
            attack = building.AttackComp;
            if (attack is null)
            {
                break;
            }
        }
        if (buildings.Count == 1 && units.Count == 0)
        {
            UpdateResourceGeneratorTasks(buildings[0], buildings[0].GeneratorComp);
        }

        if (units.Count > 0)
        {
            var first = units[0];
            // Replaces whatever the buildings gave, so in a mixed selection the units alone decide
            // on the attack button. The first unit's component stands for the group, and one unit
            // without an attack sets it to null.
            attack = first.AttackComp;
            foreach (var unit in units)
            {
                if (unit.EntityHealthComp.IsDead())
                {
                    return;
                }
                if (unit.AttackComp is null)
                {
                    attack = null;
                }
            }
            // Only the first unit is asked, so a group gets one movement button whose source is
            // that unit.
            if (first.MovementComp is { } movement)
            {
                UpdateUnitComponentTask(first, movement.taskUI, TaskTypes.movement);
            }
            // Builders, collectors, healers and converters carry no task entry of their own yet,
            // so only movement, wandering and attack add buttons for units.
            if (units.Count == 1 && buildings.Count == 0)
            {
                UpdateWanderTasks(first, first.WanderComp);
            }
        }

        if (attack is not null)
        {
            UpdateUnitComponentTask(attack.FactionEntity, attack.taskUI, TaskTypes.attack);
        }
    }

    /// <summary>Eject-all and one eject per stored unit while it holds any, then call while room is left.</summary>
    public void UpdateAPCTasks(FactionEntity? source, APC? apc)
    {
        if (source is null || apc is null)
        {
            return;
        }
        for (int i = 0; i < apc.storedUnits.Count; i++)
        {
            // Eject-all is added along with the first stored unit, so an empty carrier has no such
            // button. Two stored units give eject-all, then eject 0 and eject 1, each ID being the
            // unit's index in storedUnits.
            if (i == 0)
            {
                Add(new TaskUIAttributes { ID = 0, type = TaskTypes.APCEjectAll, source = source }, 0, TaskUITypes.idleTask);
            }
            Add(new TaskUIAttributes { ID = i, type = TaskTypes.APCEject, source = source, icon = apc.storedUnits[i].GetIcon() }, 0, TaskUITypes.idleTask);
        }
        Add(new TaskUIAttributes { ID = 0, type = TaskTypes.APCCall, source = source }, 0, TaskUITypes.idleTask);
    }

    /// <summary>One button per launcher task (the unavailable ones too), red where the faction's limit is reached, then the queue.</summary>
    public void UpdateTaskLauncherTasks(FactionEntity? source, TaskLauncher? launcher)
    {
        if (source is null || launcher is null || !launcher.Initiated || launcher.tasksList.Count == 0)
        {
            return;
        }
        for (int i = 0; i < launcher.tasksList.Count; i++)
        {
            var task = launcher.tasksList[i];
            int category = task.GetHeroCategory();
            // A negative hero category means the task has none, and its own panel category is used
            // instead.
            if (category < 0)
            {
                category = task.taskPanelCategory;
            }
            // Only unit creation can be limited. Comparing with true makes a missing faction
            // manager count as not limited.
            bool limited = task.GetTaskType() == TaskTypes.createUnit && source.FactionMgr?.HasReachedLimit(task.UnitCode, task.UnitCategory) == true;
            Add(new TaskUIAttributes
            {
                ID = i,
                type = task.GetTaskType(),
                taskLauncher = launcher,
                icon = task.GetIcon(),
                source = source,
                color = limited ? MatchColors.red : Vector4.One,
            }, category, TaskUITypes.idleTask);
        }
        // Reached only for an initiated launcher with at least one task, so otherwise the queue
        // list stays empty.
        UpdateInProgressTasks(launcher);
    }

    /// <summary>A switch button per attack that is neither locked nor the active one, half see-through while cooling down.</summary>
    public void UpdateMultipleAttackTasks(FactionEntity? source, MultipleAttackManager? attacks)
    {
        if (source is null || attacks is null)
        {
            return;
        }
        for (int i = 0; i < attacks.attackEntities.Count; i++)
        {
            var attack = attacks.attackEntities[i];
            if (attack.IsLocked || attack.IsActive())
            {
                // Skipped attacks leave gaps in the IDs, which stay indices into attackEntities.
                // With three attacks and number 0 active, the buttons carry IDs 1 and 2.
                continue;
            }
            var color = attack.coolDownEnabled && attack.coolDownTimer > 0f ? new Vector4(1f, 1f, 1f, 0.5f) : Vector4.Zero;
            Add(new TaskUIAttributes { ID = i, type = TaskTypes.attackTypeSelection, source = source, icon = attack.GetIcon(), color = color },
                SwitchAttackCategory, TaskUITypes.idleTask);
        }
    }

    /// <summary>A collect button per generator that has reached its maximum.</summary>
    public void UpdateResourceGeneratorTasks(FactionEntity? source, ResourceGenerator? generators)
    {
        if (source is null || generators is null)
        {
            return;
        }
        for (int i = 0; i < generators.GetGeneratorsLength(); i++)
        {
            // The ID is the generator's index, not the button's position: if only generator 2 is
            // full, the single button has ID 2. An empty entry is passed over.
            if (generators.GetGenerator(i) is { } generator && generator.currAmount >= generator.maxAmount)
            {
                Add(new TaskUIAttributes { ID = i, type = TaskTypes.generateResource, source = source, icon = generator.taskIcon },
                    generators.GetTaskPanelCategory(), TaskUITypes.idleTask);
            }
        }
    }

    /// <summary>
    /// Shared by movement and attack, which differ only in the type passed. A disabled task adds
    /// nothing, and its panel category is clamped by Add.
    /// </summary>
    public void UpdateUnitComponentTask(FactionEntity? source, UnitComponentTask task, TaskTypes type)
    {
        if (source is null || !task.enabled)
        {
            return;
        }
        Add(new TaskUIAttributes { ID = 0, type = type, source = source, icon = task.icon, unitComponentTask = true }, task.panelCategory, TaskUITypes.idleTask);
    }

    public void UpdateWanderTasks(FactionEntity? source, Wander? wander)
    {
        if (source is null || wander is null)
        {
            return;
        }
        Add(new TaskUIAttributes { ID = 0, type = TaskTypes.toggleWander, source = source }, 0, TaskUITypes.idleTask);
    }

    /// <summary>A cancel button per queued task, in queue order.</summary>
    public void UpdateInProgressTasks(TaskLauncher? launcher)
    {
        if (launcher is null)
        {
            return;
        }
        // The ID is the position in the queue, so it goes stale once an earlier task leaves. The
        // task events rebuild the panel for the selected launcher, which renumbers the buttons.
        for (int q = 0; q < launcher.GetTaskQueueCount(); q++)
        {
            Add(new TaskUIAttributes
            {
                ID = q,
                type = TaskTypes.cancelPendingTask,
                taskLauncher = launcher,
                icon = launcher.GetPendingTaskIcon(q),
                source = launcher.FactionEntity,
            }, 0, TaskUITypes.inProgressTask);
        }
    }
}

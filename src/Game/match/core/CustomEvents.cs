/*
 * Passes match happenings from the code that causes them to the code that reacts, so neither side
 * needs a reference to the other. A caller uses a static On method, which invokes the matching
 * event on the caller's own thread and returns once the handlers have run; C# lets only the
 * declaring class raise an event, hence the methods. The delegate types fix what each event
 * carries, and the hub neither checks nor stores those arguments. The handler lists are static and
 * so outlive a single match, which is why ForgetSubscribers is handed to ClassWide. FactionManager
 * builds its entity lists from these events.
 */
namespace Varrow;

/// <summary>
/// The match's event hub. Every event's list starts with one empty handler that nobody can
/// name, so a raise never needs a subscriber test. Subscribing and unsubscribing swap the
/// immutable handler list with a compare-and-swap (the compiler's event accessors), so they are
/// lock-free; a raise walks the list it read at its start, in subscription order, and a failing
/// handler stops that raise. Subscribers unsubscribe; the end of a loop forgets any left over.
/// </summary>
public static class CustomEvents
{
    /// <summary>
    /// An explicit static constructor runs before the first use of the class and after the event
    /// initialisers below, so the reset is registered with ClassWide before anyone can subscribe.
    /// </summary>
    static CustomEvents() => ClassWide.ForgetsListeners(typeof(CustomEvents), ForgetSubscribers);

    /// <summary>
    /// Carries no arguments: a handler learns that the state changed and must read the new state
    /// elsewhere.
    /// </summary>
    public delegate void GameStateEventHandler();

    public delegate void EntityEventHandler(Entity entity);

    /// <summary>
    /// Units and buildings both pass as a FactionEntity, so one handler can serve both kinds.
    /// </summary>
    public delegate void FactionEntityEventHandler(FactionEntity entity);

    /// <summary>
    /// The source may be null, so a handler must cope with a health change that names no cause.
    /// </summary>
    public delegate void FactionEntityHealthEventHandler(FactionEntity factionEntity, int value, FactionEntity? source);

    public delegate void UnitEventHandler(Unit Unit);

    /// <summary>
    /// Health is a float here, while the faction entity and building versions carry an int, so one
    /// method cannot be subscribed to all three.
    /// </summary>
    public delegate void UnitHealthEventHandler(Unit Unit, float HealthPoints, FactionEntity? Source);

    public delegate void UnitResourceEventHandler(Unit UnitComp, Resource Resource);

    public delegate void UnitBuildingEventHandler(Unit UnitComp, Building Building);

    /// <summary>
    /// Both arguments are units, so the compiler cannot catch a swap: the acting unit comes first
    /// and its target second.
    /// </summary>
    public delegate void UnitHealingEventHandler(Unit UnitComp, Unit TargetUnit);

    /// <summary>
    /// Has the same shape as the healing delegate but is a separate type. One method can be
    /// subscribed to events of both types, yet a delegate object of one cannot be assigned to the
    /// other.
    /// </summary>
    public delegate void UnitConvertingEventHandler(Unit source, Unit target);

    /// <summary>
    /// One shape serves five events, and not every raise fills it: the target can be null, and
    /// AttackSwitch and AttackCooldownUpdated pass Vector3.Zero because they have no position to
    /// give. A handler shared between these events cannot tell from the arguments alone which one
    /// called it.
    /// </summary>
    public delegate void AttackEventHandler(AttackEntity attackComp, FactionEntity? target, Vector3 targetPosition);

    /// <summary>
    /// Nullability is the reverse of AttackEventHandler: the entity that was hit is given, while
    /// the attack component may be null, so damage that comes from no AttackEntity can still be
    /// reported.
    /// </summary>
    public delegate void AttackDamageEventHandler(AttackEntity? attackComp, FactionEntity target, int damage);

    public delegate void BuildingEventHandler(Building building);

    public delegate void ResourceGeneratorEventHandler(ResourceGenerator resourceGenerator, int generatorID);

    public delegate void BuildingHealthEventHandler(Building Building, int Value, FactionEntity? Source);

    public delegate void UpgradeEventHandler(Upgrade upgrade, int targetID);

    public delegate void BorderEventHandler(Border border);

    /// <summary>
    /// Both numbers are -1 when the event concerns the launcher itself and not one of its tasks, so
    /// a handler must not use them as indexes without knowing which event it serves.
    /// </summary>
    public delegate void TaskEventHandler(TaskLauncher taskLauncher, int taskID, int taskQueueID);

    /// <summary>
    /// Serves both the current and the maximum population; what the value means follows from the
    /// event subscribed to, not from the arguments.
    /// </summary>
    public delegate void PopulationEventHandler(FactionSlot factionSlot, int value);

    public delegate void ResourceEventHandler(Resource Resource);

    /// <summary>
    /// Names the faction by number, where the population and faction events hand over a
    /// FactionSlot, so a handler that cares about one faction compares factionID itself.
    /// </summary>
    public delegate void FactionResourceHandler(ResourceTypeInfo resourceType, int factionID, int amount);

    public delegate void APCEventHandler(APC APC, Unit Unit);

    /// <summary>
    /// Two portals stand side by side with the same type, so swapping From and To compiles without
    /// a warning; keep the order when raising or handling.
    /// </summary>
    public delegate void PortalEventHandler(Portal From, Portal To, Unit Unit);

    public delegate void FactionSlotHandler(FactionSlot factionSlot);

    public delegate void ScenarioEventHandler(Scenario scenario);

    public delegate void MissionEventHandler(Mission mission);

    public delegate void CustomCommandEventHandler(NetworkInput command);

    /// <summary>
    /// An anonymous method written without a parameter list converts to any of these delegate
    /// types, so the same text serves events with no, one or three arguments. A new event needs
    /// this initialiser, an On method and a line in ForgetSubscribers; without the initialiser, a
    /// raise with no subscriber would throw a NullReferenceException.
    /// </summary>
    public static event GameStateEventHandler GameStateUpdated = delegate { };
    public static event EntityEventHandler EntitySelected = delegate { };
    public static event EntityEventHandler EntityDeselected = delegate { };
    /// <summary>
    /// No event here sets off another: raising UnitDead or BuildingDestroyed does not raise this
    /// one, so a caller that wants both kinds of listener told must raise both.
    /// </summary>
    public static event FactionEntityEventHandler FactionEntityDead = delegate { };
    public static event FactionEntityEventHandler FactionEntityMouseEnter = delegate { };
    public static event FactionEntityEventHandler FactionEntityMouseExit = delegate { };
    /// <summary>
    /// Independent of UnitHealthUpdated and BuildingHealthUpdated; a listener subscribed to this
    /// and to one of those hears of a change twice if the caller raises both.
    /// </summary>
    public static event FactionEntityHealthEventHandler FactionEntityHealthUpdated = delegate { };
    /// <summary>
    /// FactionManager files the unit in its lists on this event, reading its team and components at
    /// that moment, so these must be set before the raise.
    /// </summary>
    public static event UnitEventHandler UnitCreated = delegate { };
    /// <summary>
    /// FactionManager drops the unit here and may report its faction's defeat from inside the
    /// handler, so a defeat can be decided while later subscribers of the same raise have yet to
    /// run.
    /// </summary>
    public static event UnitEventHandler UnitDead = delegate { };
    public static event UnitEventHandler UnitSelected = delegate { };
    public static event UnitEventHandler UnitDeselected = delegate { };
    public static event UnitEventHandler UnitMoveAttempt = delegate { };
    public static event UnitEventHandler UnitWanderToggled = delegate { };
    /// <summary>
    /// FactionManager treats this as a removal, just like UnitDead. A unit that takes the upgraded
    /// one's place has to be announced separately, for instance through UnitCreated, to enter its
    /// lists.
    /// </summary>
    public static event UnitEventHandler UnitInstanceUpgraded = delegate { };
    public static event UnitHealthEventHandler UnitHealthUpdated = delegate { };
    public static event UnitResourceEventHandler UnitStartCollecting = delegate { };
    public static event UnitResourceEventHandler UnitStopCollecting = delegate { };
    public static event UnitResourceEventHandler UnitCollectionOrder = delegate { };
    public static event UnitResourceEventHandler UnitDropOffStart = delegate { };
    public static event UnitResourceEventHandler UnitDropOffComplete = delegate { };
    public static event UnitBuildingEventHandler UnitStartBuilding = delegate { };
    public static event UnitBuildingEventHandler UnitStopBuilding = delegate { };
    public static event UnitBuildingEventHandler UnitBuildingOrder = delegate { };
    public static event UnitHealingEventHandler UnitStartHealing = delegate { };
    public static event UnitHealingEventHandler UnitStopHealing = delegate { };
    public static event UnitConvertingEventHandler UnitStartConverting = delegate { };
    public static event UnitConvertingEventHandler UnitStopConverting = delegate { };
    /// <summary>
    /// FactionManager takes the target out of its lists here and puts it back on
    /// UnitConversionComplete. The target's team has to change between the two raises: earlier, and
    /// the removal would search the wrong side's lists; later, and the unit would be filed under
    /// its old team.
    /// </summary>
    public static event UnitConvertingEventHandler UnitConversionStart = delegate { };
    /// <summary>
    /// Until this is raised, a target whose conversion has started is missing from the
    /// FactionManager lists, so it counts neither as an own unit nor as an enemy there.
    /// </summary>
    public static event UnitConvertingEventHandler UnitConversionComplete = delegate { };
    public static event AttackEventHandler AttackSwitch = delegate { };
    public static event AttackEventHandler AttackTargetLocked = delegate { };
    public static event AttackEventHandler AttackPerformed = delegate { };
    public static event AttackEventHandler AttackerInRange = delegate { };
    public static event AttackEventHandler AttackCooldownUpdated = delegate { };
    public static event AttackDamageEventHandler AttackDamageDealt = delegate { };
    /// <summary>
    /// FactionManager lists the building and counts it against the limits from this event on, not
    /// from BuildingBuilt, so a site still under construction already uses up its place.
    /// </summary>
    public static event BuildingEventHandler BuildingPlaced = delegate { };
    /// <summary>
    /// FactionManager does not listen to this; it reads the building's IsBuilt when it checks
    /// requirements.
    /// </summary>
    public static event BuildingEventHandler BuildingBuilt = delegate { };
    public static event BuildingEventHandler BuildingDestroyed = delegate { };
    public static event BuildingEventHandler BuildingSelected = delegate { };
    public static event BuildingEventHandler BuildingDeselected = delegate { };
    public static event BuildingEventHandler BuildingStartPlacement = delegate { };
    public static event BuildingEventHandler BuildingStopPlacement = delegate { };
    /// <summary>
    /// A removal to FactionManager, like BuildingDestroyed: it lowers the limit count and can
    /// trigger the defeat check, so the order in which the old and the new building are announced
    /// matters.
    /// </summary>
    public static event BuildingEventHandler BuildingInstanceUpgraded = delegate { };
    public static event ResourceGeneratorEventHandler ResourceGeneratorFull = delegate { };
    public static event ResourceGeneratorEventHandler ResourceGeneratorCollected = delegate { };
    public static event BuildingHealthEventHandler BuildingHealthUpdated = delegate { };
    public static event UpgradeEventHandler UnitUpgraded = delegate { };
    public static event UpgradeEventHandler BuildingUpgraded = delegate { };
    public static event BorderEventHandler BorderActivated = delegate { };
    public static event BorderEventHandler BorderDeactivated = delegate { };
    /// <summary>
    /// Needed for a launcher to appear in a FactionManager's list, where it is matched by faction
    /// number and not by team.
    /// </summary>
    public static event TaskEventHandler TaskLauncherAdded = delegate { };
    public static event TaskEventHandler TaskLauncherRemoved = delegate { };
    public static event TaskEventHandler TaskLaunched = delegate { };
    public static event TaskEventHandler TaskStarted = delegate { };
    public static event TaskEventHandler TaskCanceled = delegate { };
    public static event TaskEventHandler TaskCompleted = delegate { };
    public static event PopulationEventHandler CurrentPopulationUpdated = delegate { };
    public static event PopulationEventHandler MaxPopulationUpdated = delegate { };
    public static event ResourceEventHandler ResourceAdded = delegate { };
    public static event ResourceEventHandler ResourceEmpty = delegate { };
    public static event ResourceEventHandler ResourceDestroyed = delegate { };
    public static event ResourceEventHandler ResourceAmountUpdated = delegate { };
    public static event ResourceEventHandler ResourceSelected = delegate { };
    public static event ResourceEventHandler ResourceDeselected = delegate { };
    /// <summary>
    /// The one event whose raising method is spelled differently: it is raised by
    /// OnFactionResourceUpdate.
    /// </summary>
    public static event FactionResourceHandler FactionResourceUpdated = delegate { };
    public static event APCEventHandler APCAddUnit = delegate { };
    public static event APCEventHandler APCRemoveUnit = delegate { };
    public static event APCEventHandler APCCallUnit = delegate { };
    public static event PortalEventHandler UnitTeleport = delegate { };
    public static event PortalEventHandler PortalDoubleClick = delegate { };
    public static event FactionSlotHandler FactionEliminated = delegate { };
    public static event FactionSlotHandler FactionWin = delegate { };
    public static event FactionSlotHandler FactionInit = delegate { };
    public static event FactionSlotHandler FactionDefaultEntitiesInit = delegate { };
    public static event FactionSlotHandler NPCFactionInit = delegate { };
    public static event ScenarioEventHandler ScenarioStart = delegate { };
    public static event ScenarioEventHandler ScenarioSuccess = delegate { };
    public static event ScenarioEventHandler ScenarioFail = delegate { };
    public static event MissionEventHandler MissionStart = delegate { };
    public static event MissionEventHandler MissionComplete = delegate { };
    public static event MissionEventHandler MissionFail = delegate { };
    public static event CustomCommandEventHandler CustomCommand = delegate { };

    /// <summary>
    /// The handlers run one after another before the call returns, so code after a raise already
    /// sees what they changed. A raise made inside a handler runs to its end before the outer one
    /// goes on.
    /// </summary>
    public static void OnGameStateUpdated() => GameStateUpdated();

    public static void OnEntitySelected(Entity entity) => EntitySelected(entity);

    public static void OnEntityDeselected(Entity entity) => EntityDeselected(entity);

    public static void OnFactionEntityDead(FactionEntity entity) => FactionEntityDead(entity);

    public static void OnFactionEntityMouseEnter(FactionEntity entity) => FactionEntityMouseEnter(entity);

    public static void OnFactionEntityMouseExit(FactionEntity entity) => FactionEntityMouseExit(entity);

    public static void OnFactionEntityHealthUpdated(FactionEntity factionEntity, int value, FactionEntity? source) => FactionEntityHealthUpdated(factionEntity, value, source);

    public static void OnUnitCreated(Unit Unit) => UnitCreated(Unit);

    /// <summary>
    /// Raise it while the unit still has its faction and components: FactionManager uses them to
    /// find the lists from which the unit must go.
    /// </summary>
    public static void OnUnitDead(Unit Unit) => UnitDead(Unit);

    public static void OnUnitSelected(Unit Unit) => UnitSelected(Unit);

    public static void OnUnitDeselected(Unit Unit) => UnitDeselected(Unit);

    public static void OnUnitMoveAttempt(Unit Unit) => UnitMoveAttempt(Unit);

    public static void OnUnitWanderToggled(Unit Unit) => UnitWanderToggled(Unit);

    public static void OnUnitInstanceUpgraded(Unit Unit) => UnitInstanceUpgraded(Unit);

    public static void OnUnitHealthUpdated(Unit Unit, float HealthPoints, FactionEntity? Source) => UnitHealthUpdated(Unit, HealthPoints, Source);

    public static void OnUnitStartCollecting(Unit UnitComp, Resource Resource) => UnitStartCollecting(UnitComp, Resource);

    public static void OnUnitStopCollecting(Unit UnitComp, Resource Resource) => UnitStopCollecting(UnitComp, Resource);

    public static void OnUnitCollectionOrder(Unit UnitComp, Resource Resource) => UnitCollectionOrder(UnitComp, Resource);

    public static void OnUnitDropOffStart(Unit UnitComp, Resource Resource) => UnitDropOffStart(UnitComp, Resource);

    public static void OnUnitDropOffComplete(Unit UnitComp, Resource Resource) => UnitDropOffComplete(UnitComp, Resource);

    public static void OnUnitStartBuilding(Unit UnitComp, Building Building) => UnitStartBuilding(UnitComp, Building);

    public static void OnUnitStopBuilding(Unit UnitComp, Building Building) => UnitStopBuilding(UnitComp, Building);

    public static void OnUnitBuildingOrder(Unit UnitComp, Building Building) => UnitBuildingOrder(UnitComp, Building);

    public static void OnUnitStartHealing(Unit UnitComp, Unit TargetUnit) => UnitStartHealing(UnitComp, TargetUnit);

    public static void OnUnitStopHealing(Unit UnitComp, Unit TargetUnit) => UnitStopHealing(UnitComp, TargetUnit);

    public static void OnUnitStartConverting(Unit source, Unit target) => UnitStartConverting(source, target);

    public static void OnUnitStopConverting(Unit source, Unit target) => UnitStopConverting(source, target);

    /// <summary>
    /// Not the same as OnUnitStartConverting, though the arguments match. FactionManager listens to
    /// this one, so raising the other in its place would leave the target in its old lists.
    /// </summary>
    public static void OnUnitConversionStart(Unit source, Unit target) => UnitConversionStart(source, target);

    public static void OnUnitConversionComplete(Unit source, Unit target) => UnitConversionComplete(source, target);

    /// <summary>
    /// A switch of attack has no target yet, so null and a zero vector fill the shared delegate
    /// shape; the zero is not a point on the map to aim at.
    /// </summary>
    public static void OnAttackSwitch(AttackEntity attackComp) => AttackSwitch(attackComp, null, Vector3.Zero);

    public static void OnAttackTargetLocked(AttackEntity attackComp, FactionEntity? target, Vector3 targetPosition) => AttackTargetLocked(attackComp, target, targetPosition);

    public static void OnAttackPerformed(AttackEntity attackComp, FactionEntity? target, Vector3 targetPosition) => AttackPerformed(attackComp, target, targetPosition);

    public static void OnAttackerInRange(AttackEntity attackComp, FactionEntity? target, Vector3 targetPosition) => AttackerInRange(attackComp, target, targetPosition);

    /// <summary>
    /// The target is passed on and may be null, but the position is a filler zero vector, so a
    /// handler that needs a place must take it from the target.
    /// </summary>
    public static void OnAttackCooldownUpdated(AttackEntity attackComp, FactionEntity? target) => AttackCooldownUpdated(attackComp, target, Vector3.Zero);

    public static void OnAttackDamageDealt(AttackEntity? attackComp, FactionEntity target, int damage) => AttackDamageDealt(attackComp, target, damage);

    /// <summary>
    /// The building's team, code, category and its drop-off and border components must be in place
    /// first: FactionManager sorts by them during this call and does not look at them again later.
    /// </summary>
    public static void OnBuildingPlaced(Building building) => BuildingPlaced(building);

    public static void OnBuildingBuilt(Building building) => BuildingBuilt(building);

    public static void OnBuildingDestroyed(Building building) => BuildingDestroyed(building);

    public static void OnBuildingSelected(Building building) => BuildingSelected(building);

    public static void OnBuildingDeselected(Building building) => BuildingDeselected(building);

    public static void OnBuildingStartPlacement(Building building) => BuildingStartPlacement(building);

    public static void OnBuildingStopPlacement(Building building) => BuildingStopPlacement(building);

    public static void OnBuildingInstanceUpgraded(Building building) => BuildingInstanceUpgraded(building);

    public static void OnResourceGeneratorFull(ResourceGenerator resourceGenerator, int generatorID) => ResourceGeneratorFull(resourceGenerator, generatorID);

    public static void OnResourceGeneratorCollected(ResourceGenerator resourceGenerator, int generatorID) => ResourceGeneratorCollected(resourceGenerator, generatorID);

    public static void OnBuildingHealthUpdated(Building Building, int Value, FactionEntity? Source) => BuildingHealthUpdated(Building, Value, Source);

    /// <summary>
    /// Reports an upgrade with a target number and hands over no unit. It is OnUnitInstanceUpgraded
    /// that takes a single unit out of the FactionManager lists.
    /// </summary>
    public static void OnUnitUpgraded(Upgrade upgrade, int targetID) => UnitUpgraded(upgrade, targetID);

    public static void OnBuildingUpgraded(Upgrade upgrade, int targetID) => BuildingUpgraded(upgrade, targetID);

    public static void OnBorderActivated(Border border) => BorderActivated(border);

    public static void OnBorderDeactivated(Border border) => BorderDeactivated(border);

    /// <summary>
    /// No task is involved, so -1 stands in for both the task and the queue number.
    /// FactionManager's handler ignores the two and looks at the launcher alone.
    /// </summary>
    public static void OnTaskLauncherAdded(TaskLauncher taskLauncher) => TaskLauncherAdded(taskLauncher, -1, -1);

    /// <summary>
    /// The launcher must still know its FactionEntity at this point, because FactionManager
    /// compares that entity's faction number before it removes the launcher.
    /// </summary>
    public static void OnTaskLauncherRemoved(TaskLauncher taskLauncher) => TaskLauncherRemoved(taskLauncher, -1, -1);

    public static void OnTaskLaunched(TaskLauncher taskLauncher, int taskID, int taskQueueID) => TaskLaunched(taskLauncher, taskID, taskQueueID);

    public static void OnTaskStarted(TaskLauncher taskLauncher, int taskID, int taskQueueID) => TaskStarted(taskLauncher, taskID, taskQueueID);

    public static void OnTaskCanceled(TaskLauncher taskLauncher, int taskID, int taskQueueID) => TaskCanceled(taskLauncher, taskID, taskQueueID);

    public static void OnTaskCompleted(TaskLauncher taskLauncher, int taskID, int taskQueueID) => TaskCompleted(taskLauncher, taskID, taskQueueID);

    public static void OnCurrentPopulationUpdated(FactionSlot factionSlot, int value) => CurrentPopulationUpdated(factionSlot, value);

    public static void OnMaxPopulationUpdated(FactionSlot factionSlot, int value) => MaxPopulationUpdated(factionSlot, value);

    public static void OnResourceAdded(Resource Resource) => ResourceAdded(Resource);

    public static void OnResourceEmpty(Resource Resource) => ResourceEmpty(Resource);

    public static void OnResourceDestroyed(Resource Resource) => ResourceDestroyed(Resource);

    public static void OnResourceAmountUpdated(Resource Resource) => ResourceAmountUpdated(Resource);

    public static void OnResourceSelected(Resource Resource) => ResourceSelected(Resource);

    public static void OnResourceDeselected(Resource Resource) => ResourceDeselected(Resource);

    /// <summary>
    /// The name lacks the final d of the event it raises, so a search for the event's name with On
    /// in front does not find it.
    /// </summary>
    public static void OnFactionResourceUpdate(ResourceTypeInfo resourceType, int factionID, int amount) => FactionResourceUpdated(resourceType, factionID, amount);

    public static void OnAPCAddUnit(APC APC, Unit Unit) => APCAddUnit(APC, Unit);

    public static void OnAPCRemoveUnit(APC APC, Unit Unit) => APCRemoveUnit(APC, Unit);

    public static void OnAPCCallUnit(APC APC, Unit Unit) => APCCallUnit(APC, Unit);

    public static void OnUnitTeleport(Portal From, Portal To, Unit Unit) => UnitTeleport(From, To, Unit);

    public static void OnPortalDoubleClick(Portal From, Portal To, Unit Unit) => PortalDoubleClick(From, To, Unit);

    /// <summary>
    /// FactionManager does not call this when a faction runs out of entities; it reports the defeat
    /// to GameManager.OnFactionDefeated.
    /// </summary>
    public static void OnFactionEliminated(FactionSlot factionSlot) => FactionEliminated(factionSlot);

    public static void OnFactionWin(FactionSlot factionSlot) => FactionWin(factionSlot);

    public static void OnFactionInit(FactionSlot factionSlot) => FactionInit(factionSlot);

    public static void OnFactionDefaultEntitiesInit(FactionSlot factionSlot) => FactionDefaultEntitiesInit(factionSlot);

    /// <summary>
    /// Does not raise FactionInit as well, so a listener for that event hears nothing from this
    /// call.
    /// </summary>
    public static void OnNPCFactionInit(FactionSlot factionSlot) => NPCFactionInit(factionSlot);

    public static void OnScenarioStart(Scenario scenario) => ScenarioStart(scenario);

    public static void OnScenarioSuccess(Scenario scenario) => ScenarioSuccess(scenario);

    public static void OnScenarioFail(Scenario scenario) => ScenarioFail(scenario);

    public static void OnMissionStart(Mission mission) => MissionStart(mission);

    public static void OnMissionComplete(Mission mission) => MissionComplete(mission);

    public static void OnMissionFail(Mission mission) => MissionFail(mission);

    /// <summary>The record is a value: every handler receives its own copy.</summary>
    public static void OnCustomCommand(NetworkInput command) => CustomCommand(command);

    /// <summary>
    /// Every list back to its one empty handler. Only the end of a loop calls it, when no object
    /// that subscribed is left to unsubscribe.
    /// </summary>
    internal static void ForgetSubscribers()
    {
        // Plain assignment replaces the whole handler list, which -= could not do without knowing
        // each subscriber, and it is allowed only inside the class that declares the event. A
        // raise already under way still finishes with the list it started from.
        GameStateUpdated = delegate { };
        EntitySelected = delegate { };
        EntityDeselected = delegate { };
        FactionEntityDead = delegate { };
        FactionEntityMouseEnter = delegate { };
        FactionEntityMouseExit = delegate { };
        FactionEntityHealthUpdated = delegate { };
        // Also cuts off any FactionManager still subscribed. Its later unsubscribing finds no
        // matching handler, and removing an absent handler leaves the list unchanged without an
        // error.
        UnitCreated = delegate { };
        UnitDead = delegate { };
        UnitSelected = delegate { };
        UnitDeselected = delegate { };
        UnitMoveAttempt = delegate { };
        UnitWanderToggled = delegate { };
        UnitInstanceUpgraded = delegate { };
        UnitHealthUpdated = delegate { };
        UnitStartCollecting = delegate { };
        UnitStopCollecting = delegate { };
        UnitCollectionOrder = delegate { };
        UnitDropOffStart = delegate { };
        UnitDropOffComplete = delegate { };
        UnitStartBuilding = delegate { };
        UnitStopBuilding = delegate { };
        UnitBuildingOrder = delegate { };
        UnitStartHealing = delegate { };
        UnitStopHealing = delegate { };
        UnitStartConverting = delegate { };
        UnitStopConverting = delegate { };
        UnitConversionStart = delegate { };
        UnitConversionComplete = delegate { };
        AttackSwitch = delegate { };
        AttackTargetLocked = delegate { };
        AttackPerformed = delegate { };
        AttackerInRange = delegate { };
        AttackCooldownUpdated = delegate { };
        AttackDamageDealt = delegate { };
        BuildingPlaced = delegate { };
        BuildingBuilt = delegate { };
        BuildingDestroyed = delegate { };
        BuildingSelected = delegate { };
        BuildingDeselected = delegate { };
        BuildingStartPlacement = delegate { };
        BuildingStopPlacement = delegate { };
        BuildingInstanceUpgraded = delegate { };
        ResourceGeneratorFull = delegate { };
        ResourceGeneratorCollected = delegate { };
        BuildingHealthUpdated = delegate { };
        UnitUpgraded = delegate { };
        BuildingUpgraded = delegate { };
        BorderActivated = delegate { };
        BorderDeactivated = delegate { };
        TaskLauncherAdded = delegate { };
        TaskLauncherRemoved = delegate { };
        TaskLaunched = delegate { };
        TaskStarted = delegate { };
        TaskCanceled = delegate { };
        TaskCompleted = delegate { };
        CurrentPopulationUpdated = delegate { };
        MaxPopulationUpdated = delegate { };
        ResourceAdded = delegate { };
        ResourceEmpty = delegate { };
        ResourceDestroyed = delegate { };
        ResourceAmountUpdated = delegate { };
        ResourceSelected = delegate { };
        ResourceDeselected = delegate { };
        FactionResourceUpdated = delegate { };
        APCAddUnit = delegate { };
        APCRemoveUnit = delegate { };
        APCCallUnit = delegate { };
        UnitTeleport = delegate { };
        PortalDoubleClick = delegate { };
        FactionEliminated = delegate { };
        FactionWin = delegate { };
        FactionInit = delegate { };
        FactionDefaultEntitiesInit = delegate { };
        NPCFactionInit = delegate { };
        ScenarioStart = delegate { };
        ScenarioSuccess = delegate { };
        ScenarioFail = delegate { };
        MissionStart = delegate { };
        MissionComplete = delegate { };
        MissionFail = delegate { };
        // The compiler does not check that this list is complete: an event without a line here
        // would keep its subscribers, and through them the objects they belong to, alive into the
        // next loop.
        CustomCommand = delegate { };
    }
}

using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>
/// The entity kinds of the framework's own maps: a worker that builds and collects, a soldier,
/// a centre with its territory (the capital, the drop-off point and the worker shop), a house
/// that raises the population, barracks that train soldiers, and a gold mine. Each is a template
/// registered once by name, so copies made from it never wake the template itself. The barracks
/// also trains monks, who heal their side and win enemies over, and can turn every footman into
/// a knight; a house can be raised into a manor.
/// </summary>
public static class FrameworkTemplates
{
    public const string GoldName = "Gold";
    public const string WorkerCode = "worker";
    public const string SoldierCode = "footman";
    public const string KnightCode = "knight";
    public const string MonkCode = "monk";
    public const string ManorCode = "manor";
    public const string CentreCode = "town_centre";
    public const string HouseCode = "house";
    public const string PortalCode = "portal";
    public const string BarracksCode = "barracks";
    public const string TowerCode = "tower";
    public const float CentreTerritory = 18f;
    /// <summary>How far a soldier looks for enemies by itself; farther targets it only reaches by order.</summary>
    public const float GuardRange = 14f;

    /// <summary>
    /// Every kind an online match creates through the relay, in one order on every peer: a
    /// creation names its kind by its place in this list.
    /// </summary>
    public static List<Entity> Spawnables() => [Worker(), Soldier(), Knight(), Centre(), House(), Barracks(), Monk(), Manor()];

    public static Unit Worker() => UnitTemplate("FrameworkWorker", WorkerCode, "Worker", 150, 8, 1, worker: true);

    public static Unit Soldier() => UnitTemplate("FrameworkSoldier", SoldierCode, "Footman", 300, 30, 1, worker: false);

    public const string ChargeCode = "charge";
    public const int ChargeDamage = 90;
    public const float ChargeCoolDown = 12f;

    /// <summary>
    /// The soldier's upgraded kind. Besides his sword he has a charge: one heavy blow, then his
    /// sword again while the charge cools down.
    /// </summary>
    public static Unit Knight() => UnitTemplate("FrameworkKnight", KnightCode, "Knight", 450, 34, 2, worker: false, go =>
    {
        go.AddComponent<MultipleAttackManager>().revertToBasicAttack = true;
        var charge = go.AddComponent<UnitAttack>();
        charge.code = ChargeCode;
        charge.basic = false;
        charge.direct = true;
        charge.useDefaultRandom = false;
        charge.lineOfSight.enable = false;
        charge.ownSearchRange = GuardRange;
        charge.coolDownEnabled = true;
        charge.coolDownDuration = ChargeCoolDown;
        charge.Set(1.2f, ChargeDamage, ChargeDamage, 2f);
        charge.GetRange().SetRange(2f);
    });

    /// <summary>Unarmed: heals wounded units of its side and converts enemies it works on long enough.</summary>
    public static Unit Monk() => UnitTemplate("FrameworkMonk", MonkCode, "Monk", 200, 0, 1, worker: false, go =>
    {
        go.AddComponent<Healer>().healthPerSecond = 12;
        go.AddComponent<Converter>().duration = 10f;
    });

    public static Building Centre() => BuildingTemplate("FrameworkCentre", CentreCode, "Town Centre", new Vector3(6, 4, 6), 1500, 400, b =>
    {
        var border = b.gameObject.AddComponent<Border>();
        border.size = CentreTerritory;
        border.spawnObj = false;
        border.buildingsInBorder.Add(new Border.BuildingInBorder { prefab = House(), maxAmount = 4 });
        border.buildingsInBorder.Add(new Border.BuildingInBorder { prefab = Barracks(), maxAmount = 2 });
        b.gameObject.AddComponent<BuildingDropOff>();
        b.addPopulation = 5;
        var shop = b.gameObject.AddComponent<TaskLauncher>();
        shop.code = "centre_shop";
        shop.tasksList.Add(CreateUnitTask("train_worker", "A worker: builds and gathers gold.", Worker(), 50, 3f));
        b.taskLauncherComp = shop;
    });

    public static Building House() => BuildingTemplate("FrameworkHouse", HouseCode, "House", new Vector3(3, 2.5f, 3), 400, 100, b =>
    {
        b.addPopulation = 5;
        var upgrade = b.gameObject.AddComponent<Upgrade>();
        upgrade.target.Add(Manor());
        var tasks = b.gameObject.AddComponent<TaskLauncher>();
        tasks.code = "house_tasks";
        tasks.tasksList.Add(UpgradeTask("raise_manor", "Raise this house into a manor that houses ten.", upgrade, 120, 6f, oneInstance: true));
        b.taskLauncherComp = tasks;
    });

    /// <summary>The house's raised kind.</summary>
    public static Building Manor() => BuildingTemplate("FrameworkManor", ManorCode, "Manor", new Vector3(3.5f, 3.5f, 3.5f), 700, 220, b => b.addPopulation = 10);

    public static Building Barracks() => BuildingTemplate("FrameworkBarracks", BarracksCode, "Barracks", new Vector3(4, 3, 4), 800, 150, b =>
    {
        var shop = b.gameObject.AddComponent<TaskLauncher>();
        shop.code = "barracks_shop";
        shop.tasksList.Add(CreateUnitTask("train_footman", "A footman for the army.", Soldier(), 50, 4f));
        shop.tasksList.Add(CreateUnitTask("train_monk", "A monk: heals your units and wins enemies over.", Monk(), 70, 5f));
        var knights = b.gameObject.AddComponent<Upgrade>();
        knights.source = Soldier();
        knights.target.Add(Knight());
        knights.newTaskInfo = new FactionEntityTask.NewTaskInfo
        {
            description = "A knight for the army.",
            reloadTime = 6f,
            newResources = [new ResourceInput(GoldName, 90)],
        };
        shop.tasksList.Add(UpgradeTask("upgrade_knights", "Every footman becomes a knight, and the barracks trains knights from now on.", knights, 250, 8f,
            oneInstance: false));
        b.taskLauncherComp = shop;
        // The barracks shelters fighters; workers ordered onto it still build and repair it.
        var shelter = b.gameObject.AddComponent<APC>();
        shelter.capacity = 4;
        shelter.acceptAllUnits = false;
        shelter.acceptUnitsInList = true;
        shelter.codesList.code.AddRange([SoldierCode, KnightCode]);
        shelter.interactionPosition = Point(b.transform, "Door", new Vector3(0f, 0f, -3f));
        b.aPCComp = shelter;
    });

    /// <summary>A gate building of no faction; its portal sends units to the gate it is linked with.</summary>
    public static Building PortalGate() => BuildingTemplate("FrameworkPortal", PortalCode, "Portal", new Vector3(3, 3, 3), 1000, 0, b =>
    {
        var portal = b.gameObject.AddComponent<Portal>();
        portal.spawnPosition = Point(b.transform, "Gate", new Vector3(0f, 0f, -3.5f));
        b.PortalComp = portal;
    });

    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var point = new GameObject(name).transform;
        point.SetParent(parent, false);
        point.localPosition = local;
        return point;
    }

    /// <summary>A mine of the match's own gold type, at a place and with an amount.</summary>
    public static Resource GoldMine(ResourceTypeInfo? gold, Vector3 position, int amount)
    {
        var go = new GameObject("GoldMine") { layer = Entity.EntityLayer };
        go.transform.position = position;
        AddParts<ResourceSelection>(go, 1.2f);
        var resource = go.AddComponent<Resource>();
        resource._name = "Gold Mine";
        resource.code = "gold_mine";
        resource.resourceType = gold;
        resource.amount = amount;
        resource.collectOneUnitDuration = 0.6f;
        resource.radius = 1.2f;
        resource.plane = go.transform.Find("Plane")!.gameObject;
        resource.model = go.transform.Find("Model")!.gameObject;
        resource.selection = go.GetComponentInChildren<SelectionEntity>(includeInactive: true);
        AddWorkerPlaces(go, 3, 1.8f);
        return resource;
    }

    public static FactionEntityTask CreateUnitTask(string code, string description, Unit unit, int gold, float reload) => new()
    {
        code = code,
        description = description,
        type = TaskTypes.createUnit,
        reloadTime = reload,
        requiredResources = [new ResourceInput(GoldName, gold)],
        unitCreationAttributes = new UnitCreationTaskAttributes { prefabs = [unit] },
    };

    /// <summary>A task that carries out an upgrade once for the whole faction.</summary>
    public static FactionEntityTask UpgradeTask(string code, string description, Upgrade upgrade, int gold, float reload, bool oneInstance) => new()
    {
        code = code,
        description = description,
        type = TaskTypes.upgrade,
        reloadTime = reload,
        requiredResources = [new ResourceInput(GoldName, gold)],
        upgrade = upgrade,
        oneInstanceUpgrade = oneInstance,
        useMode = oneInstance ? UseMode.onceThisInstance : UseMode.onceAllInstances,
    };

    private static Unit UnitTemplate(string name, string code, string displayName, int health, int damage, int population, bool worker,
        Action<GameObject>? extra = null)
    {
        var template = TemplateRegistry.GetOrCreate(name, () =>
        {
            var go = new GameObject(name);
            AddParts<UnitSelection>(go, 0.5f);
            var markerObject = new GameObject("TargetPos") { layer = LayerMask.NameToLayer(GameplaySceneBuilder.GroundTargetLayerName) };
            markerObject.transform.SetParent(go.transform, false);
            var marker = markerObject.AddComponent<SphereCollider>();
            marker.radius = GameplaySceneBuilder.TargetMarkerRadius;
            marker.isTrigger = true;
            var unitHealth = go.AddComponent<UnitHealth>();
            unitHealth.maxHealth = health;
            unitHealth.destroyObjectTime = 0f;
            go.AddComponent<Rigidbody>();
            go.AddComponent<NavMeshAgent>().radius = 0.5f;
            var movement = go.AddComponent<UnitMovement>();
            movement.agentRadius = 0.5f;
            movement.speed = worker ? 4f : 3.5f;
            movement.useNavAgent = false;
            movement.SetTurnRate(720f);
            movement.targetPositionCollider = marker;
            // Workers gather and build; only soldiers fight, and by themselves only what comes near.
            var attack = worker || damage == 0 ? null : go.AddComponent<UnitAttack>();
            if (attack is not null)
            {
                attack.direct = true;
                attack.useDefaultRandom = false;
                attack.lineOfSight.enable = false;
                attack.ownSearchRange = GuardRange;
            }
            var army = go.AddComponent<ArmyUnit>();
            army.defense = worker ? 1f : 4f;
            // A little longer than the attack moves stop at, so a unit that stops at a wide building still reaches it.
            army.AttackRange = 3f;
            army.networked = false;
            var unit = go.AddComponent<Unit>();
            unit._name = displayName;
            unit.code = code;
            unit.category = worker ? "worker" : "infantry";
            unit.populationSlots = population;
            unit.healthComp = unitHealth;
            unit.model = go.transform.Find("Model")!.gameObject;
            unit.plane = go.transform.Find("Plane")!.gameObject;
            unit.selection = go.GetComponentInChildren<SelectionEntity>(includeInactive: true);
            go.AddComponent<ParameterAnimator>();
            go.AddComponent<BoxModelAttackEvents>();
            if (worker)
            {
                go.AddComponent<Builder>().healthPerSecond = 40;
                var collector = go.AddComponent<ResourceCollector>();
                collector.maxCapacity = 10;
                // A collector gathers only the kinds it has a look for; the framework's maps have gold alone.
                collector.collectionObjects.Add(new ResourceCollector.CollectionObject { resourceType = new ResourceTypeInfo { _name = GoldName } });
            }
            extra?.Invoke(go);
            attack?.Set(1.2f, damage, damage, 2f);
            attack?.GetRange().SetRange(2f);
            return go;
        });
        return template.GetComponent<Unit>()!;
    }

    private static Building BuildingTemplate(string name, string code, string displayName, Vector3 size, int health, int gold, Action<Building> extra)
    {
        var template = TemplateRegistry.GetOrCreate(name, () =>
        {
            // Not on the ground's layer: the placement rays must find the ground, not the building.
            var go = new GameObject(name) { layer = Entity.EntityLayer };
            AddParts<BuildingSelection>(go, size.X / 2f);
            go.AddComponent<BoxCollider>().size = size;
            var buildingHealth = go.AddComponent<BuildingHealth>();
            buildingHealth.maxHealth = health;
            buildingHealth.destroyObjectTime = 0f;
            var building = go.AddComponent<Building>();
            building._name = displayName;
            building.code = code;
            building.category = "building";
            building.radius = size.X / 2f;
            building.resources = [new ResourceInput(GoldName, gold)];
            building.model = go.transform.Find("Model")!.gameObject;
            building.plane = go.transform.Find("Plane")!.gameObject;
            building.selection = go.GetComponentInChildren<SelectionEntity>(includeInactive: true);
            go.AddComponent<BuildingPlacer>();
            AddWorkerPlaces(go, 2, size.X / 2f + 1f);
            extra(building);
            return go;
        });
        return template.GetComponent<Building>()!;
    }

    /// <summary>The model, plane and selection objects every entity has; the selection of the entity's own kind.</summary>
    private static void AddParts<TSelection>(GameObject go, float radius) where TSelection : SelectionEntity, new()
    {
        new GameObject("Model").transform.SetParent(go.transform, false);
        new GameObject("Plane").transform.SetParent(go.transform, false);
        var selection = new GameObject("Selection") { layer = Entity.EntityLayer };
        selection.transform.SetParent(go.transform, false);
        var hit = selection.AddComponent<SphereCollider>();
        hit.radius = radius;
        hit.isTrigger = true;
        selection.AddComponent<TSelection>();
    }

    private static void AddWorkerPlaces(GameObject go, int count, float distance)
    {
        var workers = go.AddComponent<WorkerManager>();
        for (int i = 0; i < count; i++)
        {
            float angle = MathF.Tau * i / count;
            var stand = new GameObject("WorkerPlace" + i);
            stand.transform.SetParent(go.transform, false);
            stand.transform.localPosition = new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance);
            workers.workerPositions.Add(new WorkerManager.WorkerPosition { position = stand.transform });
        }
    }
}

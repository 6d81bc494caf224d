using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The battle scene: ten faction slots (0 to 4 team 0, 5 to 9 team 1), a core per side, the
/// managers the battle bootstrap wires, and the shop's unit template. The battle manager is
/// created last, so every manager exists when its set-up runs.
/// </summary>
public sealed class GameplaySceneBuilder : SceneBuilder
{
    public const string SceneName = "Gameplay";
    public const string UnitTemplateName = "Soldier";
    public const string HeroTemplateName = "Hero";
    /// <summary>Unit cards a side's shop offers.</summary>
    public const int ShopUnitCount = 5;
    public const float ShopReloadTime = 2f;
    public const int SlotCount = 10;
    public const int SlotsPerTeam = 5;
    public const int CoreHealth = 5000;
    public const int UnitPrice = 100;
    public const float LaneLength = 60f;

    public const string GroundTargetLayerName = "GroundUnitTargetPos";
    public const string AirTargetLayerName = "AirUnitTargetPos";
    public const string MoveMarkerName = "MoveOrderMarker";
    public const string AttackMarkerName = "AttackOrderMarker";
    /// <summary>Radius of a unit's target-position marker: a little under its agent's, so neighbours may stand close.</summary>
    public const float TargetMarkerRadius = 0.45f;

    public static readonly string[] FactionNames = ["Human", "Robot", "Angel", "Demon", "Orc"];

    public override string Name => SceneName;

    public override void Build(Scene scene) => BuildBattle();

    /// <summary>
    /// Builds the battle into the scene being built; answers its battle manager. The managers'
    /// object is the scene's staged part: it wakes on the scene's first frame, or, in a scene made
    /// inside a running match, once the restore has the seats; <paramref name="onSetUp"/> runs
    /// right after the battle's set-up.
    /// </summary>
    public static GameManager BuildBattle(Action<GameManager>? onSetUp = null)
    {
        // The director reads at its creation whether this match is a tutorial: the offline helper comes first.
        var offlineObject = new GameObject(nameof(GameplayOfflineHelper));
        offlineObject.SetActive(false);
        var offline = offlineObject.AddComponent<GameplayOfflineHelper>();
        offline.mapId = GameplayOfflineHelper.MapId;
        offline.debugTutorial = MatchNetwork.Client is null && GameplayOfflineHelper.OfflineMatchType == MatchType.Tutorial;
        // Taken once: a battle opened later some other way is no tutorial.
        GameplayOfflineHelper.OfflineMatchType = MatchType.AI;
        offlineObject.SetActive(true);
        // The scene's staged activator opens the content loader's gate once the scene stands; a
        // restore holds it back until the seats have come (the director finds it at its creation).
        var stages = new GameObject(nameof(SceneLoadOptimizer)).AddComponent<SceneLoadOptimizer>();
        // The match's network as the offline helper left it (a solo room goes offline there): handed to the director before it wakes.
        var network = MatchNetwork.Client;
        var directorObject = new GameObject("MatchDirector");
        directorObject.SetActive(false);
        directorObject.AddComponent<InGameUtility>().Network = network;
        directorObject.SetActive(true);
        // The earlier click-to-move manager stays in the scene: its presence says a battle runs. It
        // is the staged part: a restoring player's map taps wait for the seats.
        var legacyInput = new GameObject(nameof(GameplayManager));
        legacyInput.SetActive(false);
        legacyInput.AddComponent<GameplayManager>().m_fog = InGameUtility.Ins?.m_fog;
        var types = FactionNames.Select(n => new FactionTypeInfo { _name = n, code = n.ToLowerInvariant() }).ToArray();
        var soldier = SoldierTemplate();
        var slots = new List<FactionSlot>();
        for (int i = 0; i < SlotCount; i++)
        {
            int team = i / SlotsPerTeam;
            float side = team == 0 ? -1f : 1f;
            float x = (i % SlotsPerTeam - 2) * 12f;
            var core = BuildCore("Core" + i, new Vector3(x, 0f, side * LaneLength / 2f), soldier);
            // With the definition tables a core takes the core's definition: its health, defence and looks.
            ArmyBuilding.AddForDefinition(core, ArmyBuilding.CoreHeroId);
            // A core faces the field: skills push along its forward, and its root steps one forward at set-up.
            core.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, team == 0 ? 0f : MathF.PI);
            var slot = Slot(i, types, core, new Vector3(x, 0f, side * (LaneLength / 2f - 10f)));
            slot.environtmentSpawnPosT = slot.camLookAtPos;
            slots.Add(slot);
        }

        var managers = new GameObject("GameManager");
        managers.SetActive(false);
        var resources = managers.AddComponent<ResourceManager>();
        resources.mapResources =
        [
            new MapResource { type = new ResourceTypeInfo { _name = InGameDataCenter.defaultCurrencyName, startingAmount = ResourceManager.DefaultStartingGold }, showUI = true },
            // A resource type starts each faction with its default amount: the gems two spells are
            // paid with (nothing in a battle grants more) and the uranium a nuke is paid with.
            new MapResource { type = new ResourceTypeInfo { _name = InGameDataCenter.gemsCurrencyName } },
            new MapResource { type = new ResourceTypeInfo { _name = InGameDataCenter.uraniumCurrencyName } },
        ];
        managers.AddComponent<UIManager>();
        var camera = managers.AddComponent<CameraController>();
        // The rig of scripted camera moves rests until the controller hands it the view.
        camera.gameplayPreviewerCam = new GameObject("GameplayPreviewerCamera").AddComponent<GameplayPreviewerCamera>();
        camera.gameplayPreviewerCam.enabled = false;
        managers.AddComponent<BuildingManager>();
        managers.AddComponent<SelectionManager>();
        managers.AddComponent<UnitGroupSelection>();
        managers.AddComponent<TaskManager>();
        managers.AddComponent<BuildingPlacement>();
        managers.AddComponent<UnitManager>();
        var terrain = managers.AddComponent<TerrainManager>();
        // The lane of flying units: its height is the flying height.
        terrain.airTerrain = new GameObject("AirTerrain");
        terrain.airTerrain.transform.SetParent(managers.transform);
        terrain.airTerrain.transform.position = new Vector3(0f, PlannedAI.FlyingHeight, 0f);
        // The target-position markers serve the free-spot queries only: nothing touches them.
        var movement = AddMovement(managers);
        movement.movementTargetEffect = OrderMarkerTemplate(MoveMarkerName, new Color(0.35f, 0.9f, 0.45f, 0.8f));
        movement.terrainAttackTargetEffect = OrderMarkerTemplate(AttackMarkerName, new Color(0.95f, 0.3f, 0.25f, 0.8f));
        AddCombatManagers(managers);
        var battle = managers.AddComponent<GameManager>();
        battle.Network = network;
        offline.managersObj = managers;
        battle.factions = slots;
        battle.peaceTime = 0f;
        offline.OnGameManagerCreated(battle);
        var hook = managers.AddComponent<BattleSetUpHook>();
        hook.battle = battle;
        hook.onSetUp = (Action<GameManager>)StockShops + onSetUp;
        // The battle's managers and factions first, so a restore holds them back until the seats are bound.
        stages.obj = [managers, legacyInput];
        return battle;
    }

    /// <summary>
    /// Seat <paramref name="index"/> of a battle: the first is the player's, the faction types go
    /// round, and the camera starts looking at <paramref name="lookAt"/>.
    /// </summary>
    public static FactionSlot Slot(int index, FactionTypeInfo[] types, Building capital, Vector3 lookAt)
    {
        var look = new GameObject("CamLookAt" + index);
        look.transform.position = lookAt;
        return new FactionSlot
        {
            name = "Faction " + index,
            typeInfo = types[index % types.Length],
            playerControlled = index == 0,
            capitalBuilding = capital,
            camLookAtPos = look.transform,
        };
    }

    /// <summary>
    /// The movement manager on a battle's managers. Group orders test their spots against the
    /// units' target-position markers on the two marker layers; the markers serve those queries
    /// only, so they collide with nothing.
    /// </summary>
    public static MovementManager AddMovement(GameObject managers)
    {
        foreach (var markerLayer in new[] { LayerMask.NameToLayer(GroundTargetLayerName), LayerMask.NameToLayer(AirTargetLayerName) })
        {
            for (int layer = 0; layer < 32 && markerLayer >= 0; layer++)
            {
                Physics.IgnoreLayerCollision(markerLayer, layer);
            }
        }
        var movement = managers.AddComponent<MovementManager>();
        movement.groundUnitLayerMask = 1 << LayerMask.NameToLayer(GroundTargetLayerName);
        movement.airUnitLayerMask = 1 << LayerMask.NameToLayer(AirTargetLayerName);
        return movement;
    }

    /// <summary>The managers every battle carries after its movement, in the order they wake.</summary>
    public static void AddCombatManagers(GameObject managers)
    {
        managers.AddComponent<ErrorMessageHandler>();
        managers.AddComponent<MinimapIconManager>();
        managers.AddComponent<AttackWarningManager>();
        managers.AddComponent<AttackManager>();
        managers.AddComponent<EffectObjPool>();
        managers.AddComponent<UpgradeManager>();
        managers.AddComponent<InputManager>();
        managers.AddComponent<UnitSpawner>();
    }

    /// <summary>The slots know their factions once the battle manager has set them up.</summary>
    private static void StockShops(GameManager battle)
    {
        foreach (var slot in battle.GetFactions())
        {
            if (slot.GetCapitalBuilding() is { } capital && slot.GetTypeInfo()?.GetName() is { } faction)
            {
                StockShop(capital, faction);
                // The launcher set its tasks up with the core; the new ones are set up the same way.
                if (capital.TaskLauncherComp is { Initiated: true, FactionEntity: { } owner } shop)
                {
                    shop.Init(battle, owner);
                }
            }
        }
    }

    /// <summary>
    /// A core's shop sells its faction's units from the definition tables, each at its table
    /// price; without the tables it keeps the plain soldier.
    /// </summary>
    public static void StockShop(Building core, string factionName)
    {
        var heroes = BattleGameData.ShopHeroes(factionName, ShopUnitCount);
        if (core.TaskLauncherComp is not { } shop || heroes.Length == 0)
        {
            return;
        }
        var template = HeroTemplate();
        float reload = shop.tasksList.FirstOrDefault()?.reloadTime ?? ShopReloadTime;
        shop.tasksList.Clear();
        foreach (int id in heroes)
        {
            var definition = GoogleBackend.Ins!.heroesScriptableObject[id];
            shop.tasksList.Add(new FactionEntityTask
            {
                code = "hero_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                // The task panel shows it: the definition's own words, else its name.
                description = string.IsNullOrWhiteSpace(definition.description) ? definition.armyInfoData.displayName : definition.description,
                type = TaskTypes.createUnit,
                reloadTime = reload,
                requiredResources = [new ResourceInput(InGameDataCenter.defaultCurrencyName, definition.price[0])],
                unitCreationAttributes = new UnitCreationTaskAttributes { prefabs = [template] },
            });
        }
    }

    /// <summary>A side's core: the capital, placed complete, with the shop that sells the soldier.</summary>
    public static Building BuildCore(string name, Vector3 position, Unit? shopUnit)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        AddEntityParts<BuildingSelection>(go);
        go.AddComponent<BoxCollider>().size = new Vector3(8, 6, 8);
        var health = go.AddComponent<BuildingHealth>();
        health.maxHealth = CoreHealth;
        health.destroyObjectTime = 0f;
        var building = go.AddComponent<Building>();
        building._name = "Core";
        building.code = "core";
        building.category = "core";
        building.radius = 4f;
        building.PlacedByDefault = true;
        building.model = go.transform.Find("Model")!.gameObject;
        building.plane = go.transform.Find("Plane")!.gameObject;
        building.selection = go.GetComponentInChildren<SelectionEntity>(includeInactive: true);
        if (shopUnit is not null)
        {
            var shop = go.AddComponent<TaskLauncher>();
            shop.code = "shop";
            shop.tasksList.Add(new FactionEntityTask
            {
                code = "hero_0",
                description = "A plain soldier for the front line.",
                type = TaskTypes.createUnit,
                reloadTime = 2f,
                requiredResources = [new ResourceInput(InGameDataCenter.defaultCurrencyName, UnitPrice)],
                unitCreationAttributes = new UnitCreationTaskAttributes { prefabs = [shopUnit] },
            });
            building.taskLauncherComp = shop;
        }
        return building;
    }

    /// <summary>The unit template the shop sells; it lives among the templates, so nothing of it wakes.</summary>
    public static Unit SoldierTemplate()
    {
        var template = TemplateRegistry.GetOrCreate(UnitTemplateName, BuildSoldier);
        return template.GetComponent<Unit>()!;
    }

    /// <summary>
    /// The template every bought, planned and war unit with a definition is made from: the
    /// soldier's parts, marked as a hero so the unit takes its definition's stats by its hero id.
    /// </summary>
    public static Unit HeroTemplate()
    {
        var template = TemplateRegistry.GetOrCreate(HeroTemplateName, () =>
        {
            var go = BuildSoldier();
            go.name = HeroTemplateName;
            go.GetComponent<ArmyUnit>()!.isHero = true;
            go.GetComponent<Unit>()!.code = "hero";
            GiveSkills(go);
            return go;
        });
        return template.GetComponent<Unit>()!;
    }

    public const string SpawnableTemplateName = "SpawnableUnit";

    /// <summary>The template of units a skill summons: a hero whose definition comes from the spawnable table.</summary>
    public static Unit SpawnableTemplate()
    {
        var template = TemplateRegistry.GetOrCreate(SpawnableTemplateName, () =>
        {
            var go = BuildSoldier();
            go.name = SpawnableTemplateName;
            var army = go.GetComponent<ArmyUnit>()!;
            army.isHero = true;
            army.isSpawnedBySkill = true;
            go.GetComponent<Unit>()!.code = "spawned";
            GiveSkills(go);
            return go;
        });
        return template.GetComponent<Unit>()!;
    }

    /// <summary>A unit with a definition casts its skills by itself (the master decides the casts).</summary>
    public static SkillUnit GiveSkills(GameObject go)
    {
        var skills = go.GetComponent<SkillUnit>() ?? go.AddComponent<SkillUnit>();
        skills.useAutoCast = true;
        go.GetComponent<ArmyBase>()!.skillUnit = skills;
        return skills;
    }

    private static GameObject BuildSoldier()
    {
        var go = new GameObject(UnitTemplateName);
        AddEntityParts<UnitSelection>(go);
        var health = go.AddComponent<UnitHealth>();
        health.maxHealth = 400;
        go.AddComponent<CapsuleCollider>();
        go.AddComponent<Rigidbody>();
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = 0.5f;
        var movement = go.AddComponent<UnitMovement>();
        // Where the unit stands or is going: other units' group orders leave that spot free.
        var marker = new GameObject("TargetPos") { layer = LayerMask.NameToLayer(GroundTargetLayerName) };
        marker.transform.SetParent(go.transform, false);
        var markerCollider = marker.AddComponent<SphereCollider>();
        markerCollider.radius = TargetMarkerRadius;
        markerCollider.isTrigger = true;
        movement.targetPositionCollider = markerCollider;
        go.AddComponent<UnitAttack>();
        var army = go.AddComponent<ArmyUnit>();
        army.defense = 4f;
        var unit = go.AddComponent<Unit>();
        unit._name = "Soldier";
        unit.code = "soldier";
        unit.category = "melee";
        unit.healthComp = health;
        unit.model = go.transform.Find("Model")!.gameObject;
        unit.plane = go.transform.Find("Plane")!.gameObject;
        unit.selection = go.GetComponentInChildren<SelectionEntity>(includeInactive: true);
        go.AddComponent<ParameterAnimator>();
        return go;
    }

    /// <summary>A short-lived flat disc on the ground where a player's order points, pooled like every effect.</summary>
    public static EffectObj OrderMarkerTemplate(string name, Color color)
    {
        var template = TemplateRegistry.GetOrCreate(name, () =>
        {
            var go = new GameObject(name);
            var effect = go.AddComponent<EffectObj>();
            effect.code = name;
            effect.defaultLifeTime = 0.6f;
            var disc = new GameObject("Model");
            disc.transform.SetParent(go.transform, false);
            disc.transform.localPosition = new Vector3(0f, 0.05f, 0f);
            disc.transform.localScale = new Vector3(1f, 0.02f, 1f);
            // The disc's shape for the renderer only: it takes no part in rays or contacts.
            var shape = disc.AddComponent<CapsuleCollider>();
            shape.radius = 0.8f;
            shape.height = 1f;
            shape.enabled = false;
            disc.AddComponent<MeshRenderer>().sharedMaterial =
                new Material(Shader.Find("Standard")) { color = color };
            return go;
        });
        return template!.GetComponent<EffectObj>()!;
    }

    /// <summary>The model, plane and selection objects every entity has; the selection of the entity's own kind.</summary>
    private static void AddEntityParts<TSelection>(GameObject go) where TSelection : SelectionEntity, new()
    {
        new GameObject("Model").transform.SetParent(go.transform, false);
        new GameObject("Plane").transform.SetParent(go.transform, false);
        var selection = new GameObject("Selection");
        selection.transform.SetParent(go.transform, false);
        selection.AddComponent<TSelection>();
    }
}

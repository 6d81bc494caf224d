using System.Collections;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
namespace Fivefold;

public partial class InGameUtility
{
    public const int TurretHealth = 1500;
    public const int TurretsPerTeam = 3;
    public const int TurretKeyBase = 1;
    public const int ChampionBuildingHealth = 2500;
    public const string ChampionBuildingCode = "champion_building";
    public const string ChampionTemplateName = "Champion";
    public const int ChampionHealth = 2000;

    /// <summary>Size of a faction platform: the player's grid with a tile's margin round it.</summary>
    public static readonly Vector3 PlatformSize = new(12f, 0.5f, 8f);

    /// <summary>A platform's top sits just above the ground, so the units on the grid stand on it.</summary>
    public const float PlatformTop = 0.05f;

    public static readonly Vector3 TurretModelSize = new(2.5f, 5f, 2.5f);
    public static readonly Vector3 ChampionBuildingModelSize = new(6f, 4f, 6f);
    public const float FieldHalfWidth = 40f;
    public const float FieldHalfDepth = 50f;

    /// <summary>Half size of a player's spawn-place area: ten by six ground tiles.</summary>
    public static readonly Vector3 SpawnPlaceExtents = new(5f, 0.5f, 3f);

    /// <summary>How far from the centre line the two gold-mine spots of a base stand, clear of the outermost core.</summary>
    public static readonly float[] GoldMineXs = [32f, 37f];

    public static readonly Vector3 GoldMineModelSize = new(3f, 3f, 3f);

    public GameplayMaps.MapLayout? mapLayout;
    public List<Building> turrets = new();
    public Transform?[] championBuildingT = new Transform?[2];
    public List<Transform> goldMineSpots = new();
    public Transform?[] frontBaseT = new Transform?[2];

    /// <summary>The map's anchors: each team's spawn point, base and front camera points, champion and gold-mine spots.</summary>
    private void SetupBattlefield()
    {
        mapLayout = GameplayMaps.Get(mapId);
        // The champion of a map is the champion definition of the same id.
        ChampionBuilding.matchMapId = mapLayout.Id;
        var root = new GameObject("Battlefield " + mapLayout.Name);
        // The walkable ground of an offline battle: the whole field from one grid row to the other.
        // Online the battle keeps the ground its scene was built with.
        if (!GameManager.MultiplayerGame && Fivefold.Engine.Navigation.NavMesh.grid is null)
        {
            // Flying units keep to their own lane over the whole field, as on the window's ground.
            Fivefold.Engine.Navigation.NavMesh.Build(new Vector3(-FieldHalfWidth, 0f, -FieldHalfDepth), FieldHalfWidth * 2f, FieldHalfDepth * 2f)
                .LayAreaOverField(Fivefold.Engine.Navigation.NavAreas.Air);
            if (gameManager?.MvtMgr is { } movement)
            {
                // Waves march shoulder to shoulder: standing units carving the ground would wall each other in.
                movement.enableAvoidance = false;
            }
        }
        for (int team = 0; team < 2; team++)
        {
            float side = GameplayMaps.Side(team);
            unitSpawnT[team] = Anchor(root, "UnitSpawn" + team, new Vector3(0f, 0f, side * mapLayout.SpawnDepth));
            basePosT[team] = Anchor(root, "BasePos" + team, new Vector3(0f, 0f, side * (GameplaySceneBuilder.LaneLength / 2f)));
            frontBaseT[team] = Anchor(root, "FrontBase" + team, new Vector3(0f, 0f, side * mapLayout.TurretDepth));
            championBuildingT[team] = Anchor(root, "ChampionBuilding" + team, new Vector3(mapLayout.ChampionX, 0f, side * mapLayout.ChampionDepth));
            // The mines stand in the core row past the outermost core, on the side away from the champion building.
            float mineSide = mapLayout.ChampionX < 0f ? 1f : -1f;
            for (int k = 0; k < GoldMineXs.Length; k++)
            {
                goldMineSpots.Add(Anchor(root, "GoldMine" + team + (char)('a' + k), new Vector3(mineSide * GoldMineXs[k], 0f, side * (GameplaySceneBuilder.LaneLength / 2f))));
            }
        }
        terrainSpawnPosT = Anchor(root, "TerrainSpawnPos", Vector3.Zero);
        for (int team = 0; team < 2; team++)
        {
            mapPlatformT[team] = Anchor(root, "MapPlatform" + team, new Vector3(0f, PlatformTop - MapPlatformSize.Y, GameplayMaps.Side(team) * GameplaySceneBuilder.LaneLength / 2f));
        }
        BuildAudioPool();
        SetMap(mapId);
    }

    /// <summary>
    /// Once every faction slot has its record, each team leader's core and base buildings wear
    /// their definitions' models for this map; then the local team's platform takes the player's faction.
    /// </summary>
    public IEnumerator SetBuildingModels_Cor(int forMap)
    {
        while (gameManager is null)
        {
            yield return null;
        }
        while (!gameManager.gameObject.activeInHierarchy || gameManager.GetFactionCount() <= 1)
        {
            yield return null;
        }
        while (gameManager.GetFactions().Any(s => s.VxFactionData is null))
        {
            yield return null;
        }
        ReplaceMapPlatform((Math.Clamp(LocalTeam, 0, 1) + 1) % 2);
        for (int team = 0; team < 2; team++)
        {
            int leader = team * InGameDataCenter.maxPlayerPerTeam;
            while (gameManager.GetFactionCount() <= leader)
            {
                yield return null;
            }
            while (gameManager.GetFaction(leader)?.GetCapitalBuilding() is null)
            {
                yield return null;
            }
            // A core without an army component (the plain scene's) has no definition to take a model from.
            var core = gameManager.GetFaction(leader)!.GetCapitalBuilding()!;
            if (coreModelT[team] is null)
            {
                // The core row spot: where the plain model stands, not the root, which stepped forward.
                var spot = new GameObject("CoreModel" + team).transform;
                spot.position = core.Model?.transform.position ?? core.transform.position;
                spot.rotation = core.transform.rotation;
                coreModelT[team] = spot;
            }
            if (core.GetComponent<ArmyBuilding>() is { } capital)
            {
                int t = team;
                WearMapModel(capital, forMap, model => MoveOntoCorePoint(t, model));
            }
            foreach (var building in BaseBuildingsOf(team))
            {
                if (building.GetComponent<ArmyBuilding>() is { } army)
                {
                    WearMapModel(army, forMap, null);
                }
            }
        }
        ChangeTeamPlatform(GameManager.PlayerFaction);
    }

    /// <summary>A team's champion building, its coin building, then its turrets: the buildings its base starts with besides the core.</summary>
    private IEnumerable<Building> BaseBuildingsOf(int team)
    {
        if (championBuilding[team]?.armyBase?.FactionEntity is Building house && EngineObject.IsAlive(house))
        {
            yield return house;
        }
        // The coin building can be hit: its damage numbers fly from the model it wears.
        if (coinBuildings[team] is { } coin && EngineObject.IsAlive(coin))
        {
            yield return coin;
        }
        foreach (var turret in turrets)
        {
            if (EngineObject.IsAlive(turret) && turret.FactionTeamId == team)
            {
                yield return turret;
            }
        }
    }

    /// <summary>
    /// The building's definition names a model per map: that model, once loaded, takes the place
    /// of the building's plain one. Without such a model or the content system the plain one stays.
    /// </summary>
    private static void WearMapModel(ArmyBuilding army, int forMap, Action<SetupHeroHelper>? worn)
    {
        var models = army.itemData?.prefabModels ?? [];
        if (forMap < 0 || forMap >= models.Length || string.IsNullOrWhiteSpace(models[forMap]) || GameContent.Client is null)
        {
            return;
        }
        var building = army.transform;
        new AssetReferenceGameObject(models[forMap]).InstantiateAsync(building.position, building.rotation, building, model =>
        {
            if (model is null)
            {
                Log.Warning("[InGameUtility] the map model " + models[forMap] + " of " + army.name + " did not load");
                return;
            }
            if (!EngineObject.IsAlive(army))
            {
                GameObject.Destroy(model);
                return;
            }
            var helper = model.GetComponent<ContentLook>() is not null ? ContentLook.HelperOf(model) : model.GetComponent<SetupHeroHelper>() ?? model.AddComponent<SetupHeroHelper>();
            if (building.Find("Model")?.GetComponent<MeshRenderer>() is { } plain)
            {
                plain.enabled = false;
            }
            army.ReplaceModel(helper);
            worn?.Invoke(helper);
        });
    }

    private static Transform Anchor(GameObject root, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.position = position;
        return go.transform;
    }

    /// <summary>A faction's spawn-place area and grid pivot behind its core; a team leader also gets the team's turrets.</summary>
    private void LayOutFaction(FactionSlot slot)
    {
        var data = slot.VxFactionData;
        var layout = mapLayout ?? GameplayMaps.Get(mapId);
        if (data is not null)
        {
            // The shop's camera point is where the camera shows the faction's own side: the tutorial's camera steps follow it.
            data.shopCamPosT ??= slot.camLookAtPos;
        }
        if (data is not null && ConvertToTeam(slot.ID) is 0 or 1)
        {
            // A record faces the way its side marches: the grid units turn to it, and the computer reads its plan's codes by it.
            data.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ConvertToTeam(slot.ID) == 0 ? 0f : MathF.PI);
        }
        if (data is null || data.purchasedSpawnUnitPivot is not null)
        {
            return;
        }
        int team = ConvertToTeam(slot.ID);
        float side = GameplayMaps.Side(team);
        var core = slot.GetCapitalBuilding();
        float x = core?.transform.position.X ?? 0f;
        var pivot = new GameObject("GridPivot" + slot.ID);
        pivot.transform.position = new Vector3(x, 0f, side * (GameplaySceneBuilder.LaneLength / 2f + layout.GridDepth));
        data.purchasedSpawnUnitPivot = pivot.transform;
        data.spawnPlaceMin = pivot.transform.position - SpawnPlaceExtents;
        data.spawnPlaceMax = pivot.transform.position + SpawnPlaceExtents;
        // Each team shows one platform: the local player's own for the local team, the leader's for the other.
        bool shown = team == LocalTeam ? slot.ID == GameManager.PlayerFactionID : IsTeamLeader(slot.ID);
        if (shown && team is 0 or 1 && factionPlatform[team] is null)
        {
            factionPlatform[team] = BuildPlatform("FactionPlatform" + team, pivot.transform, team, FactionIndexOf(slot));
        }
        if (slot.ID == GameManager.PlayerFactionID)
        {
            // The local player's platform: the tile pool of every footprint.
            data.GetSpawnPlaceLimit(out var min, out var max);
            int tiles = (int)((max.X - min.X) * (max.Z - min.Z)) * 2;
            var provided = new Fivefold.Engine.Rendering.SpriteRenderer[tiles];
            for (int i = 0; i < tiles; i++)
            {
                var tile = new GameObject("GridTile");
                tile.SetActive(false);
                provided[i] = tile.AddComponent<Fivefold.Engine.Rendering.SpriteRenderer>();
            }
            thePlaceGridSrDefault = [.. thePlaceGridSrDefault, .. provided];
            PoolPlaceGridTiles();
            BuildBasePingGrid(pivot.transform.position, min, max);
        }
    }

    /// <summary>
    /// The base's ping grid: the cell lines over the local grid, shown with the shop. It hangs under
    /// a parent of its own, which the HUD turns for team 1.
    /// </summary>
    private void BuildBasePingGrid(Vector3 centre, Vector3 min, Vector3 max)
    {
        var hud = gameplayUIManager ?? GameplayUIManager.Ins;
        if (hud is null || hud.basePingGridObj is not null)
        {
            return;
        }
        var parent = new GameObject("BasePingGridParent");
        parent.transform.position = new Vector3(centre.X, PlatformTop, centre.Z);
        var grid = new GameObject("BasePingGrid");
        grid.transform.SetParent(parent.transform, false);
        var look = Flat(new Color(0.85f, 0.9f, 1f, 1f));
        float width = max.X - min.X, depth = max.Z - min.Z;
        void Line(Vector3 at, Vector3 size)
        {
            var line = new GameObject("GridLine");
            line.transform.SetParent(grid.transform, false);
            line.transform.localPosition = at;
            var renderer = line.AddComponent<MeshRenderer>();
            renderer.localBounds = new Bounds(Vector3.Zero, size);
            renderer.sharedMaterial = look;
        }
        for (int x = 0; x <= (int)width; x++)
        {
            Line(new Vector3(x - width / 2f, 0.03f, 0f), new Vector3(0.05f, 0.02f, depth));
        }
        for (int z = 0; z <= (int)depth; z++)
        {
            Line(new Vector3(0f, 0.03f, z - depth / 2f), new Vector3(width, 0.02f, 0.05f));
        }
        grid.SetActive(hud.isShopOn);
        hud.basePingGridObj = grid;
        hud.FacePingGrid();
    }

    public static int TurretKey(int team, int index) => TurretKeyBase + team * TurretsPerTeam + index;

    /// <summary>The champion buildings follow the six turrets: keys 7 and 8.</summary>
    public static int ChampionBuildingKey(int team) => TurretKeyBase + 2 * TurretsPerTeam + team;

    private static int FactionIndexOf(FactionSlot slot) => InGameDataCenter.GetFactionIndex(slot.GetTypeInfo()?.GetName() ?? "");

    /// <summary>A faction's platform under a grid pivot, facing the field, in the faction's platform colour.</summary>
    private static Transform BuildPlatform(string name, Transform pivot, int team, int factionIndex)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(pivot.position.X, PlatformTop - PlatformSize.Y, pivot.position.Z);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, team == 0 ? 0f : MathF.PI);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.localBounds = new Bounds(new Vector3(0f, PlatformSize.Y / 2f, 0f), PlatformSize);
        renderer.sharedMaterial = Flat(GameplayMaps.FactionColor(factionIndex));
        return go.transform;
    }

    private static Material Flat(Color color) => new(Shader.Find("Standard")) { color = color };

    /// <summary>A building's look: its model object as a box of the given size standing on the ground.</summary>
    private static void GiveModel(Building building, Vector3 size, Color color)
    {
        var model = building.transform.Find("Model");
        if (model is null || model.GetComponent<MeshRenderer>() is not null)
        {
            return;
        }
        model.localPosition = new Vector3(0f, size.Y / 2f, 0f);
        model.localScale = size;
        model.gameObject.AddComponent<MeshRenderer>().sharedMaterial = Flat(color);
    }

    /// <summary>Runs a scene entity's set-up under a fixed key, leaving the battle's own key counter where it was.</summary>
    private void InitUnderKey(Building building, int factionId, int key)
    {
        var input = InputManager.Instance;
        int resume = input?.lastKey ?? 0;
        if (input is not null)
        {
            input.lastKey = key;
        }
        building.Init(gameManager!, factionId, false, null, false);
        if (input is not null)
        {
            input.lastKey = resume;
        }
    }

    /// <summary>
    /// Each team's champion building beside its base, raised with the turrets under fixed keys. Its
    /// champion waits inside once every player has loaded, until someone of the team buys it.
    /// </summary>
    public void BuildChampionBuildings()
    {
        if (gameManager is null)
        {
            return;
        }
        var layout = mapLayout ?? GameplayMaps.Get(mapId);
        // The master creates the champions through the command relay, which names a template by
        // its place in the spawnable list: every peer adds the champion there alike.
        var template = ChampionTemplate();
        if (!InputManager.spawnablePrefabs.Any(p => p is not null && p.name == template.name))
        {
            InputManager.spawnablePrefabs.Add(template);
        }
        for (int team = 0; team < 2; team++)
        {
            if (championBuilding[team] is { } standing && EngineObject.IsAlive(standing) || GetTeamLeaderFaction(team) is not { } slot)
            {
                continue;
            }
            var at = championBuildingT[team]?.position ?? new Vector3(layout.ChampionX, 0f, GameplayMaps.Side(team) * layout.ChampionDepth);
            var house = GameplaySceneBuilder.BuildCore("ChampionBuilding" + team, at, null);
            house._name = "Champion Building";
            house.code = ChampionBuildingCode;
            house.category = "champion";
            // A tap on the building offers its champion.
            ShapeBaseBuilding(house, ChampionBuildingModelSize, team);
            house.GetComponent<BuildingHealth>()!.maxHealth = ChampionBuildingHealth;
            var army = ArmyBuilding.AddForDefinition(house, ArmyBuilding.ChampionBuildingHeroId) is { } defined
                ? WatchForTurrets(house, defined)
                : house.gameObject.AddComponent<ArmyBuilding>();
            var champion = house.gameObject.AddComponent<ChampionBuilding>();
            champion.championPlace = house.transform;
            champion.championPrefab = template;
            army.SetArmyManipulator(champion);
            GiveModel(house, ChampionBuildingModelSize, Color.Lerp(GameplayMaps.TeamColor(team), new Color(1f, 0.84f, 0.2f), 0.7f));
            InitUnderKey(house, slot.ID, ChampionBuildingKey(team));
            // The purchase travels on the building's own view, the one its health syncs on.
            if (army.photonView is { } view)
            {
                champion.photonView = view;
                view.AddRpcTarget(champion);
            }
            championBuilding[team] = champion;
        }
    }

    /// <summary>
    /// The champion: the soldier's body with the champion's army component, larger and tougher.
    /// It takes its map's champion definition when the game data has one.
    /// </summary>
    public static Unit ChampionTemplate()
    {
        var template = TemplateRegistry.GetOrCreate(ChampionTemplateName, () =>
        {
            var go = GameObject.Instantiate(GameplaySceneBuilder.SoldierTemplate().gameObject);
            go.name = ChampionTemplateName;
            if (go.GetComponent<ArmyUnit>() is { } soldierArmy)
            {
                GameObject.DestroyImmediate(soldierArmy);
            }
            var army = go.AddComponent<ChampionUnit>();
            army.isHero = true;
            army.isChampion = true;
            GameplaySceneBuilder.GiveSkills(go).useAutoCast = false;
            var unit = go.GetComponent<Unit>()!;
            unit._name = "Champion";
            unit.code = "champion";
            unit.category = "champion";
            go.GetComponent<UnitHealth>()!.maxHealth = ChampionHealth;
            if (go.transform.Find("Model") is { } model)
            {
                model.localPosition = new Vector3(0f, 1.6f, 0f);
                model.localScale = new Vector3(2f, 3.2f, 2f);
                if (model.GetComponent<MeshRenderer>() is null)
                {
                    model.gameObject.AddComponent<MeshRenderer>().sharedMaterial = Flat(Color.white);
                }
            }
            return go;
        });
        return template!.GetComponent<Unit>()!;
    }

    /// <summary>
    /// Each team leader's three turrets, raised with the scene: right after the scene's own entities,
    /// team 0 then team 1, each under its fixed key, so every peer knows them by the same keys.
    /// </summary>
    public void BuildTurrets()
    {
        if (gameManager is null || turrets.Count > 0)
        {
            return;
        }
        var layout = mapLayout ?? GameplayMaps.Get(mapId);
        for (int team = 0; team < 2; team++)
        {
            var slot = GetTeamLeaderFaction(team);
            if (slot?.GetCapitalBuilding() is not { } core)
            {
                continue;
            }
            float side = GameplayMaps.Side(team);
            float x = core.transform.position.X;
            for (int k = 0; k < TurretsPerTeam; k++)
            {
                float tx = x + (k - 1) * layout.TurretSpread;
                float tz = side * (k == 1 ? layout.TurretDepth - 2f : layout.TurretDepth);
                var turret = GameplaySceneBuilder.BuildCore("Turret" + team + k, new Vector3(tx, 0f, tz), null);
                turret._name = "Turret";
                turret.code = TurretCode;
                turret.category = "defence";
                turret.radius = 1.5f;
                turret.GetComponent<BuildingHealth>()!.maxHealth = TurretHealth;
                GiveModel(turret, TurretModelSize, GameplayMaps.TeamColor(team));
                ArmTurret(turret);
                // Turrets are scene furniture: they hold fixed keys below the ones the battle hands
                // out, so the scene's own entities and every later creation keep their keys.
                InitUnderKey(turret, slot.ID, TurretKey(team, k));
                turrets.Add(turret);
            }
            towerCount[team] = TurretsPerTeam;
        }
        // Every capital starts immune: a team's leader capital opens once its turrets have all
        // fallen, and the other players' capitals never do.
        foreach (var slot in gameManager.GetFactions())
        {
            if (slot.GetCapitalBuilding() is { } capital)
            {
                capital.HealthComp.canBeAttacked = false;
            }
        }
    }

    public const string TurretShotTemplateName = "TurretShot";

    /// <summary>
    /// A turret shoots what comes into range, with the guard tower's stats from the definition tables.
    /// Without the tables it stays unarmed, as the plain battles of the match core are.
    /// </summary>
    private static void ArmTurret(Building turret)
    {
        if (ArmyBuilding.AddForDefinition(turret, ArmyBuilding.GuardTowerHeroId) is null)
        {
            return;
        }
        var attack = turret.gameObject.AddComponent<BuildingAttack>();
        attack.direct = false;
        // The box has no barrel to turn: it shoots all round.
        attack.lineOfSight.enable = false;
        var muzzle = new GameObject("Muzzle").transform;
        muzzle.SetParent(turret.transform, false);
        muzzle.localPosition = new Vector3(0f, TurretModelSize.Y, 0f);
        attack.attackObjectLauncher.sources = [new AttackObjectLauncher.Source { attackObject = TurretShotTemplate(), launchPosition = [muzzle] }];
    }

    /// <summary>
    /// The champion building's guns are its turrets: they fire while the building's attack holds a
    /// ground target in its reach (the definition's attack range, the ground turrets' reach). That
    /// attack lands no hit of its own: the definition makes the building a melee one, and a melee
    /// hit comes only from a model's swing, which the building has none of.
    /// </summary>
    private static ArmyBuilding WatchForTurrets(Building house, ArmyBuilding army)
    {
        var attack = house.gameObject.AddComponent<BuildingAttack>();
        attack.direct = true;
        attack.lineOfSight.enable = false;
        army.setupHeroHelper = ChampionGunPoints(house);
        return army;
    }

    /// <summary>
    /// The twelve firing points the turrets stand under, on the roof: the anti-air guns' left set
    /// (0 to 3) and right set (4 to 7) along its two sides, the ground turrets (8 to 11) at its
    /// corners. They are set up with the building, before a map model can be worn, and stay with it.
    /// </summary>
    private static SetupHeroHelper ChampionGunPoints(Building house)
    {
        var guns = new GameObject("Guns");
        guns.transform.SetParent(house.transform, false);
        float top = ChampionBuildingModelSize.Y + 0.2f;
        float edge = ChampionBuildingModelSize.X / 2f - 0.4f;
        guns.transform.localPosition = new Vector3(0f, top, 0f);
        var helper = guns.AddComponent<SetupHeroHelper>();
        var points = new List<Vector3>();
        foreach (float side in new[] { -1f, 1f })
        {
            for (int i = 0; i < 4; i++)
            {
                points.Add(new Vector3(side * edge, 0f, -1.5f + i));
            }
        }
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            points.Add(new Vector3(x * edge, 0f, z * edge));
        }
        for (int i = 0; i < points.Count; i++)
        {
            var point = new GameObject("FiringPoint" + i).transform;
            point.SetParent(guns.transform, false);
            point.localPosition = points[i];
            helper.skillSpawnPosT.Add(point);
        }
        return helper;
    }

    /// <summary>A turret's shot: a bright ball, larger than a unit's, flying straight at its target.</summary>
    public static EffectObj TurretShotTemplate() =>
        ArmyModelLoader.ShotTemplate(TurretShotTemplateName, 0.6f, new Color(1f, 0.9f, 0.4f), 25f);

    /// <summary>
    /// Gives a building of a team's base its footprint, faces it towards the other side and adds
    /// the trigger box a tap finds it by: the touch ray hits the building's selection object.
    /// </summary>
    private static void ShapeBaseBuilding(Building building, Vector3 size, int team)
    {
        building.radius = size.X / 2f;
        building.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, team == 0 ? 0f : MathF.PI);
        building.GetComponent<BoxCollider>()!.size = size;
        var pick = building.transform.Find("Selection")!.gameObject.AddComponent<BoxCollider>();
        pick.center = new Vector3(0f, size.Y / 2f, 0f);
        pick.size = size;
        pick.isTrigger = true;
    }
}

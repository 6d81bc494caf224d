using System.Collections;
namespace Fivefold;

public partial class InGameUtility
{
    public const int TurretHealth = 1500;
    public const int TurretsPerTeam = 3;
    public const int TurretKeyBase = 1;
    public const float FieldHalfWidth = 40f;
    public const float FieldHalfDepth = 50f;

    /// <summary>Half size of a player's spawn-place area: ten by six ground tiles.</summary>
    public static readonly Vector3 SpawnPlaceExtents = new(5f, 0.5f, 3f);

    public GameplayMaps.MapLayout? mapLayout;
    public List<Building> turrets = new();
    public Transform?[] championBuildingT = new Transform?[2];
    public List<Transform> goldMineSpots = new();
    public Transform?[] frontBaseT = new Transform?[2];

    /// <summary>The map's anchors: each team's spawn point, base and front camera points, champion and gold-mine spots.</summary>
    private void SetupBattlefield()
    {
        mapLayout = GameplayMaps.Get(mapId);
        var root = new GameObject("Battlefield " + mapLayout.Name);
        // The walkable ground of an offline battle: the whole field from one grid row to the other.
        // Online the battle keeps the ground its scene was built with.
        if (!GameManager.MultiplayerGame && Fivefold.Engine.Navigation.NavMesh.grid is null)
        {
            Fivefold.Engine.Navigation.NavMesh.Build(new Vector3(-FieldHalfWidth, 0f, -FieldHalfDepth), FieldHalfWidth * 2f, FieldHalfDepth * 2f);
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
            championBuildingT[team] = Anchor(root, "ChampionBuilding" + team, new Vector3(-8f, 0f, side * (GameplaySceneBuilder.LaneLength / 2f + 3f)));
            goldMineSpots.Add(Anchor(root, "GoldMine" + team + "a", new Vector3(8f, 0f, side * (GameplaySceneBuilder.LaneLength / 2f + 3f))));
            goldMineSpots.Add(Anchor(root, "GoldMine" + team + "b", new Vector3(14f, 0f, side * (GameplaySceneBuilder.LaneLength / 2f + 3f))));
        }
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
        if (slot.ID == GameManager.PlayerFactionID)
        {
            // The local player's platform: the tile pool of every footprint.
            data.GetSpawnPlaceLimit(out var min, out var max);
            int tiles = (int)((max.X - min.X) * (max.Z - min.Z)) * 2;
            for (int i = 0; i < tiles; i++)
            {
                var tile = new GameObject("GridTile");
                tile.SetActive(false);
                thePlaceGridSrStack.Push(tile.AddComponent<Fivefold.Engine.Rendering.SpriteRenderer>());
            }
        }
    }

    public static int TurretKey(int team, int index) => TurretKeyBase + team * TurretsPerTeam + index;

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
                // Turrets are scene furniture: they hold fixed keys below the ones the battle hands
                // out, so the scene's own entities and every later creation keep their keys.
                var input = InputManager.Instance;
                int resume = input?.lastKey ?? 0;
                if (input is not null)
                {
                    input.lastKey = TurretKey(team, k);
                }
                turret.Init(gameManager, slot.ID, false, null, false);
                if (input is not null)
                {
                    input.lastKey = resume;
                }
                turrets.Add(turret);
            }
            towerCount[team] = TurretsPerTeam;
        }
    }
}

using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

public partial class InGameUtility
{
    /// <summary>Where the map's terrain goes; its first child is the terrain standing.</summary>
    public Transform? terrainSpawnPosT;

    /// <summary>Where each team leader's core model stands; a point is used up once the map's core model is moved onto it.</summary>
    public Transform?[] coreModelT = new Transform?[2];

    /// <summary>Each team's base platform under its core row.</summary>
    public Transform?[] mapPlatformT = new Transform?[2];

    /// <summary>The terrain's top lies a hair under the ground the units walk on, so nothing sinks into it.</summary>
    public const float TerrainTop = -0.02f;

    public const float TerrainThickness = 1f;

    /// <summary>A base platform: the core row of five cores with a margin, as thick as a faction platform.</summary>
    public static readonly Vector3 MapPlatformSize = new(64f, 0.5f, 10f);

    /// <summary>A border is a low wall along the platform's far edge.</summary>
    public static readonly Vector3 MapBorderSize = new(0.5f, 0.6f, 64f);

    /// <summary>
    /// Loads the map: its terrain replaces the one standing, and the local team's base platform is
    /// replaced by the map's, with the map's border on it; then the cores take their map models.
    /// The downloadable terrain model is used when the content system has it, else a flat field of the map's ground.
    /// </summary>
    public void SetMap(int id)
    {
        mapId = id;
        mapLayout = GameplayMaps.Get(id);
        if (terrainSpawnPosT is null || !EngineObject.IsAlive(terrainSpawnPosT))
        {
            terrainSpawnPosT = new GameObject("TerrainSpawnPos").transform;
        }
        if (terrainSpawnPosT.childCount > 0)
        {
            GameObject.Destroy(terrainSpawnPosT.GetChild(0).gameObject);
        }
        var terrain = Slab("Terrain " + mapLayout.Name, terrainSpawnPosT,
            new Vector3(0f, TerrainTop - TerrainThickness, 0f), new Vector3(FieldHalfWidth * 2f, TerrainThickness, FieldHalfDepth * 2f), GameplayMaps.GroundColor(mapLayout.Id));
        WearTerrainModel(terrain, mapLayout.Id);
        ReplaceMapPlatform(Math.Clamp(LocalTeam, 0, 1));
        StartCoroutine(SetBuildingModels_Cor(id));
    }

    /// <summary>The team's base platform gives way to the map's, which takes its place and wears the map's border.</summary>
    public void ReplaceMapPlatform(int team)
    {
        var layout = mapLayout ?? GameplayMaps.Get(mapId);
        var old = mapPlatformT[team];
        var parent = old is not null && EngineObject.IsAlive(old) ? old.parent : null;
        var at = old is not null && EngineObject.IsAlive(old)
            ? old.position
            : new Vector3(0f, PlatformTop - MapPlatformSize.Y, GameplayMaps.Side(team) * GameplaySceneBuilder.LaneLength / 2f);
        var platform = Slab("MapPlatform" + team + " " + layout.Name, parent, Vector3.Zero, MapPlatformSize, GameplayMaps.PlatformColor(layout.Id));
        platform.transform.position = at;
        platform.transform.localRotation = Quaternion.Identity;
        if (old is not null && EngineObject.IsAlive(old))
        {
            GameObject.Destroy(old.gameObject);
        }
        mapPlatformT[team] = platform.transform;
        var border = Slab("MapBorder " + layout.Name, platform.transform, Vector3.Zero, MapBorderSize, GameplayMaps.BorderColor(layout.Id));
        RepositionBorder(border.transform);
    }

    /// <summary>
    /// The core's map model (now its model) moves onto the team's core point, at that point's world
    /// scale; the point is then used up.
    /// </summary>
    private void MoveOntoCorePoint(int team, SetupHeroHelper model)
    {
        if (coreModelT[team] is not { } point || !EngineObject.IsAlive(point))
        {
            return;
        }
        var t = model.transform;
        t.position = point.position;
        t.rotation = point.rotation;
        var parentScale = t.parent?.lossyScale ?? Vector3.One;
        var want = point.lossyScale;
        t.localScale = new Vector3(want.X / parentScale.X, want.Y / parentScale.Y, want.Z / parentScale.Z);
        GameObject.Destroy(point.gameObject);
        coreModelT[team] = null;
    }

    /// <summary>The field's own slab stays until the map's terrain model has loaded, then gives way to it.</summary>
    private void WearTerrainModel(GameObject plain, int forMap)
    {
        var refs = DataManager.Ins?.gameplayAssets?.terrainFactionIdObjRef is { Length: > 0 } authored ? authored : (catalogAssets ??= GameplayAssets.FromCatalogKeys()).terrainFactionIdObjRef;
        if (GameContent.Client is null || forMap < 0 || forMap >= refs.Length || terrainSpawnPosT is not { } spawn)
        {
            return;
        }
        refs[forMap].InstantiateAsync(plain.transform.position, Quaternion.Identity, spawn, model =>
        {
            if (model is null)
            {
                Log.Warning("[InGameUtility] the terrain of map " + forMap + " did not load; the plain field stays");
                return;
            }
            if (!EngineObject.IsAlive(plain) || mapId != forMap)
            {
                // Another map was loaded meanwhile.
                GameObject.Destroy(model);
                return;
            }
            GameObject.Destroy(plain);
        });
    }

    /// <summary>A flat box of a colour, its top at the given local point plus its height.</summary>
    private static GameObject Slab(string name, Transform? parent, Vector3 localBase, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localBase;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.localBounds = new Bounds(new Vector3(0f, size.Y / 2f, 0f), size);
        renderer.sharedMaterial = Flat(color);
        return go;
    }
}

using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The map the framework's lobbies start: up to four bases in the corners, each a town centre
/// with its territory and three workers, gold mines by every base and in the middle. Workers
/// gather and build by themselves; the player trains, builds and attacks from the command bar.
/// A match ends when a faction's centre falls.
/// </summary>
public sealed class FrameworkMapSceneBuilder : SceneBuilder
{
    public const string SceneName = "FrameworkMap";
    public const int StartingGold = 300;
    public const float MapHalfSize = 50f;

    /// <summary>Where the slots' centres stand: opposite corners first, so a two-seat match is a duel across the map.</summary>
    public static readonly Vector3[] BasePositions =
    [
        new(-32f, 0f, -32f), new(32f, 0f, 32f), new(-32f, 0f, 32f), new(32f, 0f, -32f),
    ];

    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.09f, 0.1f, 0.13f, 1f);
        cameraObject.transform.position = new Vector3(0f, 78f, -62f);
        cameraObject.transform.rotation = Geometry.Euler(52f, 0f, 0f);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Geometry.Euler(50f, -30f, 0f);
        new GameObject("EventSystem", typeof(EventSystem));
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.1f, 0f);
        ground.transform.localScale = new Vector3(MapHalfSize * 2f, 0.2f, MapHalfSize * 2f);
        ground.AddComponent<BoxCollider>();
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { color = BattleWindowSceneBuilder.GroundColor };
        NavMesh.Build(new Vector3(-MapHalfSize, 0f, -MapHalfSize), MapHalfSize * 2f, MapHalfSize * 2f, 0.5f, 0.5f);
        UpdateManagerLite.Create();
        var battle = BuildMatch();
        FrameworkMapHud.Build(battle);
    }

    /// <summary>The match without its screen: what a headless run of a lobby's map plays.</summary>
    public static GameManager BuildMatch()
    {
        FrameworkMapLooks.DressTemplates();
        var gold = new ResourceTypeInfo { _name = FrameworkTemplates.GoldName, startingAmount = StartingGold, minimapIconColor = new Vector4(1f, 0.85f, 0.2f, 1f) };
        var types = GameplaySceneBuilder.FactionNames.Select(n => new FactionTypeInfo { _name = n, code = n.ToLowerInvariant() }).ToArray();
        var slots = new List<FactionSlot>();
        for (int i = 0; i < BasePositions.Length; i++)
        {
            var centre = GameObject.Instantiate(FrameworkTemplates.Centre().gameObject, BasePositions[i], Quaternion.Identity).GetComponent<Building>()!;
            centre.PlacedByDefault = true;
            var toMiddle = Vector3.Normalize(-BasePositions[i]);
            var workers = new List<FactionSlot.DefaultFactionEntity>();
            for (int w = 0; w < 3; w++)
            {
                var at = BasePositions[i] + toMiddle * 6f + new Vector3(w - 1f, 0f, 1f - w);
                var worker = GameObject.Instantiate(FrameworkTemplates.Worker().gameObject, at, Quaternion.Identity).GetComponent<Unit>()!;
                workers.Add(new FactionSlot.DefaultFactionEntity { instance = worker });
            }
            var slot = GameplaySceneBuilder.Slot(i, types, centre, BasePositions[i]);
            slot.defaultFactionEntities = workers.ToArray();
            slots.Add(slot);
        }

        var managers = new GameObject("GameManager");
        managers.SetActive(false);
        var resources = managers.AddComponent<ResourceManager>();
        resources.mapResources = [new MapResource { type = gold, showUI = true }];
        resources.autoCollect = false;
        managers.AddComponent<UIManager>();
        managers.AddComponent<BuildingManager>();
        managers.AddComponent<SelectionManager>();
        managers.AddComponent<UnitGroupSelection>();
        managers.AddComponent<TaskManager>();
        var placement = managers.AddComponent<BuildingPlacement>();
        placement.buildings = [FrameworkTemplates.House(), FrameworkTemplates.Barracks()];
        managers.AddComponent<UnitManager>();
        managers.AddComponent<TerrainManager>();
        GameplaySceneBuilder.AddMovement(managers).enableAvoidance = false;
        GameplaySceneBuilder.AddCombatManagers(managers);
        var missions = managers.AddComponent<MissionManager>();
        var battle = managers.AddComponent<GameManager>();
        // The room the framework's multiplayer menu joined, none offline.
        battle.Network = MatchNetwork.Client;
        battle.factions = slots;
        battle.peaceTime = 0f;
        battle.missionMgr = missions;
        // A scenario chosen in the scenario menu rides into this scene on its loader.
        battle.scenarioLoader = Component.FindObjectsOfType<ScenarioLoader>(true).FirstOrDefault(l => l.LoadedScenario is not null);
        // Leaving goes back to the menu the map was opened from: after a scenario, the scenario
        // menu, where the next one opens once this one is won.
        battle.mainMenuScene = battle.scenarioLoader is not null ? FrameworkScenariosSceneBuilder.SceneName : FrameworkLobbySceneBuilder.SceneName;
        if (LobbyManager.Ins is null)
        {
            // Without a lobby (a scenario, or the map opened on its own) the player meets one computer player.
            FrameworkSeats.OneAgainstComputer();
        }
        FrameworkMapHud.BuildMissionPanel(missions);
        managers.SetActive(true);

        // Mines by every base that plays, and two in the middle for whoever takes them.
        foreach (var slot in battle.GetFactions())
        {
            var home = slot.CapitalPosition;
            var toMiddle = Vector3.Normalize(-home);
            var side = new Vector3(-toMiddle.Z, 0f, toMiddle.X);
            Mine(battle, gold, home + toMiddle * 9f + side * 7f, 600);
            Mine(battle, gold, home + toMiddle * 9f - side * 7f, 600);
        }
        Mine(battle, gold, new Vector3(-5f, 0f, 5f), 1500);
        Mine(battle, gold, new Vector3(5f, 0f, -5f), 1500);
        // Two linked gates on the open flanks, for every side: a short way across the map.
        var west = Gate(battle, new Vector3(-44f, 0f, 0f), 90f);
        var east = Gate(battle, new Vector3(44f, 0f, 0f), -90f);
        west.targetPortal = east;
        east.targetPortal = west;
        return battle;
    }

    private static Portal Gate(GameManager battle, Vector3 at, float yaw)
    {
        var gate = GameObject.Instantiate(FrameworkTemplates.PortalGate().gameObject, at, Geometry.Euler(0f, yaw, 0f)).GetComponent<Building>()!;
        gate.PlacedByDefault = true;
        gate.Init(battle, -1, true, null, false);
        FrameworkMapLooks.Dress(gate.gameObject, new Color(0.45f, 0.3f, 0.75f), new Vector3(3f, 3f, 3f));
        return gate.PortalComp!;
    }

    private static void Mine(GameManager battle, ResourceTypeInfo gold, Vector3 at, int amount)
    {
        var mine = FrameworkTemplates.GoldMine(gold, at, amount);
        FrameworkMapLooks.Dress(mine.gameObject, FrameworkMapLooks.GoldColor, new Vector3(2f, 1.2f, 2f));
        mine.Init(battle);
    }
}

using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The command bar of the framework's map: the local faction's gold, population and army, buttons
/// that train workers, footmen and monks, place houses and barracks, turn footmen into knights,
/// raise a house into a manor and send the army to attack (in a development build also the god
/// mode switch), the current mission when a scenario runs, and the outcome once the match is decided.
/// </summary>
public sealed class FrameworkMapHud : Behaviour
{
    public const string LobbyScene = FrameworkLobbySceneBuilder.SceneName;

    /// <summary>An online match of the map is only ever started from the multiplayer menu.</summary>
    public const string MultiplayerMenuScene = FrameworkMultiplayerSceneBuilder.SceneName;

    public GameManager? battle;
    public Text? status;
    public Text? outcome;
    public Text? message;
    public float messageTimer;
    private bool leaving;

    protected override void Awake() => CustomEvents.BuildingPlaced += SendBuilders;

    protected override void OnDestroy() => CustomEvents.BuildingPlaced -= SendBuilders;

    /// <summary>The player's new building is raised by its two nearest workers.</summary>
    private void SendBuilders(Building building)
    {
        if (building.FactionID != GameManager.PlayerFactionID || building.IsBuilt || building.FactionMgr is not { } faction)
        {
            return;
        }
        var nearest = faction.units.Where(u => !u.IsDestroyed && u.BuilderComp is not null)
            .OrderBy(u => Vector3.Distance(u.transform.position, building.transform.position)).Take(2).ToList();
        foreach (var worker in nearest)
        {
            worker.BuilderComp!.SetTarget(building, InputMode.none);
        }
    }

    public static FrameworkMapHud Build(GameManager battle)
    {
        var canvas = UiFactory.Canvas("FrameworkHud", 10);
        var hud = canvas.gameObject.AddComponent<FrameworkMapHud>();
        hud.battle = battle;
        new GameObject("Looks").AddComponent<FrameworkMapLooks>().battle = battle;
        var bar = UiFactory.Rect("Bar", canvas.transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 76f));
        UiFactory.Image(bar, UiFactory.Panel);
        var top = UiFactory.Rect("Top", canvas.transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -44f), Vector2.Zero);
        UiFactory.Image(top, UiFactory.Panel, raycastTarget: false);
        hud.status = UiFactory.Label("Status", top.transform, "", 22, TextAnchor.MiddleLeft);
        hud.outcome = UiFactory.Label("Outcome", canvas.transform, "", 64, TextAnchor.MiddleCenter, new Vector2(0.2f, 0.4f), new Vector2(0.8f, 0.6f));
        hud.outcome.color = UiFactory.Accent;
        hud.message = UiFactory.Label("Message", canvas.transform, "", 22, TextAnchor.MiddleCenter, new Vector2(0.2f, 0.12f), new Vector2(0.8f, 0.17f));
        (string Label, Action Act)[] buttons =
        [
            ("Worker 50", hud.TrainWorker), ("House 100", () => hud.Place(0)), ("Barracks 150", () => hud.Place(1)),
            ("Footman 50", hud.TrainFootman), ("Monk 70", hud.TrainMonk), ("Knights 250", hud.UpgradeKnights),
            ("Manor 120", hud.RaiseManor), ("Attack", hud.Attack), ("Leave", hud.Leave),
        ];
        const float step = 140f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (button, label) = UiFactory.Button(buttons[i].Label.Split(' ')[0] + "Button", bar.transform, new Vector2(132, 56),
                new Vector2((i - (buttons.Length - 1) / 2f) * step, 0), buttons[i].Label);
            label.fontSize = 18;
            var act = buttons[i].Act;
            button.onClick.AddListener(() => act());
        }
        if (CheatManager.IsDevelopmentBuild)
        {
            var (god, caption) = UiFactory.Button("GodModeButton", top.transform, new Vector2(150, 36), new Vector2(0f, 0f), "God mode");
            var rect = god.GetComponent<RectTransform>()!;
            rect.anchorMin = rect.anchorMax = new Vector2(1f, 0.5f);
            rect.anchoredPosition = new Vector2(-90f, 0f);
            var panel = god.gameObject.AddComponent<GodMode>();
            panel.caption = caption;
            god.onClick.AddListener(panel.Toggle);
        }
        // The orders of the one unit or building selected, such as a knight's charge.
        if (battle.UIMgr is not null)
        {
            BattleTaskPanel.Build(battle, canvas.transform);
        }
        // Player messages of the match (refused orders, defeats) show above the bar.
        if (battle.UIMgr is { } ui)
        {
            ui.playerMessageText = hud.message;
        }
        return hud;
    }

    /// <summary>The current mission's texts, at the top right, for a battle that plays a scenario.</summary>
    public static void BuildMissionPanel(MissionManager missions)
    {
        var canvas = UiFactory.Canvas("MissionPanel", 11);
        var panel = UiFactory.Rect("Panel", canvas.transform, new Vector2(0.66f, 0.62f), new Vector2(1f, 0.93f), new Vector2(0f, 0f), new Vector2(-8f, 0f));
        UiFactory.Image(panel, UiFactory.Panel, raycastTarget: false);
        missions.menu = panel.gameObject;
        missions.scenarioNameText = UiFactory.Label("Scenario", panel.transform, "", 22, TextAnchor.UpperLeft, new Vector2(0f, 0.7f), Vector2.One);
        missions.scenarioNameText.color = UiFactory.Accent;
        missions.missionNameText = UiFactory.Label("Mission", panel.transform, "", 20, TextAnchor.UpperLeft, new Vector2(0f, 0.45f), new Vector2(1f, 0.72f));
        missions.missionDescriptionText = UiFactory.Label("Text", panel.transform, "", 18, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(1f, 0.47f));
    }

    private FactionSlot? Player => battle?.GetFaction(GameManager.PlayerFactionID);

    public void Show(string text)
    {
        if (message is null)
        {
            return;
        }
        message.text = text;
        messageTimer = 3f;
    }

    public void TrainWorker()
    {
        if (Player?.GetCapitalBuilding() is { TaskLauncherComp: { } shop } centre)
        {
            battle!.TaskMgr?.AddTask(new TaskUIAttributes { taskLauncher = shop, ID = 0, source = centre, type = TaskTypes.createUnit }, true);
        }
    }

    public void TrainFootman() => BarracksTask(0, TaskTypes.createUnit);

    public void TrainMonk() => BarracksTask(1, TaskTypes.createUnit);

    /// <summary>Once for the faction: every footman becomes a knight and the barracks train knights.</summary>
    public void UpgradeKnights() => BarracksTask(2, TaskTypes.upgrade);

    private void BarracksTask(int id, TaskTypes type)
    {
        var barracks = Player?.FactionMgr?.buildings.FirstOrDefault(b => b.IsBuilt && b.GetCode() == FrameworkTemplates.BarracksCode);
        if (barracks?.TaskLauncherComp is not { } shop)
        {
            Show("Build barracks first.");
            return;
        }
        battle!.TaskMgr?.AddTask(new TaskUIAttributes { taskLauncher = shop, ID = id, source = barracks, type = type }, true);
    }

    /// <summary>The selected house, else the player's first built one, is raised into a manor.</summary>
    public void RaiseManor()
    {
        var houses = Player?.FactionMgr?.buildings.Where(b => !b.IsDestroyed && b.IsBuilt && b.GetCode() == FrameworkTemplates.HouseCode).ToList() ?? [];
        var house = houses.FirstOrDefault(b => b.GetSelection() is { IsSelected: true }) ?? houses.FirstOrDefault();
        if (house?.TaskLauncherComp is not { } tasks)
        {
            Show("Build a house first.");
            return;
        }
        battle!.TaskMgr?.AddTask(new TaskUIAttributes { taskLauncher = tasks, ID = 0, source = house, type = TaskTypes.upgrade }, true);
    }

    public void Place(int id) => battle?.TaskMgr?.AddTask(new TaskUIAttributes { ID = id, type = TaskTypes.placeBuilding }, true);

    /// <summary>The army (every unit that is not a worker) marches on the nearest enemy centre.</summary>
    public void Attack()
    {
        if (Player?.FactionMgr is not { } faction || battle?.MvtMgr is not { } movement)
        {
            return;
        }
        var army = faction.units.Where(u => !u.IsDestroyed && u.BuilderComp is null && u.CollectorComp is null).ToList();
        var home = Player.CapitalPosition;
        var target = faction.enemyBuildings.Where(b => !b.IsDestroyed && b.FactionCapital)
            .OrderBy(b => Vector3.Distance(b.transform.position, home)).FirstOrDefault();
        if (army.Count == 0 || target is null)
        {
            Show(army.Count == 0 ? "Train footmen first." : "No enemy left to attack.");
            return;
        }
        movement.LaunchAttack(army, target, target.transform.position, MovementManager.AttackModes.full, true);
        Show("The army marches on " + (battle.GetFaction(target.FactionID)?.GetName() ?? "the enemy") + ".");
    }

    /// <summary>
    /// The player leaves the match for the menu the map was opened from. Online his faction is
    /// defeated and his room left first; that step loads no scene, so the map takes him back to
    /// the multiplayer menu, where he can host or join again.
    /// </summary>
    public void Leave()
    {
        if (battle is null)
        {
            SceneManager.LoadScene(LobbyScene);
            return;
        }
        if (leaving)
        {
            return;
        }
        bool online = GameManager.MultiplayerGame;
        battle.LeaveGame();
        if (online)
        {
            leaving = true;
            StartCoroutine(BackToMultiplayerMenu());
        }
    }

    // The lobby manager the leave destroyed goes at the end of this frame; the menu makes its own
    // manager, which must not meet the old one.
    private System.Collections.IEnumerator BackToMultiplayerMenu()
    {
        yield return null;
        SceneManager.LoadScene(MultiplayerMenuScene);
    }

    protected override void Update()
    {
        if (battle is null)
        {
            return;
        }
        if (Player is { } slot && battle.ResourceMgr is { } resources)
        {
            int army = slot.FactionMgr?.units.Count(u => !u.IsDestroyed && u.CollectorComp is null) ?? 0;
            UiFactory.Show(status, slot.GetName() + "    Gold " + resources.GetResourceAmount(slot.ID, FrameworkTemplates.GoldName)
                + "    Population " + slot.GetCurrentPopulation() + "/" + slot.GetMaxPopulation() + "    Army " + army);
        }
        UiFactory.Show(outcome, GameManager.GameState switch
        {
            GameState.won => "Victory",
            GameState.lost => "Defeat",
            _ => "",
        });
        if (messageTimer > 0f)
        {
            messageTimer -= Time.unscaledDeltaTime;
            if (messageTimer <= 0f && message is not null)
            {
                message.text = "";
            }
        }
        // Escape first cancels a placement (the placement mode takes it this frame); only then it leaves.
        if (Fivefold.Engine.Inputs.Input.GetKeyUp(Fivefold.Engine.Inputs.KeyCode.Escape) && !placingLastFrame)
        {
            Leave();
        }
    }

    private bool placingLastFrame;

    protected override void LateUpdate() => placingLastFrame = battle?.PlacementMgr?.IsBuilding() == true;
}

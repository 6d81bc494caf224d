using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The battle as a person plays it in the window: the director's battle of the "Gameplay" scene,
/// with what the window adds to it: the ground, grid plates and models drawn in the team colours,
/// the camera and the minimap, and the HUD with the shop.
/// </summary>
public sealed class BattleWindowSceneBuilder : SceneBuilder
{
    static BattleWindowSceneBuilder() => ClassWide.Forgets(typeof(BattleWindowSceneBuilder), ForgetHud);

    public static readonly Color GroundColor = new(0.36f, 0.42f, 0.33f);

    /// <summary>The HUD of the battle being built, for scripts that drive it.</summary>
    public static BattleHud? CurrentHud { get; private set; }

    /// <summary>The layer only the minimap camera draws.</summary>
    public const int MinimapIconLayer = 30;

    public override string Name => GameplaySceneBuilder.SceneName;

    public override void Build(Scene scene)
    {
        if (GoogleBackend.Ins is { } tables)
        {
            UnitLooks.Preload(tables.heroesScriptableObject.Concat(tables.championScriptableObject).Concat(tables.spawnableScriptableObject));
        }
        UnitLooks.Preload(new[] { ArmyModelLoader.ShotTemplateName, InGameUtility.TurretShotTemplateName, "skill_shot_" }.Select(ArmyModelLoader.ShotModelKey)
            .Concat(SkillTemplates.EffectModelKeys.Select(k => "models/effects/" + k)));
        GameSounds.PlayMusic(GameSounds.BattleMusic);
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var mainCamera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<PreRenderCalls>().cam = mainCamera;
        mainCamera.backgroundColor = new Color(0.09f, 0.1f, 0.13f, 1f);
        // The minimap's icons are for the minimap camera alone.
        mainCamera.cullingMask = ~(1 << MinimapIconLayer);
        cameraObject.transform.position = new Vector3(-24f, 38f, -42f);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Geometry.Euler(50f, -30f, 0f);
        new GameObject("EventSystem", typeof(EventSystem));

        // Pings and area marks stand on the ground's layer.
        Shape<BoxCollider>("Ground", new Vector3(0f, -0.1f, 0f), new Vector3(90f, 0.2f, 90f), GroundColor).layer = 8;
        // Flying units keep to their own lane over the field, above whatever stands on the ground.
        NavMesh.Build(new Vector3(-45f, 0f, -45f), 90f, 90f, 0.5f, 0.5f).LayAreaOverField(NavAreas.Air);

        DrawModel(GameplaySceneBuilder.SoldierTemplate());
        DrawModel(GameplaySceneBuilder.HeroTemplate());

        var hudObject = new GameObject("GameplayHUD");
        var ui = BattleHud.Build(hudObject);
        CurrentHud = ui;
        var hud = ui.Hud;
        // Leaving an offline battle goes back to the first scene.
        // A signed-in player goes back to the menu he came from; the others to the first scene.
        hud.onLeave = () =>
        {
            if (PlayFabBackend.IsOnline && SceneLoader.Ins is { } loader)
            {
                loader.LoadMainMenuScene();
            }
            else
            {
                SceneManager.LoadScene(GameScenes.StartScene);
            }
        };
        Material[] placeholderBodies = [Flat(FieldEntityLooks.BlueTeam), Flat(FieldEntityLooks.RedTeam)];
        hud.placeholderFactory = () => PlaceholderLook.Build(placeholderBodies[GameManager.PlayerFactionTeamID == 1 ? 1 : 0]);

        // What the window adds to the field waits for the battle's own set-up (the scene's staged part).
        GameplaySceneBuilder.BuildBattle(battle => DressBattle(hudObject, ui, battle));
    }

    private static void DressBattle(GameObject hudObject, BattleHud ui, GameManager battle)
    {
        var hud = ui.Hud;
        // A plate under the grid of each slot the battle plays, in its team's tint.
        for (int i = 0; i < battle.GetFactionCount(); i++)
        {
            var (min, max) = FieldEntityLooks.GridOf(i);
            var centre = (min + max) / 2f;
            var plate = Shape<BoxCollider>("GridArea" + i, new Vector3(centre.X, 0.01f, centre.Y), new Vector3(max.X - min.X, 0.02f, max.Y - min.Y),
                InGameUtility.ConvertToTeam(i) == 0 ? new Color(0.3f, 0.36f, 0.5f) : new Color(0.5f, 0.32f, 0.3f));
            // The plate is drawn only: touches go through to the ground.
            plate.GetComponent<BoxCollider>()!.enabled = false;
        }
        BuildShopTrigger(hud);
        hud.gameMgr = battle;
        ui.TaskPanel = BattleTaskPanel.Build(battle, ui.Canvas.transform);
        if (battle.UIMgr is { } framework)
        {
            if (framework.tooltipPanel?.GetComponent<TooltipBeside>() is { } beside)
            {
                // The side buttons stand right beside the core's panel: its tiles' tooltips stay off them.
                beside.keepClear.AddRange(new Component[] { ui.ShopButton, ui.LeaveButton, ui.UpgradesButton, ui.GoldMineButton, ui.End.SurrenderButton }
                    .Select(button => RectTransform.Of(button.gameObject)));
            }
            framework.winMenu = ui.End.ResultPanel;
            framework.pauseMenu = ui.End.PauseMenu;
            framework.freezeMenu = ui.End.FreezeMenu;
            // The framework's player messages (an order that cannot be paid, a skill's refusal, a
            // placement error) stand under the toast line, over the field.
            framework.playerMessageText = HudWidgets.TextBox("PlayerMessage", ui.Canvas.transform, 390, 446, 500, 34, "", 20,
                new Color(1f, 0.82f, 0.75f), TextAnchor.MiddleCenter);
            // Names in them are players' own text: shown as written, never as markup.
            framework.playerMessageText.supportRichText = false;
            // Under the HUD's pop-ups: a bubble that says the same (a card's "Not enough money!") covers it.
            framework.playerMessageText.transform.parent!.SetAsFirstSibling();
            framework.playerMessageText.gameObject.SetActive(false);
        }
        // Only a battle on this device alone can stop its clock.
        ui.End.PauseButton.gameObject.SetActive(!GameManager.MultiplayerGame);
        void DressTutorial(TutorialManager tutorial)
        {
            var ping = Shape<BoxCollider>("TutorialPing", Vector3.Zero, new Vector3(2f, 0.05f, 2f), new Color(1f, 0.85f, 0.2f), collider: false);
            ping.SetActive(false);
            TutorialPanel.Build(tutorial, ui.Canvas.transform, ping, ui.End.ReportPanel.transform);
        }
        if (GameplayOfflineHelper.tutorialManager is { } tutorial)
        {
            DressTutorial(tutorial);
        }
        else if (Component.FindObjectOfType<GameplayOfflineHelper>() is { tutorialPrefab: { } make } offline)
        {
            // A solo room's tutorial is made once the relay has let go, after the scene stands.
            offline.tutorialPrefab = () =>
            {
                var made = make();
                DressTutorial(made);
                return made;
            };
        }
        hud.battleControls =
        [
            ui.ShopButton.gameObject, ui.LeaveButton.gameObject, ui.End.SurrenderButton.gameObject, ui.End.PauseButton.gameObject, ui.UpgradesButton.gameObject, ui.GoldMineButton.gameObject,
            ui.TaskPanel.gameObject, hud.unitCardItemContent?.gameObject, .. ui.CategoryToggles.Select(t => t.gameObject),
        ];
        var (gridMin, gridMax) = FieldEntityLooks.GridOf(Math.Max(0, GameManager.PlayerFactionID));
        hud.gridAreaMin = gridMin;
        hud.gridAreaMax = gridMax;
        hud.defaultGridStartPos = new Vector3((gridMin.X + gridMax.X) / 2f, 0f, GameManager.PlayerFactionTeamID == 0 ? gridMax.Y : gridMin.Y);

        for (int i = 0; i < battle.GetFactionCount(); i++)
        {
            // The camera opens on the side's grid, where the shop's purchases are placed, with the core and the field before it.
            if (battle.GetFaction(i)?.camLookAtPos is { } look)
            {
                var (min, max) = FieldEntityLooks.GridOf(i);
                float toField = InGameUtility.ConvertToTeam(i) == 0 ? 12f : -12f;
                look.position = new Vector3((min.X + max.X) / 2f, 0f, (min.Y + max.Y) / 2f + toField);
            }
            if (battle.GetFaction(i)?.GetCapitalBuilding() is { } core)
            {
                // A bought unit stands on the grid at once, so the next card tap is not held back by the last one.
                foreach (var task in core.TaskLauncherComp?.tasksList ?? [])
                {
                    task.reloadTime = 0.1f;
                }
            }
        }

        var director = InGameUtility.Ins!;
        HearBattle(battle, director);
        director.downloadDataTxt = ui.DataReloadButton?.GetComponentInChildren<Text>();
        director.aoeMark = WindowSkillLists.AreaMark();
        director.skillUI = ui.HeroSkillButtons;
        director.spectateManager = director.gameObject.AddComponent<SpectateManager>();
        WindowSpectateBar.UseCards(director.spectateManager);
        director.pingMapManager = director.gameObject.AddComponent<PingMapManager>();
        director.pingMapManager.pingVFX = WindowSpectateBar.PingTemplate();
        director.teamBaseVisioner = WindowBaseView.Build(ui.Canvas.transform, MinimapIconLayer);
        var bars = new GameObject("HealthBars").transform;
        director.healthBarContent = bars;
        director.damagePopContent = bars;
        var looks = new GameObject("FieldLooks").AddComponent<FieldEntityLooks>();
        looks.teamMaterials = [Flat(FieldEntityLooks.BlueTeam), Flat(FieldEntityLooks.RedTeam)];
        foreach (var building in Component.FindObjectsOfType<Building>())
        {
            // The cores and turrets the battle raised with the scene.
            DrawBuilding(building);
        }
        for (int i = 0; i < battle.GetFactionCount(); i++)
        {
            // A core the map gives no model of its own (only the team leaders' have one) wears the map's core.
            if (battle.GetFaction(i)?.GetCapitalBuilding() is { } core
                && core.transform.Find("Model")?.GetComponent<MeshRenderer>() is { } block)
            {
                ContentLook.Dress(core.transform, block, $"models/Building_Core/{Math.Max(0, GameplayOfflineHelper.MapId)}", fit: true);
            }
        }
        var clock = HudWidgets.TextBox("WaveClock", ui.Canvas.transform, 1010, 680, 260, 40, "", 22, new Color(1f, 0.9f, 0.3f));
        clock.gameObject.AddComponent<WaveCountdownText>().text = clock;

        if (battle.SelectionMgr is { } selection)
        {
            selection.isShopOpen = () => hud.isShopOn;
            var boxImage = HudWidgets.Panel("SelectionBox", ui.Canvas.transform, 0, 0, 10, 10, new Color(0.45f, 0.85f, 0.5f, 0.25f));
            boxImage.raycastTarget = false;
            selection.box.image = RectTransform.Of(boxImage.gameObject);
            selection.box.canvasTransform = RectTransform.Of(ui.Canvas.gameObject);
            selection.box.Disable();
            selection.dragDropFilter = p => new Vector3(Math.Clamp(p.X, gridMin.X + 0.5f, gridMax.X - 0.5f), 0f, Math.Clamp(p.Z, gridMin.Y + 0.5f, gridMax.Y - 0.5f));
        }
        if (battle.CamMgr is { } cam)
        {
            cam.offsetX = 0f;
            cam.offsetZ = -24f;
            cam.initialHeight = 34f;
            cam.minHeight = 18f;
            cam.maxHeight = 44f;
            cam.panLimit = new PanningLimit(true, new Vector2(-40f, -70f), new Vector2(40f, 30f));
            cam.pamLimitTeam1 = new PanningLimit(true, new Vector2(-40f, -30f), new Vector2(40f, 70f));
            cam.shopPanLimit = new PanningLimit(true, new Vector2(gridMin.X - 12f, gridMin.Y - 30f), new Vector2(gridMax.X + 12f, gridMax.Y));
            cam.minimapScreenRect = ui.MinimapRect;
            cam.minimapImage = ui.MinimapArea.gameObject;
            cam.minimapWorldMin = new Vector2(-45f, -45f);
            cam.minimapWorldMax = new Vector2(45f, 45f);
            // The controller took its limits when the battle started; it takes them again with this field's.
            cam.Init(battle);
            cam.isQuestionOpen = () => hud.isLeaveShown || hud.isReportShown || GameManager.GameState == GameState.pause;
        }
        var backKey = hudObject.AddComponent<BattleBackKey>();
        backKey.back = new GameObject(nameof(BackEventManager)).AddComponent<BackEventManager>();
        backKey.hud = hud;
        backKey.bubble = ui.Bubble;
        backKey.selection = battle.SelectionMgr?.selected;
        backKey.taskPanel = ui.TaskPanel;
        backKey.chat = ui.Chat;
        var outside = hudObject.AddComponent<TapOutsideCloses>();
        // The level card stands beside the upgrade panel and belongs to it.
        outside.Add(ui.HeroUpgradePanel, () => hud.isUpgradeHeroShown, () => hud.ShowUpgradeHero(false),
            [ui.UpgradesButton.gameObject, .. hud.upgradeLvlCard is { } levelCard ? [levelCard.gameObject] : Array.Empty<GameObject>()]);
        outside.Add(ui.Bubble.gameObject, () => ui.Bubble.isShown, hud.CloseGoldMineBubble, ui.GoldMineButton.gameObject);
        outside.Add(hud.leavePanelObj!, () => hud.isLeaveShown, () => hud.ShowLeave(false), ui.LeaveButton.gameObject);
        var fit = ui.Canvas.gameObject.GetComponent<WindowCanvasFit>()!;
        fit.minimapArea = ui.MinimapArea;
        fit.minimapCamera = BuildMinimap(ui.MinimapRect);
        fit.cameraController = battle.CamMgr;
        HudWidgets.StickToNearestEdges(ui.Canvas.transform);
        var minimap = MinimapController(battle, ui, fit.minimapCamera);
        outside.Add(ui.MinimapArea.gameObject, () => minimap.isMaximized, () => minimap.SetToMaximize(false), ui.MinimapMaximizeButton.gameObject);
        fit.Fit();
        if (battle.MinimapIconMgr is { } icons)
        {
            icons.iconTemplate = MinimapIconTemplate();
        }
        // Where the player's side is hit, a marker blinks on the minimap.
        if (battle.AttackWarningMgr is { } warnings)
        {
            warnings.minimapCanvas = ui.Canvas;
            warnings.minimapCamera = fit.minimapCamera;
            warnings.attackWarningEffect = AttackWarningTemplate();
        }
    }

    /// <summary>The battle's sounds from the packs: the result, the shop's buys and refusals, and a pool of sources on the field.</summary>
    private static void HearBattle(GameManager battle, InGameUtility director)
    {
        var clip = (string key) => Fivefold.Engine.Content.Resources.Load<Fivefold.Engine.Audio.AudioClip>(key);
        battle.winGameAudio ??= clip("victory");
        battle.loseGameAudio ??= clip("defeat");
        for (int i = 0; i < battle.GetFactionCount(); i++)
        {
            if (battle.GetFaction(i)?.GetCapitalBuilding()?.TaskLauncherComp is { } launcher)
            {
                launcher.launchDeclinedAudio ??= clip("denied");
                foreach (var task in launcher.tasksList)
                {
                    task.launchAudio ??= clip("purchase");
                    task.completeAudio ??= clip("drop");
                }
            }
        }
        // Units and buildings fall with a sound, heard from where they stood.
        var fall = FallSoundTemplate();
        var death = clip("death");
        foreach (var template in new[] { GameplaySceneBuilder.SoldierTemplate(), GameplaySceneBuilder.HeroTemplate(), GameplaySceneBuilder.SpawnableTemplate(), InGameUtility.ChampionTemplate() })
        {
            if (template.GetComponent<FactionEntityHealth>() is { } health)
            {
                health.destructionEffect = fall;
                health.destructionAudio = death;
            }
        }
        var collapse = clip("collapse");
        foreach (var building in Component.FindObjectsOfType<Building>())
        {
            if (building.GetComponent<FactionEntityHealth>() is { } health)
            {
                health.destructionEffect ??= fall;
                health.destructionAudio ??= collapse;
            }
        }
        if (director.thePoolableAudio.Length == 0)
        {
            var pool = new GameObject("BattleAudio");
            director.thePoolableAudio = Enumerable.Range(0, InGameUtility.PoolableAudioCount).Select(i =>
            {
                var voice = new GameObject("Voice" + i);
                voice.transform.SetParent(pool.transform, false);
                var source = voice.AddComponent<Fivefold.Engine.Audio.AudioSource>();
                source.playOnAwake = false;
                return source;
            }).ToArray();
            AudioHelper.Attach(pool, director.thePoolableAudio);
        }
    }

    public const string FallSoundTemplateName = "FallSound";

    /// <summary>The pooled effect a falling unit or building plays its sound through: a source of its own, placed in the field.</summary>
    public static EffectObj FallSoundTemplate()
    {
        var template = TemplateRegistry.GetOrCreate(FallSoundTemplateName, () =>
        {
            var go = new GameObject(FallSoundTemplateName);
            var effect = go.AddComponent<EffectObj>();
            effect.code = "fall_sound";
            effect.defaultLifeTime = 2f;
            // It stays a second after timing out, while its sound fades.
            effect.disableTime = 1f;
            var source = go.AddComponent<Fivefold.Engine.Audio.AudioSource>();
            source.playOnAwake = false;
            source.spatialBlend = 1f;
            // The sound follows the effect volume and the sound switch, and fades as the effect times out.
            var helper = go.AddComponent<EffectHelper>();
            helper.effectObj = effect;
            helper.audioHelper = AudioHelper.Attach(go, source);
            effect.effectHelper = helper;
            return go;
        });
        return template.GetComponent<EffectObj>()!;
    }

    /// <summary>A square mark three field units wide, big enough to read on the small map.</summary>
    /// <summary>The minimap's under-attack marker: a yellow square, apart from both teams' colours, placed from the canvas's centre.</summary>
    private static EffectObj AttackWarningTemplate()
    {
        var go = new GameObject("AttackWarning", typeof(RectTransform));
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(16f, 16f);
        var image = go.AddComponent<Image>();
        image.color = new Color(1f, 0.9f, 0.1f, 0.5f);
        image.raycastTarget = false;
        var template = go.AddComponent<EffectObj>();
        template.code = "attack_warning";
        template.defaultLifeTime = 3f;
        go.AddComponent<AttackWarning>().imageUI = image;
        go.SetActive(false);
        return template;
    }

    private static EffectObj MinimapIconTemplate()
    {
        var go = new GameObject("MinimapIcon") { layer = MinimapIconLayer };
        go.transform.rotation = Geometry.Euler(90f, 0f, 0f);
        var template = go.AddComponent<EffectObj>();
        template.code = "minimap_icon";
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(null, new Rect(0, 0, 300, 300), new Vector2(0.5f, 0.5f));
        go.AddComponent<MinimapIcon>().sr = renderer;
        go.SetActive(false);
        return template;
    }

    /// <summary>
    /// The minimap's controller: a frame marks the view, and the corner button enlarges the map
    /// over the field (three times its size, the same shape) and back.
    /// </summary>
    private static Vx_MinimapCameraController MinimapController(GameManager battle, BattleHud ui, Camera mapCamera)
    {
        var controller = mapCamera.gameObject.AddComponent<Vx_MinimapCameraController>();
        controller.minimapCamera = mapCamera;
        controller.canvas = ui.MinimapArea;
        controller.cursor = ui.MinimapCursor;
        var area = ui.MinimapArea;
        var reference = HudWidgets.Reference;
        var normal = ui.MinimapRect;
        var big = new Rect(normal.x + normal.width - 3f * normal.width, normal.y + normal.height - 3f * normal.height, 3f * normal.width, 3f * normal.height);
        controller.maximizeRect = new Rect(big.x - area.anchorMin.X * reference.X, big.y - area.anchorMin.Y * reference.Y, big.width, big.height);
        if (battle.CamMgr is { } cam)
        {
            controller.Init(battle, cam, false, 0f, 1 << (InGameUtility.Ins?.TERRAIN_LAYER ?? 8));
            cam.minimapController = controller;
        }
        ui.MinimapMaximizeButton.onClick.AddListener(controller.ToggleMaximize);
        return controller;
    }

    /// <summary>A top-down camera over the whole field in the HUD's top-right corner.</summary>
    private static Camera BuildMinimap(Rect screenRect)
    {
        var minimap = new GameObject("Minimap Camera");
        var mapCamera = minimap.AddComponent<Camera>();
        mapCamera.orthographic = true;
        mapCamera.orthographicSize = 46f;
        mapCamera.rect = new Rect(screenRect.x / 1280f, screenRect.y / 720f, screenRect.width / 1280f, screenRect.height / 720f);
        mapCamera.depth = 1;
        mapCamera.backgroundColor = new Color(0.05f, 0.07f, 0.12f, 1f);
        minimap.transform.position = new Vector3(0f, 80f, 0f);
        minimap.transform.rotation = Geometry.Euler(90f, 0f, 0f);
        return mapCamera;
    }

    /// <summary>A unit template is drawn as an upright block, and the touch ray finds it through its selection object.</summary>
    private static void DrawModel(Unit template)
    {
        if (template.GetComponentInChildren<MeshRenderer>(true) is not null)
        {
            return;
        }
        var body = template.transform.Find("Model")!;
        body.localPosition = new Vector3(0f, 1f, 0f);
        body.localScale = new Vector3(1.2f, 2f, 1.2f);
        body.gameObject.AddComponent<MeshRenderer>().sharedMaterial = Flat(Color.white);
        template.transform.Find("Selection")!.gameObject.AddComponent<SphereCollider>().radius = 1f;
    }

    /// <summary>A core or turret is drawn as a block of its footprint; touches find it through its selection object.</summary>
    private static void DrawBuilding(Building building)
    {
        // A skill's look riding the building (a ward, an aura) is not the building's own model: it is
        // no reason to leave the building undrawn and untouchable.
        bool modelled = building.GetComponentsInChildren<MeshRenderer>(true).Any(r => r.GetComponentInParent<Effector>() is null && r.GetComponentInParent<EffectObj>() is null);
        if (modelled || building.transform.Find("Model") is not { } model)
        {
            return;
        }
        float size = MathF.Max(building.GetRadius() * 2f, 2f);
        float height = size > 4f ? 3f : 4f;
        model.localPosition = new Vector3(0f, height / 2f, 0f);
        model.localScale = new Vector3(size, height, size);
        model.gameObject.AddComponent<MeshRenderer>().sharedMaterial = Flat(Color.white);
        if (building.transform.Find("Selection") is { } selection)
        {
            var pick = selection.gameObject.AddComponent<BoxCollider>();
            pick.size = new Vector3(size, height * 2f, size);
            pick.isTrigger = true;
        }
    }

    private static Material Flat(Color color) => new(Shader.Find("Standard")) { color = color };

    /// <summary>
    /// The own grid's area as the shop's way in: a double tap on it while the shop is hidden opens
    /// the shop. The shop turns the collider off while it is open.
    /// </summary>
    private static void BuildShopTrigger(GameplayUIManager hud)
    {
        if (InGameUtility.Ins is not { } director || GameManager.PlayerFactionID < 0)
        {
            return;
        }
        var (min, max) = FieldEntityLooks.GridOf(GameManager.PlayerFactionID);
        var centre = (min + max) / 2f;
        var go = new GameObject(SelectionManager.ShopTriggerTag) { tag = SelectionManager.ShopTriggerTag };
        go.transform.position = new Vector3(centre.X, 0.02f, centre.Y);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.size = new Vector3(max.X - min.X, 0.02f, max.Y - min.Y);
        trigger.isTrigger = true;
        trigger.enabled = !hud.isShopOn;
        go.AddComponent<ClickHelper>().onDoubleClick += () =>
        {
            if (!hud.isShopOn && !hud.isMatchOver)
            {
                hud.ShowShop(true);
            }
        };
        director.shopTriggerCol = trigger;
    }

    private static GameObject Shape<TCollider>(string name, Vector3 position, Vector3 scale, Color color, bool collider = true)
        where TCollider : Collider, new()
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        if (collider)
        {
            go.AddComponent<TCollider>();
        }
        go.AddComponent<MeshRenderer>().sharedMaterial = Flat(color);
        return go;
    }

    internal static void ForgetHud() => CurrentHud = null;
}

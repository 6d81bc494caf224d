/*
 * Builds a preview stage in code: camera, light, canvas, three block models and one
 * VFXPreviewManager that the controls talk to. Build creates the manager on an inactive object,
 * fills its fields while it lays out the buttons and sliders, adds the models, and activates it
 * last. A mode button then calls SetMode with a number that indexes ModeNames, while the sliders
 * go to handlers of their own. Model, Animate and Effects give each model its animator, helper and
 * particle systems. Components such as ShownWith tie extra buttons to the model they belong to.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The developer's effect stage (`--dev --scene EffectPreview`): a hero, a flying unit and a
/// building stand on one stage, one at a time, and each button plays a preview mode with the
/// model's effects (attack, skill, stun, transformation, death, movement). The hero has its own
/// animation speeds, the flying unit its own run and stun toggles, the building its own buttons.
/// </summary>
public static class EffectPreviewScene
{
    public const string SceneName = "EffectPreview";

    /// <summary>
    /// The position of a name is its mode number: Build passes the index to SetMode, so Move is 1,
    /// Skill 2, Death 3, Opening 4, Idle 5, Stun 6 and Damage 7. Those numbers are also written out
    /// in the run and stun switches, the skill and stun button checks and the building's buttons,
    /// so inserting or reordering a name means changing them too.
    /// </summary>
    public static readonly string[] ModeNames = ["Attack", "Move", "Skill", "Death", "Opening", "Idle", "Stun", "Damage"];

    public static void Register() => SceneManager.Register(new DelegateSceneBuilder(SceneName, _ => Build()), -1);

    public static VFXPreviewManager Build()
    {
        if (Component.FindObjectOfType<EventSystem>() is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
        var cameraObject = new GameObject("PreviewCamera");
        cameraObject.transform.position = new Vector3(0f, 1.8f, -8f);
        cameraObject.transform.rotation = Geometry.Euler(6f, 0f, 0f);
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.12f, 0.17f, 1f);
        var sun = new GameObject("PreviewLight");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Geometry.Euler(40f, -30f, 0f);

        // The manager faces the camera: the models turn towards the point in front of it.
        var managerObject = new GameObject(nameof(VFXPreviewManager));
        managerObject.transform.rotation = Geometry.Euler(0f, 180f, 0f);
        // Inactive until the fields below are set, so the manager doesn't start working with
        // missing buttons, sliders or models.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<VFXPreviewManager>();
        var stage = new GameObject("Stage").transform;
        manager.heroTransform = stage;

        var canvas = UiFactory.Canvas("EffectPreviewCanvas", 10);
        var t = canvas.transform;
        var top = UiFactory.Rect("TopBar", t, new Vector2(0, 0.88f), Vector2.One);
        UiFactory.Image(top, UiFactory.Panel, raycastTarget: false);
        manager.heroName = UiFactory.Label("HeroName", top.transform, "", 30, TextAnchor.MiddleCenter, new Vector2(0.3f, 0), new Vector2(0.7f, 1));
        manager.heroName.color = UiFactory.Accent;
        var (prev, _) = UiFactory.Button("Previous", top.transform, new Vector2(160, 52), new Vector2(-330, 0), "Previous");
        prev.onClick.AddListener(() => manager.SwapHeroIndex(false));
        var (next, _) = UiFactory.Button("Next", top.transform, new Vector2(160, 52), new Vector2(330, 0), "Next");
        next.onClick.AddListener(() => manager.SwapHeroIndex(true));
        var (leave, _) = UiFactory.Button("ToGame", top.transform, new Vector2(200, 52), new Vector2(-520, 0), "Back to the game");
        leave.onClick.AddListener(() => SceneManager.LoadScene(GameScenes.StartScene));
        var underDevelopment = UiFactory.Label("UnderDevelopment", t, "Under development", 22, TextAnchor.MiddleCenter, new Vector2(0.3f, 0.8f), new Vector2(0.7f, 0.87f));
        underDevelopment.color = new Color(0.95f, 0.45f, 0.4f, 1f);
        manager.udText = underDevelopment.gameObject;

        // The unit's modes down the left; the skill and stun buttons show only where they apply.
        var unitButtons = UiFactory.Rect("UnitButtons", t, new Vector2(0.01f, 0.12f), new Vector2(0.16f, 0.86f));
        for (int m = 0; m < ModeNames.Length; m++)
        {
            // A for loop has one variable for all its passes, so the listener needs this copy;
            // capturing m itself would make each button send 8, its value after the loop.
            int mode = m;
            // Rows are 64 apart and 50 high, which leaves a gap of 14: Attack sits at 230, Move at
            // 166 and Damage, the last, at 230 - 7 * 64 = -218.
            var (button, _) = UiFactory.Button(ModeNames[m], unitButtons.transform, new Vector2(170, 50), new Vector2(0, 230 - m * 64), ModeNames[m]);
            button.onClick.AddListener(() => manager.SetMode(mode));
            if (m == 2)
            {
                manager.skillButton = button.gameObject;
            }
            if (m == 6)
            {
                manager.stunButton = button.gameObject;
            }
        }
        manager.buttonSetUnit = unitButtons.gameObject;
        // The stage's own run and stun switches, put aside for a model that brings its own.
        var (run, _) = UiFactory.Button("Run", t, new Vector2(150, 50), new Vector2(540, 120), "Run");
        // Works as a switch on the manager's current mode: from Move (1) it goes back to Idle (5),
        // from any other mode, Stun included, it goes to Move.
        run.onClick.AddListener(() => manager.SetMode(manager.mode == 1 ? 5 : 1));
        var (stunned, _) = UiFactory.Button("Stunned", t, new Vector2(150, 50), new Vector2(540, 56), "Stunned");
        stunned.onClick.AddListener(() => manager.SetMode(manager.mode == 6 ? 5 : 6));
        (manager.runB, manager.stunB) = (run.gameObject, stunned.gameObject);

        var zoom = MenuWidgets.Slider("Zoom", t, new Vector2(360, 22), new Vector2(-220, -300));
        zoom.onValueChanged.AddListener(_ => manager.OnZoomSliderChanged());
        UiFactory.Label("ZoomLabel", zoom.transform, "Zoom", 18, TextAnchor.MiddleCenter, new Vector2(0, 1), new Vector2(1, 2.4f));
        var rotation = MenuWidgets.Slider("Rotation", t, new Vector2(360, 22), new Vector2(220, -300));
        // Set before the listener is attached, so this assignment can't call the manager while its
        // slider fields are still empty.
        rotation.value = 0.5f;
        rotation.onValueChanged.AddListener(_ => manager.OnRotationSliderChanged());
        UiFactory.Label("RotationLabel", rotation.transform, "Turn", 18, TextAnchor.MiddleCenter, new Vector2(0, 1), new Vector2(1, 2.4f));
        (manager.zoomSlider, manager.rotationSlider) = (zoom, rotation);

        var hero = Model("Knight", stage, GameplayMaps.FactionColor(0), building: false);
        var speeds = hero.AddComponent<AnimationSpeed>();
        speeds.animSpeed = [1.4f, 1.2f, 0.8f, 1f, 1f, 0.9f, 1f];
        Effects(hero, skill: true);

        var flyer = Model("Gryphon Rider", stage, GameplayMaps.FactionColor(3), building: false);
        flyer.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        flyer.AddComponent<IsFlyingUnit>();
        Effects(flyer, skill: true);
        // Its own switches stand in the stage's place while it is shown.
        var (fly, _) = UiFactory.Button("FlyHigher", t, new Vector2(150, 50), new Vector2(540, 120), "Fly higher");
        // Adds to the current height, while Land below sets a fixed one: three clicks take the
        // flyer from 1.2 to 2.4, Land puts it at 0.2 from wherever it is, and the next click gives
        // 0.6.
        fly.onClick.AddListener(() => flyer.transform.localPosition += new Vector3(0f, 0.4f, 0f));
        var (land, _) = UiFactory.Button("Land", t, new Vector2(150, 50), new Vector2(540, 56), "Land");
        land.onClick.AddListener(() => flyer.transform.localPosition = new Vector3(0f, 0.2f, 0f));
        // These two stand exactly where Run and Stunned do, at (540, 120) and (540, 56), so only
        // one pair should be visible at a time: ToggleButton is given the stage's pair and
        // ShownWith this one.
        var flyerButtons = new[] { fly.gameObject, land.gameObject };
        var toggles = flyer.AddComponent<ToggleButton>();
        toggles.buttons = [run, stunned];
        var flyerOwn = flyer.AddComponent<ShownWith>();
        // Assigning the field shows or hides nothing by itself; ShownWith acts only when it is
        // enabled or disabled.
        flyerOwn.items = flyerButtons;

        var barracks = Model("Barracks", stage, GameplayMaps.FactionColor(1), building: true);
        barracks.AddComponent<UnderDevelopment>();
        Effects(barracks, skill: false);
        // Uses the same rectangle as the unit column, so the two must not be shown together.
        var buildingButtons = UiFactory.Rect("BuildingButtons", t, new Vector2(0.01f, 0.12f), new Vector2(0.16f, 0.86f));
        (string Name, int Mode)[] buildingModes = [("Build up", 4), ("Burn", 7), ("Collapse", 3), ("Stand", 5)];
        for (int i = 0; i < buildingModes.Length; i++)
        {
            // Read into a local now: by the time of a click i would be 4, one past the end of the
            // array.
            int mode = buildingModes[i].Mode;
            var (button, _) = UiFactory.Button(buildingModes[i].Name.Replace(" ", ""), buildingButtons.transform, new Vector2(170, 50), new Vector2(0, 230 - i * 64), buildingModes[i].Name);
            button.onClick.AddListener(() => manager.SetMode(mode));
        }
        buildingButtons.gameObject.SetActive(false);
        barracks.AddComponent<BuildingButton>().toggleActive = [buildingButtons.gameObject];

        // The flyer isn't the first model in the list, so its buttons start hidden; ShownWith
        // turns them on when the flyer is next enabled.
        foreach (var own in flyerButtons)
        {
            own.SetActive(false);
        }
        // Nothing here has hidden any of the models; choosing the one to show is left to the
        // manager, which gets the list just before it is activated.
        manager.heroesList = [hero, flyer, barracks];
        managerObject.SetActive(true);
        return manager;
    }

    /// <summary>Shows its items while its object is shown.</summary>
    private sealed class ShownWith : Behaviour
    {
        /// <summary>
        /// Empty rather than null, so an enable that comes before the items are assigned loops over
        /// nothing.
        /// </summary>
        public GameObject?[] items = [];

        protected override void OnEnable() => Set(true);

        protected override void OnDisable() => Set(false);

        private void Set(bool on)
        {
            foreach (var item in items)
            {
                // When the scene is torn down the buttons can be destroyed before the flyer is
                // disabled, so null and dead items are skipped.
                if (item is not null && IsAlive(item))
                {
                    item.SetActive(on);
                }
            }
        }
    }

    /// <summary>A previewed model: blocks (a figure or a house), the animator the stage drives, and its helper.</summary>
    private static GameObject Model(string name, Transform stage, Color color, bool building)
    {
        var go = new GameObject(name);
        go.transform.SetParent(stage, false);
        if (building)
        {
            // Taking a block as one unit in size, the walls reach from 0 to 2, the roof is centred
            // at 2.4 with height 0.8 and so starts at 2, and the door's centre at -1.21 lets it
            // stand out slightly from the front wall at -1.2. Changing one means moving the
            // others.
            Block(go.transform, "Walls", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 2.4f), color);
            Block(go.transform, "Roof", new Vector3(0f, 2.4f, 0f), new Vector3(3.4f, 0.8f, 2.8f), new Color(0.45f, 0.25f, 0.2f, 1f));
            Block(go.transform, "Door", new Vector3(0f, 0.6f, -1.21f), new Vector3(0.8f, 1.2f, 0.05f), new Color(0.2f, 0.15f, 0.1f, 1f));
        }
        else
        {
            PreviewModel.Blocks(go.transform, color);
        }
        Animate(go);
        return go;
    }

    /// <summary>
    /// Gives a model the animator the stage drives (the parameters, layers and states its modes play)
    /// and the helper the stage finds it through.
    /// </summary>
    public static Animator Animate(GameObject model)
    {
        var controller = new AnimatorController { name = model.name };
        controller.AddParameter("IsIdle", AnimatorControllerParameterType.Bool);
        controller.AddParameter("IsMoving", AnimatorControllerParameterType.Bool);
        controller.AddParameter("SkillId", AnimatorControllerParameterType.Int);
        var basic = controller.AddLayer("Base Layer");
        basic.AddState("Idle", new AnimationClip("Idle", 1f, true));
        foreach (var state in new[] { "EmptyAttackAnim", "Dead", "Stun" })
        {
            basic.AddState(state, new AnimationClip(state, 1f, false));
        }
        controller.AddLayer("Move").AddState("Empty", new AnimationClip("empty", 1f, true));
        // Idle exists both in this layer and in the base layer, so the name alone doesn't tell the
        // two states apart; the layer is needed as well.
        var actions = controller.AddLayer("Actions");
        actions.AddState("Idle", new AnimationClip("Idle", 1f, true));
        foreach (var state in new[] { "Skill 1", "Opening", "TakeDamage" })
        {
            actions.AddState(state, new AnimationClip(state, 0.8f, false));
        }
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        model.AddComponent<SetupHeroHelper>().anim = animator;
        return animator;
    }

    private static void Block(Transform parent, string name, Vector3 position, Vector3 scale, Color color)
    {
        var part = new GameObject(name);
        part.transform.SetParent(parent, false);
        part.transform.localPosition = position;
        part.transform.localScale = scale;
        part.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { color = color };
    }

    /// <summary>The model's effects: idle templates for the clones (they emit only when cloned and played), effects played in place for the rest.</summary>
    private static void Effects(GameObject model, bool skill)
    {
        // An effect with a position field (attack, skill, stun) is paired with a Point that marks
        // its spot; idle, death, dust and transform have none and stay at their own place on the
        // model.
        var vfx = model.AddComponent<VFXInstantiater>();
        vfx.atk = Particles(model.transform, "AttackTemplate", new Color(1f, 0.55f, 0.2f, 1f), burst: true);
        vfx.atkPos = Point(model.transform, "AttackPoint", new Vector3(0.9f, 1.3f, -0.6f));
        vfx.atkTrigger = 0.25f;
        vfx.isIdleAtk = false;
        vfx.timeToActive = 1f;
        // A building passes false, which leaves the skill effect, its point and both of these
        // times at their defaults.
        if (skill)
        {
            vfx.skilleffect = Particles(model.transform, "SkillTemplate", new Color(0.35f, 0.6f, 1f, 1f), burst: true, size: 0.5f, speed: 5f);
            vfx.skillpos = Point(model.transform, "SkillPoint", new Vector3(0f, 1.2f, -0.8f));
            vfx.SkillTrigger = 0.4f;
            vfx.timeToDestroy = 3f;
        }
        vfx.stun = Particles(model.transform, "StunTemplate", new Color(1f, 0.92f, 0.3f, 1f), burst: false, size: 0.18f, speed: 0.6f);
        vfx.stunPos = Point(model.transform, "StunPoint", new Vector3(0f, 2.8f, 0f));
        vfx.idleVFX = Particles(model.transform, "Idle", new Color(0.6f, 1f, 0.7f, 1f), burst: false, size: 0.1f, speed: 0.4f);
        // Particles turns playOnAwake off, so the idle effect has to be started by hand; it is the
        // only one started here.
        vfx.idleVFX.Play();
        vfx.DeadVFX = Particles(model.transform, "Death", new Color(0.5f, 0.5f, 0.55f, 1f), burst: false, size: 0.45f, speed: 1.2f);
        vfx.moveVFX = Particles(model.transform, "Dust", new Color(0.7f, 0.6f, 0.45f, 1f), burst: false, size: 0.3f, speed: 0.8f);
        vfx.moveVFX.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        vfx.transformVFX = Particles(model.transform, "Transform", new Color(0.8f, 0.4f, 1f, 1f), burst: true, size: 0.4f, speed: 3f);
    }

    private static Transform Point(Transform model, string name, Vector3 at)
    {
        var point = new GameObject(name).transform;
        point.SetParent(model, false);
        point.localPosition = at;
        return point;
    }

    /// <summary>
    /// The burst flag picks between two kinds of effect. True gives one short puff: 140 a second
    /// for 0.35 s is about 49 particles, each living 0.7 s, so all are gone about 1.05 s after the
    /// start. False loops until stopped: 30 a second living 1.4 s keeps about 42 alive.
    /// </summary>
    private static ParticleSystem Particles(Transform model, string name, Color color, bool burst, float size = 0.35f, float speed = 3f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(model, false);
        go.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        var particles = go.AddComponent<ParticleSystem>();
        particles.main.startColor = color;
        particles.main.startSize = size;
        particles.main.startSpeed = speed;
        particles.main.startLifetime = burst ? 0.7f : 1.4f;
        particles.main.loop = !burst;
        particles.main.duration = burst ? 0.35f : 1f;
        particles.main.playOnAwake = false;
        particles.emission.rateOverTime = burst ? 140f : 30f;
        particles.shape.radius = 0.6f;
        return particles;
    }
}

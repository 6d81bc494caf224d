using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>
/// Brings in a unit's model: from the director's model cache when one is waiting, else a plain
/// model whose attack animations carry the hit as an animation event, so a melee hit lands
/// through the swing like a drawn model's does.
/// </summary>
public static class ArmyModelLoader
{
    public const string ModelName = "ArmyModel";

    /// <summary>Length of each attack animation, in seconds at attack speed one.</summary>
    public const float AttackClipSeconds = 0.6f;

    /// <summary>Share of the attack time spent winding up before the swing, when the definition names none.</summary>
    public const float DefaultHitShare = 0.5f;

    private static readonly string[] AttackStates = ["EmptyAttackAnim", "EmptyAttackAnim 2", "EmptyAttackAnim 3"];

    /// <summary>Name of the plain model's launch point, and of the template of the shot it fires.</summary>
    public const string LaunchPointName = "SpawnPos";
    public const string ShotTemplateName = "UnitShot";

    /// <summary>Where a plain model's shots leave: chest high, a little in front of the body.</summary>
    public static readonly System.Numerics.Vector3 LaunchPoint = new(0f, 1.5f, 0.7f);

    /// <summary>Speed of the plain shot, for a definition that gives its projectile none.</summary>
    public const float ShotSpeed = 25f;

    /// <summary>
    /// The unit's model, parented under it at its origin; a cached one is reused. A champion's
    /// model is never kept, and its hero id indexes another table than the cached units', so it
    /// always takes a new one.
    /// </summary>
    public static SetupHeroHelper Load(ArmyBase army, CachedArmyModels? cache)
    {
        var cached = army.isChampion ? null : cache?.Take(army.choosedHeroId, army.GetSkinId());
        var helper = cached?.GetComponent<SetupHeroHelper>() ?? Build(army.choosedHeroId).GetComponent<SetupHeroHelper>()!;
        helper.transform.SetParent(army.transform, false);
        helper.transform.localPosition = System.Numerics.Vector3.Zero;
        helper.transform.localRotation = System.Numerics.Quaternion.Identity;
        helper.gameObject.SetActive(true);
        if (IsPlain(helper))
        {
            UnitLooks.Wear(army, helper);
            if (helper.unitColorUtil is { } colours)
            {
                ListDrawnParts(army, colours);
            }

            if (army.itemData?.armyInfoData.combatType == CombatType.Ranged && helper.rangedSetup is null)
            {
                AddLauncher(helper);
            }
            else if (army.itemData?.armyInfoData.combatType != CombatType.Ranged)
            {
                GiveMeleeSounds(helper);
            }
        }
        return helper;
    }

    /// <summary>Names of the registered sounds of a melee swing and of its blow landing.</summary>
    public const string SwingSound = "slash", BlowSound = "clash";

    /// <summary>
    /// A plain melee model's swing and blow sounds, played at the unit through the battle's audio
    /// pool; none while the sounds are not downloaded (a later model asks again). A model from the
    /// cache keeps them.
    /// </summary>
    public static void GiveMeleeSounds(SetupHeroHelper model)
    {
        if (model.meleeEffects.Count > 0)
        {
            return;
        }

        var swing = Fivefold.Engine.Content.Resources.Load<Fivefold.Engine.Audio.AudioClip>(SwingSound);
        var blow = Fivefold.Engine.Content.Resources.Load<Fivefold.Engine.Audio.AudioClip>(BlowSound);
        if (swing is null && blow is null)
        {
            return;
        }
        // The source plays nothing itself: it carries the volume and mute of the unit's melee sounds.
        var holder = new GameObject("MeleeAudio");
        holder.transform.SetParent(model.transform, false);
        var source = holder.AddComponent<Fivefold.Engine.Audio.AudioSource>();
        source.playOnAwake = false;
        source.enabled = false;
        model.meleeAtkAudio = source;
        model.meleeHitAudio = source;
        model.SetMeleeEffects([new SetupHeroHelper.MeleeEffect { atkSound = swing, hitSound = blow }]);
    }

    private static bool IsPlain(SetupHeroHelper model) => model.gameObject.name.StartsWith(ModelName, StringComparison.Ordinal);

    /// <summary>
    /// Makes a plain model a shooter: a launch point named as a drawn model names its own, and a
    /// launcher firing the plain shot from it. A model comes back from the cache with it in place.
    /// </summary>
    public static RangedSetupHeroHelper AddLauncher(SetupHeroHelper model)
    {
        var point = new GameObject(LaunchPointName).transform;
        point.SetParent(model.transform, false);
        point.localPosition = LaunchPoint;
        var ranged = model.gameObject.AddComponent<RangedSetupHeroHelper>();
        ranged.atkSource.attackObject = ShotTemplate();
        ranged.AssignLauncherT();
        model.rangedSetup = ranged;
        model.isRangedUnit = true;
        return ranged;
    }

    /// <summary>A unit's shot: a small bright ball, pooled, flying straight at its target.</summary>
    public static EffectObj ShotTemplate() =>
        ShotTemplate(ShotTemplateName, 0.35f, new Fivefold.Engine.Rendering.Color(1f, 0.95f, 0.7f), ShotSpeed);

    /// <summary>A shot of the plain kind (units', turrets'): a pooled ball of the given size and colour flying straight.</summary>
    public static EffectObj ShotTemplate(string name, float size, Fivefold.Engine.Rendering.Color color, float speed)
    {
        var template = TemplateRegistry.GetOrCreate(name, () =>
        {
            var go = new GameObject(name);
            var effect = go.AddComponent<EffectObj>();
            effect.code = name;
            effect.defaultLifeTime = 5f;
            var shot = go.AddComponent<AttackObject>();
            shot.speed = speed;
            shot.mvtType = AttackObject.MvtTypes.linear;
            var ball = new GameObject("Model");
            ball.transform.SetParent(go.transform, false);
            ball.transform.localScale = new System.Numerics.Vector3(size, size, size);
            ball.AddComponent<Fivefold.Engine.Physics.SphereCollider>().enabled = false;
            var drawn = ball.AddComponent<Fivefold.Engine.Rendering.MeshRenderer>();
            drawn.sharedMaterial = new Fivefold.Engine.Rendering.Material(Fivefold.Engine.Rendering.Shader.Find("Standard")) { color = color };
            var look = go.AddComponent<ShotLook>();
            look.key = ShotModelKey(name);
            look.ball = drawn;
            look.launchSound = name == ShotTemplateName ? "shot_arrow" : name.StartsWith("skill_shot_", StringComparison.Ordinal) ? "shot_magic" : "shot_gun";
            return go;
        });
        return template!.GetComponent<EffectObj>()!;
    }

    /// <summary>The content model of a shot template: units fire bolts, turrets shells, skills orbs.</summary>
    public static string ShotModelKey(string shotName) =>
        "models/projectiles/" + (shotName == ShotTemplateName ? "bolt" : shotName.StartsWith("skill_shot_", StringComparison.Ordinal) ? "orb" : "shell");

    /// <summary>
    /// A plain model draws nothing itself: the unit's own renderers are what fades and what is
    /// seen. A model taken back from the cache lists its new unit's renderers.
    /// </summary>
    private static void ListDrawnParts(ArmyBase army, UnitColorUtil colours)
    {
        colours.fadeAble.Clear();
        colours.colorAble.Clear();
        // A worn content model is what is seen: it is listed first, and the block it hides is left out.
        foreach (var renderer in army.GetComponentsInChildren<Fivefold.Engine.Rendering.SkinnedMeshRenderer>(true))
        {
            colours.fadeAble.Add(new FactionEntity.ColoredRenderer { renderer = renderer });
            colours.colorAble.Add(new FactionEntity.ColoredRenderer { renderer = renderer });
        }
        bool dressed = colours.fadeAble.Count > 0;
        foreach (var renderer in army.GetComponentsInChildren<Fivefold.Engine.Rendering.MeshRenderer>(true))
        {
            if (dressed && renderer.transform.name == "Model" && renderer.transform.parent == army.transform)
            {
                continue;
            }
            colours.fadeAble.Add(new FactionEntity.ColoredRenderer { renderer = renderer });
            colours.colorAble.Add(new FactionEntity.ColoredRenderer { renderer = renderer });
        }
    }

    /// <summary>Health shares (in percent) at and below which a plain building smokes, then burns.</summary>
    public const int SmokeBelowPercent = 50;
    public const int FireBelowPercent = 25;

    /// <summary>
    /// The health looks of a building whose scene or model brings none: intact, smoking from half
    /// health, burning from a quarter. Listed lowest range first, as a model lists them.
    /// </summary>
    public static BuildingHealth.State[] BuildingLooks(Building building)
    {
        float top = 3f;
        foreach (var renderer in building.GetComponentsInChildren<Fivefold.Engine.Rendering.MeshRenderer>(true))
        {
            top = MathF.Max(top, renderer.bounds.max.Y - building.transform.position.Y);
        }

        var smoke = Plume(building.transform, "Smoke", top, new Fivefold.Engine.Rendering.Color(0.3f, 0.3f, 0.32f, 0.85f), 1.4f, 3f, 3f, 10f);
        var fire = Plume(building.transform, "Fire", top * 0.8f, new Fivefold.Engine.Rendering.Color(1f, 0.45f, 0.1f, 1f), 0.8f, 2f, 1.5f, 14f);
        return
        [
            new BuildingHealth.State { healthRange = new IntRange(0, FireBelowPercent), showChildObjects = [smoke, fire] },
            new BuildingHealth.State { healthRange = new IntRange(FireBelowPercent, SmokeBelowPercent), showChildObjects = [smoke], hideChildObjects = [fire] },
            new BuildingHealth.State { healthRange = new IntRange(SmokeBelowPercent, 100), hideChildObjects = [smoke, fire] },
        ];
    }

    /// <summary>A hidden particle plume over a building; it starts when its look shows it.</summary>
    private static GameObject Plume(Transform parent, string name, float height, Fivefold.Engine.Rendering.Color color, float size, float speed, float lifetime, float rate)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new System.Numerics.Vector3(0f, height, 0f);
        var particles = go.AddComponent<Fivefold.Engine.Rendering.ParticleSystem>();
        particles.main.startColor = color;
        particles.main.startSize = size;
        particles.main.startSpeed = speed;
        particles.main.startLifetime = lifetime;
        particles.main.loop = true;
        particles.main.playOnAwake = true;
        particles.emission.rateOverTime = rate;
        return go;
    }

    /// <summary>
    /// A model with an idle state, the three attack states and the champion's release. The attack
    /// waits its wind-up (the hit share of the attack time) before the swing starts, so each
    /// swing fires "OnAttackCasted" as it begins; the release fires "OnChampionReleased" at its end.
    /// </summary>
    public static GameObject Build(int heroId, float[]? hitShares = null)
    {
        var go = new GameObject(ModelName + " " + heroId);
        var helper = go.AddComponent<SetupHeroHelper>();
        helper.noSkillAnim = true;
        helper.animTriggerTimes = hitShares is { Length: > 0 } ? hitShares : [DefaultHitShare, DefaultHitShare, DefaultHitShare];
        helper.animEvSender = go.AddComponent<AnimationEventSender>();
        helper.unitColorUtil = go.AddComponent<UnitColorUtil>();
        var controller = new AnimatorController();
        foreach (var p in new[] { "TookDamage", "IsIdle", "IsMoving", "IsDead", "IsAttacking", "IsFloating", "IsStuned" })
        {
            controller.AddParameter(p, AnimatorControllerParameterType.Bool);
        }

        controller.AddParameter("SkillId", AnimatorControllerParameterType.Int);
        foreach (var p in new[] { "AttackSpeed", "SkillSpeed", "AttackType" })
        {
            controller.AddParameter(p, AnimatorControllerParameterType.Float);
        }

        var layer = controller.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        layer.defaultState = idle;
        for (int i = 0; i < AttackStates.Length; i++)
        {
            var clip = new AnimationClip(AttackStates[i], AttackClipSeconds);
            clip.AddEvent(new AnimationEvent { time = 0f, functionName = nameof(AnimationEventSender.OnAttackCasted) });
            var swing = layer.AddState(AttackStates[i], clip);
            var back = swing.AddTransition(idle);
            back.hasExitTime = true;
            back.exitTime = 1f;
        }
        // The champion's release: its end hands the champion to the battle.
        var release = new AnimationClip("Custom0", AttackClipSeconds);
        release.AddEvent(new AnimationEvent { time = AttackClipSeconds, functionName = nameof(AnimationEventSender.OnChampionReleased) });
        var releaseState = layer.AddState("Custom0", release);
        var settle = releaseState.AddTransition(idle);
        settle.hasExitTime = true;
        settle.exitTime = 1f;
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        helper.anim = anim;
        helper.animEvSender.anim = anim;
        return go;
    }
}

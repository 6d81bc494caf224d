/*
 * Maps the effector names used by skills to functions that assemble a template GameObject in code.
 * Register finds the function for a name and hands it to TemplateRegistry. When a function runs it
 * goes through Bare, directly or by way of a family helper such as Projectile or Spawner: the
 * component is added, the callback fills in its effects and volumes, and the trigger colliders are
 * gathered last. Effects and battery shots are templates of their own, kept in the same registry
 * under a name, so one name has to stand for one look.
 */
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// The game's own effector templates, by the effector names the skill tables use: each is the
/// family's component with its scene data (trigger volumes, projectile, flashes) and simple looks.
/// A template is registered the first time a skill names it.
/// </summary>
public static partial class SkillTemplates
{
    /// <summary>
    /// Each value is a function, so filling this table creates no game object. The family helpers
    /// also work the name into their effect and shot names, which keeps those of two skills apart.
    /// </summary>
    private static readonly Dictionary<string, Func<GameObject>> Builders = new()
    {
        ["DefaultPassiveSkill"] = () => Bare<DefaultPassiveSkill>("DefaultPassiveSkill"),
        ["SingleTargetSkill"] = () => Bare<SingleTargetSkill>("SingleTargetSkill", s => s.castedVFX = Flash("skill_fx_single", new Color(1f, 0.4f, 0.4f), 1f)),
        ["DefaultAttackTargetOverrider"] = () => Overrider<DefaultAttackTargetOverrider>("DefaultAttackTargetOverrider", new Color(0.95f, 0.4f, 0.8f)),
        ["ZanshinSkill"] = () => Overrider<ZanshinSkill>("ZanshinSkill", new Color(0.6f, 0.3f, 1f)),
        ["SkillCastHelperByAttack"] = () => Bare<SkillCastHelperByAttack>("SkillCastHelperByAttack", t => t.atkCountToTrigger = 3),
        ["SkillCastHelperByHP"] = () => Bare<SkillCastHelperByHP>("SkillCastHelperByHP", t =>
        {
            t.hpPercentageToTrigger = 0.3f;
            t.checkOnDamagedOnly = true;
        }),
        ["SkillCastHelperProjectile"] = () =>
        {
            var go = Projectile<SkillCastHelperProjectile>("SkillCastHelperProjectile", new Color(0.9f, 0.9f, 0.3f));
            // The cast helper is a second component on the same object. Projectile hands back the
            // GameObject, so the skill component is fetched again to receive the reference.
            go.GetComponent<SkillCastHelperProjectile>()!.skillCastHelperBase = go.AddComponent<SkillCastHelperBase>();
            return go;
        },
        ["DefaultBurstProjectileSkill"] = () => Burst<DefaultBurstProjectileSkill>("DefaultBurstProjectileSkill"),
        ["ChampionGroundTurret"] = () => Burst<ChampionGroundTurret>("ChampionGroundTurret"),
        ["ChampionAntiAirTurret"] = () => Burst<ChampionAntiAirTurret>("ChampionAntiAirTurret"),
        ["BlackbirdSkill"] = () => Burst<BlackbirdSkill>("BlackbirdSkill", b =>
        {
            b.castEffect = Flash("skill_fx_blackbird", new Color(0.5f, 0.7f, 1f), 0.8f);
            // An empty child at the skill's own origin, so the FOWObject moves along with the
            // skill.
            var reveal = new GameObject("Reveal");
            reveal.transform.SetParent(b.transform, false);
            b.fowObject = reveal.AddComponent<FOWObject>();
        }),
        ["PanzerSkill"] = () => Burst<PanzerSkill>("PanzerSkill", b => b.castVFX = Flash("skill_fx_muzzle", new Color(1f, 0.7f, 0.2f), 1f)),
        ["LyraeSkill"] = () => Burst<LyraeSkill>("LyraeSkill", b => b.vfx = Flash("skill_fx_ion", new Color(0.4f, 0.9f, 1f), 2f)),
        ["ApacheSkill"] = () => Burst<ApacheSkill>("ApacheSkill"),
        ["MI17Skill"] = () => Burst<MI17Skill>("MI17Skill"),
        ["DefaultBurstProjectileSkillWCastVFX"] = () => Burst<DefaultBurstProjectileSkillWCastVFX>("DefaultBurstProjectileSkillWCastVFX",
            b => b.castVFX = Flash("skill_fx_target", new Color(1f, 0.3f, 0.2f), 1.5f)),
        ["DefaultSpawnUnitSkill"] = () => Spawner<DefaultSpawnUnitSkill>("DefaultSpawnUnitSkill"),
        ["TurahSkill"] = () => Spawner<TurahSkill>("TurahSkill", t =>
        {
            t.preCastVFX = Flash("skill_fx_howl", new Color(0.8f, 0.5f, 0.2f), 1f);
            t.castVFX = Flash("skill_fx_summon", new Color(0.9f, 0.6f, 0.2f), 1.5f);
        }),
        ["DroneSpawnSkill"] = () => Spawner<DroneSpawnSkill>("DroneSpawnSkill"),
        ["F16Skill"] = () => Spawner<F16Skill>("F16Skill", t =>
        {
            t.castEffect = Flash("skill_fx_jet", new Color(0.8f, 0.8f, 0.9f), 1.5f);
            // The jet's stand-in body: no effect's shape.
            Look(t.gameObject, Shape.Box, new Vector3(1.2f, 0.4f, 2f), new Color(0.55f, 0.6f, 0.65f), modelled: false);
        }),
        ["DefaultProjectileSkill"] = () => Projectile<DefaultProjectileSkill>("DefaultProjectileSkill", new Color(0.6f, 0.2f, 0.9f)),
        ["GrenadierSkill"] = () => Projectile<GrenadierSkill>("GrenadierSkill", new Color(0.4f, 0.5f, 0.3f), g =>
        {
            g.mvtType = AttackObject.MvtTypes.parabolic;
            g.maxHeight = 2f;
            g.capsuleCol = Trigger<CapsuleCollider>(g);
            // Added switched off, but Bare's filter asks for isTrigger and not for enabled, so
            // this alone does not keep the capsule out of cols.
            g.capsuleCol.enabled = false;
        }),
        ["LailaSkill"] = () => Projectile<LailaSkill>("LailaSkill", new Color(1f, 0.95f, 0.5f)),
        ["EsterSkill"] = () => Projectile<EsterSkill>("EsterSkill", new Color(1f, 1f, 0.8f)),
        ["ProjectileToDestinationSkill"] = () => Bare<ProjectileToDestinationSkill>("ProjectileToDestinationSkill", p =>
        {
            // The look and its collider sit on a child object, so Bare's search of the root does
            // not pick that collider up as a volume of the skill.
            Look(p.gameObject, Shape.Sphere, new Vector3(0.8f), new Color(0.9f, 0.4f, 0.1f), flying: true);
            p.ps = Burst(p.transform, new Color(1f, 0.5f, 0.1f));
        }),
        ["OverlordSkill"] = () => Bare<OverlordSkill>("OverlordSkill", o =>
        {
            // Not put into cols here: Bare finds it after this callback, because it is a trigger
            // on the root object.
            var box = Trigger<BoxCollider>(o);
            box.size = new Vector3(3f, 2f, 3f);
            // The life of 30 replaces the default 0.8 of a flash. As a ground effect of size 2.5
            // its look is raised by 1.25.
            o.rhinoEffectObj = Flash("skill_fx_rhino", new Color(0.5f, 0.45f, 0.4f), 2.5f, Shape.Box, 30f);
            o.crashVFX = Flash("skill_fx_crash", new Color(0.9f, 0.8f, 0.6f), 1f);
            o.castVFX = Flash("skill_fx_roar", new Color(0.7f, 0.6f, 0.5f), 1f);
        }),
        ["GlobalSkillDirect"] = () => Bare<GlobalSkillDirect>("GlobalSkillDirect"),
        ["GlobalSkillBasic"] = () => Bare<GlobalSkillBasic>("GlobalSkillBasic", g => g.effectForTarget = Aura("skill_fx_aura", new Color(0.3f, 1f, 0.5f))),
        ["EarthquakeSkill"] = () => Bare<EarthquakeSkill>("EarthquakeSkill", e =>
        {
            e.effectForTarget = Aura("skill_fx_quake_mark", new Color(0.6f, 0.4f, 0.2f));
            e.vfx = Flash("skill_fx_quake", new Color(0.55f, 0.4f, 0.25f), 6f, Shape.Cylinder, 2f);
            // The source has to exist before AudioHelper.Attach is given it together with its
            // object.
            e.quakeAudio = e.gameObject.AddComponent<Fivefold.Engine.Audio.AudioSource>();
            AudioHelper.Attach(e.gameObject, e.quakeAudio);
        }),
        ["SilenceSpellSkill"] = () => Bare<SilenceSpellSkill>("SilenceSpellSkill", s => s.effectForTarget = Aura("skill_fx_silence", new Color(0.4f, 0.4f, 1f))),
        ["HookSkill"] = () => Hook<HookSkill>("HookSkill"),
        ["HookSkill3Target"] = () => Hook<HookSkill3Target>("HookSkill3Target"),
        ["BlackholeSkill"] = () => Bare<BlackholeSkill>("BlackholeSkill", b =>
        {
            // Its own clock never opens the listed volumes, so the sphere that carries the buff is not one of them: it sits
            // on a child, on from the start, and grows with the hole.
            var hole = new GameObject("Hole") { tag = EffectReceiver.EffectorTag };
            hole.transform.SetParent(b.transform, false);
            hole.AddComponent<SphereCollider>().isTrigger = true;
            // Bare still searches when the array is empty, but only among the root's own
            // colliders, so the sphere on the child stays out.
            b.cols = [];
            // The hole is the sphere that swallows its targets: no effect model has its shape.
            Look(b.gameObject, Shape.Sphere, new Vector3(1f), new Color(0.25f, 0.05f, 0.35f, 0.8f), modelled: false);
        }),
        ["BatteryAssaultSkill"] = () => Bare<BatteryAssaultSkill>("BatteryAssaultSkill", b =>
        {
            var sphere = Trigger<SphereCollider>(b);
            sphere.radius = 3f;
            // Set by hand, so Bare sees one entry and leaves the array as it is.
            b.cols = [sphere];
            b.projectile = BatteryShot();
            // The battery aims at the bodies of units and buildings: skill volumes, shots (its own
            // too), order markers and the ground stand on other layers.
            b.hitMask = 1 << Entity.EntityLayer;
        }),
        ["ForkLightningSpell"] = () => Bare<ForkLightningSpell>("ForkLightningSpell", f =>
        {
            f.col = Trigger<CapsuleCollider>(f);
            f.col.enabled = false;
            f.onPreCastedEffect = Flash("skill_fx_strike", new Color(0.7f, 0.85f, 1f), 1.2f);
            f.onCastedEffect = Flash("skill_fx_spark", new Color(0.8f, 0.9f, 1f), 0.9f, Shape.Sphere, 30f, onGround: false);
            f.onHitEffect = Flash("skill_fx_zap", new Color(0.9f, 0.95f, 1f), 2f);
            Chain(f.gameObject, new Color(0.75f, 0.9f, 1f));
        }),
        ["UltimateSpellOrc"] = () => Bare<UltimateSpellOrc>("UltimateSpellOrc", u =>
        {
            var wall = Trigger<BoxCollider>(u);
            wall.size = new Vector3(60f, 3f, 2f);
            u.cols = [wall];
            // The scale overrides the size of 1, giving the visual the width and height of the
            // trigger wall (60 by 3) at half its depth. Flash caps the alpha of 0.85 at 0.7.
            u.vfxPref = Flash("skill_fx_orc_wall", new Color(0.7f, 0.25f, 0.1f, 0.85f), 1f, Shape.Box, 60f, new Vector3(60f, 3f, 1f));
        }),
    };

    /// <summary>The effector names this catalogue builds.</summary>
    public static IReadOnlyCollection<string> Names => [.. Builders.Keys, .. MoreBuilders.Keys];

    /// <summary>Registers the template of a name it builds; false for a name it does not know.</summary>
    public static bool Register(string name)
    {
        // The second lookup runs only when the first fails, so build holds whichever entry was
        // found, and a name present in both tables takes the one from Builders.
        if (!Builders.TryGetValue(name, out var build) && !MoreBuilders.TryGetValue(name, out build))
        {
            return false;
        }

        // Passes the function on, not a finished object; nothing is built in this method itself.
        TemplateRegistry.Register(name, build);
        return true;
    }

    // ---- families ---------------------------------------------------------------------

    private static GameObject Bare<T>(string name, Action<T>? configure = null) where T : Effector, new()
    {
        // Shared last step of the families: one object, one effector of type T, then the callback,
        // then the colliders.
        var go = new GameObject(name);
        var effector = go.AddComponent<T>();
        // Has to come before the check below: volumes the callback adds with Trigger can then be
        // gathered, and an array it sets itself is respected.
        configure?.Invoke(effector);
        if (effector.cols.Length == 0)
        {
            // Takes only triggers on the root object; colliders on children, such as those made by
            // Look, are not seen.
            effector.cols = go.GetComponents<Collider>().Where(c => c.isTrigger).ToArray();
        }

        return go;
    }

    /// <summary>
    /// The component name is part of the effect name, so each overrider keeps its own colour; under
    /// a shared name they would ask for the same template.
    /// </summary>
    private static GameObject Overrider<T>(string name, Color color) where T : DefaultAttackTargetOverrider, new() =>
        Bare<T>(name, o => o.onHitVFX = Flash("skill_fx_" + name, color, 2f, life: 1.2f));

    /// <summary>
    /// Builds a burst-firing skill. The particle helper further down has the same name and is told
    /// apart by its Transform argument.
    /// </summary>
    private static GameObject Burst<T>(string name, Action<T>? configure = null) where T : DefaultBurstProjectileSkill, new() =>
        Bare<T>(name, b =>
        {
            b.networked = true;
            // The shot template is named after the skill. The callback runs after these defaults,
            // so it can replace them.
            b.atkObjectPrefab = ArmyModelLoader.ShotTemplate("skill_shot_" + name, 0.55f, new Color(1f, 0.55f, 0.15f), 30f);
            configure?.Invoke(b);
        });

    private static GameObject Spawner<T>(string name, Action<T>? configure = null) where T : DefaultSpawnUnitSkill, new() =>
        Bare<T>(name, s =>
        {
            s.unitToSpawn = GameplaySceneBuilder.SpawnableTemplate();
            s.unitID = -1;
            // All spawners ask for this effect under one name with the same arguments, so they can
            // share it. A skill wanting another look needs a new name as well as new values.
            s.effectHelper = Flash("skill_fx_spawn", new Color(0.7f, 1f, 0.7f), 2f);
            configure?.Invoke(s);
        });

    private static GameObject Projectile<T>(string name, Color color, Action<T>? configure = null) where T : DefaultProjectileSkill, new() =>
        Bare<T>(name, p =>
        {
            // The flight effect is centred on its origin and has a life of 30, while the hit
            // effect below stands on the ground, raised by 1, and keeps the default life of 0.8.
            p.effectObj = Flash("skill_fx_bolt_" + name, color, 0.8f, Shape.Sphere, 30f, onGround: false);
            p.hitEffectObj = Flash("skill_fx_hit_" + name, color, 2f);
            configure?.Invoke(p);
        });

    private static GameObject Hook<T>(string name) where T : ThrownHook, new() =>
        Bare<T>(name, h =>
        {
            // Left for Bare to gather into cols, since it is a trigger on the root object.
            var hook = Trigger<SphereCollider>(h);
            hook.radius = 0.6f;
            h.projectileVfx = Flash("skill_fx_hook", new Color(0.75f, 0.75f, 0.8f), 0.8f, Shape.Sphere, 30f, onGround: false);
            Chain(h.gameObject, new Color(0.55f, 0.55f, 0.6f));
        });

    // ---- scene data -------------------------------------------------------------------

    private enum Shape
    {
        Sphere,
        Box,
        Cylinder,
    }

    /// <summary>A trigger volume that the receivers take as the skill's touch.</summary>
    private static T Trigger<T>(Component owner) where T : Collider, new()
    {
        // The tag goes on the whole object, not on the collider, so it covers any other collider
        // placed there too.
        owner.gameObject.tag = EffectReceiver.EffectorTag;
        var col = owner.gameObject.AddComponent<T>();
        col.isTrigger = true;
        return col;
    }

    /// <summary>A drawn shape under the object; its collider only gives the shape and never touches anything.</summary>
    private static GameObject Look(GameObject parent, Shape shape, Vector3 size, Color color, bool flying = false, bool modelled = true)
    {
        var look = new GameObject("Look");
        look.transform.SetParent(parent.transform, false);
        // Only the child is scaled, so the size of the look leaves the skill object and its
        // trigger volumes unchanged.
        look.transform.localScale = size;
        Collider col = shape switch
        {
            Shape.Box => look.AddComponent<BoxCollider>(),
            Shape.Cylinder => look.AddComponent<CapsuleCollider>(),
            _ => look.AddComponent<SphereCollider>(),
        };
        col.enabled = false;
        var drawn = look.AddComponent<MeshRenderer>();
        // A new material for each look, so giving it a colour does not tint another one.
        drawn.sharedMaterial = new Material(Shader.Find("Standard")) { color = color };
        if (!modelled)
        {
            return look;
        }
        // The content model of its shape stands in for it once loaded, stretched to the same size.
        var model = look.AddComponent<ShotLook>();
        // The key depends on proportions: a cylinder is a ring when its height is below half its
        // width. An Aura of 2.2 by 0.3 gives 0.3 < 1.1, a ring; the quake flash of 6 by 6 gives a
        // column.
        model.key = EffectModelKey(shape, size, flying);
        // The plain mesh is handed over as well, so the component knows both what it stands in for
        // and where the model belongs.
        model.ball = drawn;
        model.under = look.transform;
        return look;
    }

    /// <summary>The effect models, by the shape they stand in for.</summary>
    public static readonly string[] EffectModelKeys = ["flash", "spark", "ring", "slab", "column"];

    /// <summary>A burst on the ground or a spark in flight, a flat ring or a column, a slab.</summary>
    private static string EffectModelKey(Shape shape, Vector3 size, bool flying) => "models/effects/" + shape switch
    {
        Shape.Sphere => flying ? "spark" : "flash",
        Shape.Cylinder => size.Y < size.X / 2f ? "ring" : "column",
        _ => "slab",
    };

    /// <summary>A pooled short effect of one shape and colour.</summary>
    private static EffectObj Flash(string name, Color color, float size, Shape shape = Shape.Sphere, float life = 0.8f, Vector3? scale = null, bool onGround = true)
    {
        // The name is the key and the function describes the first build, so a later call with the
        // same name but other values should not be counted on to change the template.
        var template = TemplateRegistry.GetOrCreate(name, () =>
        {
            var go = new GameObject(name);
            var effect = go.AddComponent<EffectObj>();
            effect.code = name;
            effect.defaultLifeTime = life;
            // An explicit scale replaces the uniform size entirely; without one, a size of 2
            // becomes 2 by 2 by 2.
            var extent = scale ?? new Vector3(size);
            // See-through, and standing on the point it is shown at rather than half under it.
            var look = Look(go, shape, extent, new Color(color.r, color.g, color.b, MathF.Min(color.a, 0.7f)), flying: !onGround);
            if (onGround)
            {
                // Lifts the look by half its height, so an extent of 1.6 moves it up 0.8 and its
                // base meets the effect's origin.
                look.transform.localPosition = new Vector3(0f, extent.Y / 2f, 0f);
            }

            return go;
        });
        // Cannot be null for a template built above, because the function adds an EffectObj to the
        // root.
        return template!.GetComponent<EffectObj>()!;
    }

    /// <summary>A flat ring under a unit for as long as a spell holds on it.</summary>
    private static EffectObj Aura(string name, Color color) => Flash(name, color, 1f, Shape.Cylinder, 3f, new Vector3(2.2f, 0.3f, 2.2f));

    private static ParticleSystem Burst(Transform parent, Color color)
    {
        var go = new GameObject("Burst");
        go.transform.SetParent(parent, false);
        var particles = go.AddComponent<ParticleSystem>();
        particles.main.startColor = color;
        particles.main.startSize = 0.6f;
        particles.main.startSpeed = 4f;
        particles.main.startLifetime = 0.8f;
        particles.main.loop = false;
        particles.main.duration = 0.4f;
        // Does not start by itself, so the skill holding it must play it. One run emits for 0.4
        // seconds at 120 a second, about 48 particles, and does not loop.
        particles.main.playOnAwake = false;
        particles.emission.rateOverTime = 120f;
        return particles;
    }

    /// <summary>A line the skill keeps from where it started to where it is (a hook's chain, a lightning's path).</summary>
    private static void Chain(GameObject owner, Color color)
    {
        // Placed on the skill object itself, because ThrownHook looks for the line with
        // GetComponent on its own object.
        var line = owner.AddComponent<LineRenderer>();
        line.startColor = line.endColor = color;
        line.startWidth = line.endWidth = 0.25f;
        // No points yet, so nothing is drawn until the skill sets them; ThrownHook does so when it
        // is cast.
        line.positionCount = 0;
    }

    private static BatteryAssaultProjectile BatteryShot()
    {
        const string name = "skill_shot_battery";
        var template = TemplateRegistry.GetOrCreate(name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<BatteryAssaultProjectile>();
            // Added directly and not through Trigger, so the shot does not get the effector tag
            // here. Its radius of 0.3 is half the look's size of 0.6.
            var col = go.AddComponent<SphereCollider>();
            col.isTrigger = true;
            col.radius = 0.3f;
            Look(go, Shape.Sphere, new Vector3(0.6f), new Color(0.3f, 0.95f, 1f), flying: true);
            return go;
        });
        return template!.GetComponent<BatteryAssaultProjectile>()!;
    }
}

/*
 * Builds the template objects of many skills in code, looked up by skill class name. Each entry of
 * MoreBuilders is a delegate that makes its object through Area, Mine or Bare and hands over a
 * callback that adds colliders, effects and child objects. Area and Mine wrap Bare: they attach
 * their standard trigger and look first and run the callback last, so a callback can replace what
 * they set. Embedded nests a second effector under a template, and OnTheBody gives some passives a
 * narrow volume.
 */
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>The templates of the area, attack-modifier and conditional-buff families.</summary>
public static partial class SkillTemplates
{
    /// <summary>
    /// Nothing is built when the class is initialised: each lambda runs when its entry is invoked,
    /// so the order of entries doesn't matter, even where one template refers to another by name.
    /// The index form of initialiser overwrites on a repeated key instead of throwing, so a name
    /// entered twice would silently keep the later builder.
    /// </summary>
    private static readonly Dictionary<string, Func<GameObject>> MoreBuilders = new()
    {
        ["DefaultAOESkill"] = () => Area<DefaultAOESkill>("DefaultAOESkill", new Color(0.3f, 0.8f, 1f)),
        ["DefaultAOESkillwVFX"] = () => Area<DefaultAOESkillwVFX>("DefaultAOESkillwVFX", new Color(1f, 0.6f, 0.3f)),
        ["DefaultAOESkillWMaxTarget"] = () => Area<DefaultAOESkillWMaxTarget>("DefaultAOESkillWMaxTarget", new Color(0.9f, 0.9f, 0.3f)),
        ["DefaultAOESkillWDoubleBuff"] = () => Area<DefaultAOESkillWDoubleBuff>("DefaultAOESkillWDoubleBuff", new Color(0.6f, 1f, 0.6f)),
        ["HagukSkill"] = () => Area<HagukSkill>("HagukSkill", new Color(1f, 0.85f, 0.4f)),
        ["SilithaSkill"] = () => Area<SilithaSkill>("SilithaSkill", new Color(0.7f, 0.4f, 1f)),
        ["ConquerorSkill"] = () => Area<ConquerorSkill>("ConquerorSkill", new Color(1f, 0.4f, 0.2f)),
        ["CombatMedicSkill"] = () => Area<CombatMedicSkill>("CombatMedicSkill", new Color(0.4f, 1f, 0.5f)),
        ["TinkerSkill"] = () => Area<TinkerSkill>("TinkerSkill", new Color(0.6f, 0.7f, 0.8f)),
        ["VortexSpell"] = () => Area<VortexSpell>("VortexSpell", new Color(0.5f, 0.6f, 0.9f),
            v => v.effectHelperHit = Flash("skill_fx_vortex_hit", new Color(0.6f, 0.7f, 1f), 1.2f)),
        ["AOEWithMove"] = () => Area<AOEWithMove>("AOEWithMove", new Color(0.8f, 0.8f, 1f), m =>
        {
            // Area has already attached the unit circle and its disc by the time this callback
            // runs, so just the movement settings are added here.
            m.dirToTarget = true;
            m.moveEffect = Flash("skill_fx_sweep", new Color(0.85f, 0.85f, 1f), 1.5f);
        }),
        ["LaserBeamSkill"] = () => Area<LaserBeamSkill>("LaserBeamSkill", new Color(1f, 0.2f, 0.2f), l =>
        {
            // A beam is a long narrow box in front of its start point.
            l.boxCol = Trigger<BoxCollider>(l);
            // The box is 12 long and centred at z = 6, so it spans z = 0 to 12 and begins at the
            // object's origin. A change of length needs the centre moved to half the new value, or
            // the beam would start behind or ahead of that point.
            l.boxCol.size = new Vector3(1f, 2f, 12f);
            l.boxCol.center = new Vector3(0f, 0f, 6f);
            // Because circle is false, Area assigns no collider, list or disc, so the list has to
            // be filled here.
            l.cols = [l.boxCol];
            l.preCastEffect = Flash("skill_fx_laser_charge", new Color(1f, 0.3f, 0.3f), 0.8f, Shape.Sphere, 2f, onGround: false);
        }, circle: false),
        ["DefaultAttackModifierSkill"] = () => Bare<DefaultAttackModifierSkill>("DefaultAttackModifierSkill"),
        ["DefaultExplodeableAtkModSkill"] = () => Bare<DefaultExplodeableAtkModSkill>("DefaultExplodeableAtkModSkill", e =>
        {
            // The explosion's volume is its own: the base switch of the collider list must not open it.
            e.col = Trigger<CapsuleCollider>(e);
            e.col.radius = 1f;
            e.col.height = 4f;
            e.explodeEffect = Flash("skill_fx_explode", new Color(1f, 0.5f, 0.1f), 2f);
        }),
        ["NagSkill"] = () => Bare<NagSkill>("NagSkill"),
        ["AttackModiferWVFX"] = () => Bare<AttackModiferWVFX>("AttackModiferWVFX", a => a.effectObj = Flash("skill_fx_mod_hit", new Color(1f, 0.9f, 0.4f), 1f)),
        ["DefaultAttackModifierSpawnEffector"] = () => Bare<DefaultAttackModifierSpawnEffector>("DefaultAttackModifierSpawnEffector",
            s => s.hitEffector = Effector.TemplateNamed("DefaultAOESkill")),
        ["DefaultAtkModifierWithLimit"] = () => Bare<DefaultAtkModifierWithLimit>("DefaultAtkModifierWithLimit"),
        ["DefaultAttackModifierToSelfSkill"] = () => Bare<DefaultAttackModifierToSelfSkill>("DefaultAttackModifierToSelfSkill",
            s => s.effectObj = Flash("skill_fx_self_gain", new Color(0.4f, 1f, 0.8f), 1.2f)),
        ["EngineerSkill"] = () => Bare<EngineerSkill>("EngineerSkill", e =>
        {
            // The engineer keeps the human machines running.
            e.allowCastToHeroId = [5, 6, 7, 8, 9];
            e.col = Trigger<CapsuleCollider>(e);
            e.col.radius = 1f;
            e.col.height = 4f;
            // The disc is 2 across, the same as the capsule of radius 1 above, so the flash covers
            // the ground the trigger covers.
            e.effectHelper = Flash("skill_fx_engineer_aura", new Color(1f, 0.8f, 0.3f), 1f, Shape.Cylinder, 1f, new Vector3(2f, 0.1f, 2f));
            e.lineHitEffect = Flash("skill_fx_engineer_link", new Color(1f, 0.85f, 0.4f), 0.8f);
            var line = new GameObject("Link").AddComponent<LineRenderer>();
            // Passing false keeps the new object's local position at zero, which puts the line at
            // the skill's own origin wherever the parent stands.
            line.transform.SetParent(e.transform, false);
            line.startColor = line.endColor = new Color(1f, 0.85f, 0.3f);
            line.startWidth = line.endWidth = 0.15f;
            // The line is a pattern for links, held in lineTemplate; its renderer is off so that
            // the pattern itself draws nothing.
            line.enabled = false;
            e.lineTemplate = line;
        }),
        ["DefaultPermanentBuffSkill"] = () => Bare<DefaultPermanentBuffSkill>("DefaultPermanentBuffSkill",
            p => p.effectHelper = Flash("skill_fx_permanent", new Color(1f, 1f, 0.6f), 1.2f)),
        ["PassiveSkillWVFX"] = () => Bare<PassiveSkillWVFX>("PassiveSkillWVFX", p => p.effectObj = Flash("skill_fx_passive", new Color(0.6f, 0.9f, 1f), 1.5f)),
        ["DefaultBuffTriggerByHPSkill"] = () => Bare<DefaultBuffTriggerByHPSkill>("DefaultBuffTriggerByHPSkill"),
        ["MarksmanSkill"] = () => Bare<MarksmanSkill>("MarksmanSkill", m =>
        {
            m.effectObj = Flash("skill_fx_marksman", new Color(0.9f, 0.9f, 0.5f), 1f);
            // The marksman's own area: units coming into it take its buff by the skill's target rule.
            var area = Trigger<CapsuleCollider>(m);
            area.radius = 3f;
            area.height = 4f;
        }),
        ["CommandoSkill"] = () => Bare<CommandoSkill>("CommandoSkill", c => c.vfxPref = Aura("skill_fx_commando", new Color(0.9f, 0.3f, 0.3f))),
        ["WarlordSkill"] = () => Bare<WarlordSkill>("WarlordSkill", w => w.activeVFX = Aura("skill_fx_warlord", new Color(1f, 0.5f, 0.1f))),
        ["BerserkerSkill"] = () => Bare<BerserkerSkill>("BerserkerSkill"),
        ["DefaultActiveBuffSkill"] = () => Bare<DefaultActiveBuffSkill>("DefaultActiveBuffSkill", b => b.effectHelper = Aura("skill_fx_active_buff", new Color(0.4f, 0.8f, 1f))),
        ["CenturionSkill"] = () => Bare<CenturionSkill>("CenturionSkill", b => b.effectHelper = Aura("skill_fx_centurion", new Color(1f, 0.9f, 0.5f))),
        ["OutRunnerSkill"] = () => Bare<OutRunnerSkill>("OutRunnerSkill", b => b.effectHelper = Aura("skill_fx_outrunner", new Color(0.5f, 1f, 0.9f))),
        ["DefaultBuffForEnemySkill"] = () => Bare<DefaultBuffForEnemySkill>("DefaultBuffForEnemySkill", b =>
        {
            b.effectHelper = Aura("skill_fx_self_ward", new Color(0.8f, 0.8f, 1f));
            // The enemy's share of the skill is an effector of its own on a child object, so it
            // can be set up with a different target from the one that holds the outer skill.
            b.effectorForEnemy = Embedded<SingleTargetSkill>(b, "ForEnemy");
        }),
        ["DefaultTauntSkill"] = () => Bare<DefaultTauntSkill>("DefaultTauntSkill", t =>
        {
            t.effectHelper = Aura("skill_fx_taunt", new Color(1f, 0.3f, 0.2f));
            // Area returns a separate object rather than a child with an effector to store, so it
            // can't be used here. The callback repeats its unit capsule, collider list and disc by
            // hand; keep these numbers in step with Area when either changes.
            t.tauntEffector = Embedded<DefaultAOESkill>(t, "TauntArea", a =>
            {
                a.col = Trigger<CapsuleCollider>(a);
                a.col.radius = 1f;
                a.col.height = 4f;
                a.cols = [a.col];
                a.effectHelper = Flash("skill_fx_area_taunt", new Color(1f, 0.35f, 0.25f), 1f, Shape.Cylinder, 1f, new Vector3(2f, 0.2f, 2f));
            });
        }),
        ["DefaultInvisibleSkill"] = () => Bare<DefaultInvisibleSkill>("DefaultInvisibleSkill", i => i.effectObj = Flash("skill_fx_fade", new Color(0.5f, 0.5f, 0.6f), 1.5f)),
        ["InvulnerableSkill"] = () => Bare<InvulnerableSkill>("InvulnerableSkill", i =>
        {
            var ward = Trigger<SphereCollider>(i);
            ward.radius = 1.5f;
            i.cols = [ward];
            // The size of 3 is the diameter of the trigger's 1.5 radius, so the visible shell and
            // the volume agree. The alpha of 0.35 leaves the unit inside visible.
            Look(i.gameObject, Shape.Sphere, new Vector3(3f), new Color(1f, 0.95f, 0.6f, 0.35f));
        }),
        ["DefaultMineTrapSkill"] = () => Mine<DefaultMineTrapSkill>("DefaultMineTrapSkill"),
        ["SpectreSkill"] = () => Mine<SpectreSkill>("SpectreSkill", m =>
        {
            m.gameObject.layer = SpectreSkill.MineLayer;
            m.castVFX = Flash("skill_fx_spectre_cast", new Color(0.5f, 0.3f, 0.8f), 1f);
            m.bombObjEffect = Flash("skill_fx_spectre_mine", new Color(0.35f, 0.2f, 0.5f), 0.5f, Shape.Cylinder, 1f, new Vector3(0.8f, 0.2f, 0.8f));
        }),
        ["DefaultCleaveEnableSkill"] = () => Bare<DefaultCleaveEnableSkill>("DefaultCleaveEnableSkill"),
        ["MultiAttackSkill"] = () => Bare<MultiAttackSkill>("MultiAttackSkill", m => m.attackData =
        [
            new AttackData { isCleave = false, maxCleaveTarget = 1 },
            new AttackData { isCleave = true, maxCleaveTarget = 3 },
            new AttackData { isCleave = true, maxCleaveTarget = 5, forceAttackReloadDur = 1.5f },
        ]),
        ["DefaultRevealInviSkill"] = () => Bare<DefaultRevealInviSkill>("DefaultRevealInviSkill", r =>
        {
            r.col = Trigger<CapsuleCollider>(r);
            r.col.radius = 1f;
            r.col.height = 4f;
            // Bare is given no volume to build, so unlike the Area entries this one must both make
            // the capsule and enter it in the list.
            r.cols = [r.col];
        }),
        ["ScannerMove"] = () => Bare<ScannerMove>("ScannerMove", m =>
        {
            m.boxCol = Trigger<BoxCollider>(m);
            // A strip 20 wide and 2 deep that reaches 1 to either side of the object along z. The
            // effect below repeats the width of 20, so change both together or the picture will no
            // longer show what is scanned.
            m.boxCol.size = new Vector3(20f, 4f, 2f);
            m.cols = [m.boxCol];
            m.scannerEffect = Flash("skill_fx_scan_strip", new Color(0.3f, 1f, 0.6f), 1f, Shape.Box, 1f, new Vector3(20f, 0.2f, 1f));
        }),
        ["ScannerSkill"] = () => Bare<ScannerSkill>("ScannerSkill",
            s => s.scannerEffect = Flash("skill_fx_scan", new Color(0.3f, 1f, 0.6f), 1f, Shape.Box, 1f, new Vector3(12f, 0.2f, 1f))),
        ["DefaultFogVisible"] = () => Bare<DefaultFogVisible>("DefaultFogVisible", v =>
        {
            var eye = new GameObject("Reveal");
            eye.transform.SetParent(v.transform, false);
            v.fowObject = eye.AddComponent<FOWObject>();
            // The child is switched off as a whole, not just its component, so whatever starts the
            // reveal has to activate the object that holds fowObject. It comes last, after the
            // component has been added and stored.
            eye.SetActive(false);
        }),
        ["DefaultNuke"] = () => Bare<DefaultNuke>("DefaultNuke", n =>
        {
            Look(n.gameObject, Shape.Cylinder, new Vector3(0.6f, 1.6f, 0.6f), new Color(0.5f, 0.5f, 0.5f));
            n.effectHelper = Flash("skill_fx_nuke", new Color(1f, 0.6f, 0.15f), 2f);
        }),
        ["DefaultSpellWithProjectile"] = () => Bare<DefaultSpellWithProjectile>("DefaultSpellWithProjectile", n =>
        {
            Look(n.gameObject, Shape.Sphere, new Vector3(0.9f), new Color(0.9f, 0.4f, 0.9f));
            // Refers to another template by its name, so renaming the DefaultAOESkill entry has to
            // be carried through here and in DefaultAttackModifierSpawnEffector.
            n.realEffector = Effector.TemplateNamed("DefaultAOESkill");
        }),
        ["CrystalMaidenSkill"] = () => Bare<CrystalMaidenSkill>("CrystalMaidenSkill", c =>
        {
            // One constant serves as both the registry key and the object's name, so the two can't
            // drift apart. The factory hands back a plain GameObject, built by hand for that
            // reason instead of through Flash.
            const string name = "skill_fx_crystal_blast";
            c.explosionParticle = TemplateRegistry.GetOrCreate(name, () =>
            {
                var go = new GameObject(name);
                Look(go, Shape.Sphere, new Vector3(1f), new Color(0.6f, 0.85f, 1f, 0.6f));
                return go;
            });
            c.explosionLifetime = 0.6f;
        }),
        ["HealAOE"] = () => Bare<HealAOE>("HealAOE", h =>
        {
            h.col = Trigger<CapsuleCollider>(h);
            h.col.radius = 1f;
            h.col.height = 4f;
            h.ps = Burst(h.transform, new Color(0.4f, 1f, 0.5f));
            // Looping keeps the particles going while the object lives, and playOnAwake starts
            // them without a call from the skill.
            h.ps.main.loop = true;
            h.ps.main.playOnAwake = true;
        }),
        ["DefaultAnimOverrideChangerSkill"] = () => Bare<DefaultAnimOverrideChangerSkill>("DefaultAnimOverrideChangerSkill"),
        ["SeraphineSkill"] = () => Bare<SeraphineSkill>("SeraphineSkill"),
        ["FarrunerSkill"] = () => Bare<FarrunerSkill>("FarrunerSkill", f => f.defaultRevealInviSkill = Embedded<DefaultRevealInviSkill>(f, "Reveal", r =>
        {
            // The capsule and the list belong to the embedded effector r, not to the outer skill
            // f, so what enters this volume is the reveal's concern.
            r.col = Trigger<CapsuleCollider>(r);
            r.col.radius = 1f;
            r.col.height = 4f;
            r.cols = [r.col];
        })),
        ["GoldRegenSkill"] = () => Bare<GoldRegenSkill>("GoldRegenSkill"),
        ["SpellBookSilencerSkill"] = () => Bare<SpellBookSilencerSkill>("SpellBookSilencerSkill"),
        ["MoveToFrontBaseSkill"] = () => Bare<MoveToFrontBaseSkill>("MoveToFrontBaseSkill", m =>
        {
            m.preCastVFX = Flash("skill_fx_march_mark", new Color(0.9f, 0.9f, 0.4f), 1.2f);
            m.onMoveCastedVFX = Flash("skill_fx_march", new Color(1f, 1f, 0.5f), 1.5f);
        }),
        ["FadeSkill"] = () => Bare<FadeSkill>("FadeSkill", f =>
        {
            // The caster stands in its own volume and takes the skill's buff from it; the dark shape around it is what fades.
            OnTheBody(f);
            var shape = Look(f.gameObject, Shape.Cylinder, new Vector3(1.3f, 2.4f, 1.3f), new Color(0.2f, 0.08f, 0.32f, 1f), modelled: false);
            // Half of the height of 2.4: the shape is raised so that its foot, not its middle, is
            // level with the object's origin.
            shape.transform.localPosition = new Vector3(0f, 1.2f, 0f);
            // Look returns the object that carries the shape, and the renderer is read from it, so
            // fading touches this dark shape and leaves the hero's own model alone.
            f.fadedRenderer = shape.GetComponent<MeshRenderer>();
            f.fadeSpeed = 0.8f;
        }),
        // These passives act only through the base skill object: its volume rides on the hero, so the hero stands in it
        // and takes the buff from the first frame on, for as long as it lives.
        ["MeleeToRanged"] = () => Bare<MeleeToRanged>("MeleeToRanged", OnTheBody),
        ["GroundUnitEffectSkill"] = () => Bare<GroundUnitEffectSkill>("GroundUnitEffectSkill", OnTheBody),
        ["LuciferSkill"] = () => Bare<LuciferSkill>("LuciferSkill", OnTheBody),
        ["VanothSkill"] = () => Bare<VanothSkill>("VanothSkill", v =>
        {
            v.col = Trigger<CapsuleCollider>(v);
            v.col.radius = 1f;
            v.col.height = 4f;
            v.cols = [v.col];
            v.onMendaratVFX = Flash("skill_fx_landing", new Color(0.8f, 0.7f, 0.5f), 1.5f);
        }),
        ["CounterAttackSkill"] = () => Bare<CounterAttackSkill>("CounterAttackSkill", c => c.skillVFX = Aura("skill_fx_counter", new Color(1f, 0.3f, 0.3f))),
    };

    /// <summary>A volume no wider than a hero's body, so the hero it follows is the one inside it.</summary>
    private static void OnTheBody(Effector e)
    {
        // The parameter is the base type Effector, which lets the method be passed directly as the
        // callback for MeleeToRanged, GroundUnitEffectSkill and LuciferSkill. The radius of 0.3
        // compares with 1 for the area templates; widening it would let neighbours of the hero
        // into the volume.
        var col = Trigger<CapsuleCollider>(e);
        col.radius = 0.3f;
        col.height = 4f;
        e.cols = [col];
    }

    /// <summary>A second skill object inside a template, set up by its parent at the cast.</summary>
    private static T Embedded<T>(Component parent, string name, Action<T>? configure = null) where T : Effector, new()
    {
        var go = new GameObject(name);
        // Parented without keeping the world position, so the child sits exactly on the parent's
        // origin and its volume is centred on the skill.
        go.transform.SetParent(parent.transform, false);
        var effector = go.AddComponent<T>();
        // The component must exist before this call, since callbacks attach triggers through it
        // and fill its fields. The caller has to store the returned effector, as the parent needs
        // that reference to set it up at the cast.
        configure?.Invoke(effector);
        return effector;
    }

    /// <summary>A small round trigger on the ground that explodes in a flash.</summary>
    private static GameObject Mine<T>(string name, Action<T>? configure = null) where T : DefaultMineTrapSkill, new() =>
        Bare<T>(name, m =>
        {
            var trigger = Trigger<CapsuleCollider>(m);
            trigger.radius = 1f;
            trigger.height = 2f;
            m.cols = [trigger];
            // The effect name is fixed, so DefaultMineTrapSkill and SpectreSkill ask for the same
            // blast. Area instead puts the skill's name into its effect name, because the colour
            // differs there.
            m.effectHelper = Flash("skill_fx_mine_blast", new Color(1f, 0.45f, 0.1f), 1f);
            // The disc is 0.6 across and the trigger 2 across, so a unit enters the trigger before
            // it reaches the visible mine.
            Look(m.gameObject, Shape.Cylinder, new Vector3(0.6f, 0.1f, 0.6f), new Color(0.3f, 0.3f, 0.3f));
            configure?.Invoke(m);
        });

    /// <summary>A circular trigger area of radius 1 (the size for an area radius of 1) with a ring look.</summary>
    private static GameObject Area<T>(string name, Color color, Action<T>? configure = null, bool circle = true) where T : DefaultAOESkill, new() =>
        Bare<T>(name, a =>
        {
            // A skill whose volume isn't round passes circle as false and then gets neither
            // collider, list nor disc from here; its callback has to supply the volume, as
            // LaserBeamSkill does with a box.
            if (circle)
            {
                a.col = Trigger<CapsuleCollider>(a);
                a.col.radius = 1f;
                a.col.height = 4f;
                a.cols = [a.col];
                // The disc's width of 2 matches the capsule's radius of 1, so both still agree
                // when the object is scaled evenly on the ground. The skill's name goes into the
                // effect name, for example skill_fx_area_HagukSkill, which keeps differently
                // coloured discs apart.
                a.effectHelper = Flash("skill_fx_area_" + name, color, 1f, Shape.Cylinder, 1f, new Vector3(2f, 0.2f, 2f));
            }
            // Runs last so that a callback can rely on the circle being there or replace parts of
            // it; run earlier, its collider list and effect would be overwritten above.
            configure?.Invoke(a);
        });
}

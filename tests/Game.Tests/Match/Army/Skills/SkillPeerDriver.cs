using System.Globalization;
using System.Numerics;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Army.Skills;

/// <summary>The skill families' part of a peer's script, run inside that peer's own load context.</summary>
public static class SkillPeerDriver
{
    private static int casts;

    private static ArmyBase ArmyAt(int key) => ((FactionEntity)InputManager.SpawnedObjects[key]).ArmyBase!;

    /// <summary>Gives the units with the keys a definition (the first one a skill of the family), deployed off the grid.</summary>
    public static void Arm(string family, int maxTarget, float aoe, float range, float speed, float duration, string status, int firstKey, int lastKey)
    {
        var buff = new BuffInfo
        {
            buffID = 91,
            effectUnit = EffectUnit.All,
            buffData = [new BuffData { duration = 5f, effect = [new GeneralEffect { effectedTo = EffectedTo.Defense, percentage = 100f, duration = 5f, maxTrigger = 1, damageData = new DamageData { amount = 3, isDamaging = true } }] }],
        };
        var skill = new SkillInfo
        {
            skillID = 91,
            buffInfo = buff,
            effectorName = family,
            realEffectorName = family.StartsWith("SkillCastHelper", StringComparison.Ordinal) ? "SingleTargetSkill" : "",
            cooldown = [0f],
            duration = [duration],
            targetType = TargetType.Enemy,
            castRule = new CastRule
            {
                skillType = Enum.Parse<SkillStatus>(status), castType = CastType.Target, effectUnit = EffectUnit.All, maxTarget = maxTarget,
                castRange = [new CastRange { aoeRadius = aoe, castMaxRange = range, projectileSpeed = speed }],
            },
        };
        for (int key = firstKey; key <= lastKey; key++)
        {
            var army = ArmyAt(key);
            army.itemData = new CharacterItemData
            {
                characterName = "peer " + key,
                armyInfoData = new ArmyInfoData { stats = [ArmyTest.BaseStats()], skillInfo = key == firstKey ? [skill] : [] },
            };
            army.skillUnit ??= army.gameObject.AddComponent<SkillUnit>();
            (army as ArmyUnit)?.SetGridUnit(false);
            army.Setup(1);
            if (army.FactionEntity is Unit { AttackComp: { } attack })
            {
                attack.enabled = false;
            }
        }
        casts = 0;
        SkillUnit.SkillCasted -= Count;
        SkillUnit.SkillCasted += Count;
    }

    private static void Count(SkillUnit unit, SkillInfo skill, ArmyBase? target, Vector3 at) => casts++;

    /// <summary>The master's cast of the caster's skill at the target, through the cast's relay path.</summary>
    public static void Cast(int casterKey, int targetKey)
    {
        var caster = ArmyAt(casterKey);
        caster.transform.LookAt(InputManager.SpawnedObjects[targetKey].transform.position);
        caster.skillUnit!.CastSkill(0, (FactionEntity)InputManager.SpawnedObjects[targetKey], false);
    }

    /// <summary>A cast on this peer alone: a networked skill here waits for targets the master never sends.</summary>
    public static void CastHere(int casterKey, int targetKey)
    {
        var target = (FactionEntity)InputManager.SpawnedObjects[targetKey];
        ArmyAt(casterKey).skillUnit!.CastSkillDirect(0, target, target.transform.position);
    }

    /// <summary>The volley here: "firing" while it runs, else the count of ended volleys.</summary>
    public static string Volley()
    {
        var volley = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<DefaultBurstProjectileSkill>(true)).FirstOrDefault();
        return volley is null ? "none" : volley.IsFiring ? "firing" : "ended " + volley.volleysEnded;
    }

    /// <summary>Makes a unit invisible on this peer only: this peer alone would choose differently.</summary>
    public static void HideHere(int key)
    {
        var army = ArmyAt(key);
        army.isInvinsible = true;
        army.isRevealed = false;
    }

    /// <summary>This peer's caster launches an attack at the target (as its attack's launch event).</summary>
    public static void Attack(int casterKey, int targetKey) => ArmyAt(casterKey).OnAttackLaunchedEv(ArmyAt(casterKey), ArmyAt(targetKey));

    public static int Casts() => casts;

    private static readonly List<string> warnings = new();
    private static IDisposable? warningSink;

    /// <summary>From now on this peer keeps the warning and error lines it logs.</summary>
    public static void KeepWarnings()
    {
        warnings.Clear();
        warningSink ??= Engine.Diagnostics.Log.AddSink((level, line) =>
        {
            if (level >= Engine.Diagnostics.LogLevel.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(line);
                }
            }
        });
    }

    /// <summary>The kept lines that name <paramref name="about"/>.</summary>
    public static string Warnings(string about)
    {
        lock (warnings)
        {
            return string.Join("\n", warnings.Where(w => w.Contains(about, StringComparison.Ordinal)));
        }
    }

    /// <summary>The unit takes to the air on this peer (every peer makes the same change).</summary>
    public static void Fly(int key)
    {
        var army = ArmyAt(key);
        army.isFlyingUnit = true;
        army.armyData!.armyPlace = ArmyPlace.Air;
    }

    /// <summary>This peer sends the caster's trigger cast itself, as only the master may.</summary>
    public static void SendTriggerCast(int casterKey, int targetKey)
    {
        var trigger = (SkillCastHelperBase)ArmyAt(casterKey).skillUnit!.spawnedPassiveObj[0]!;
        trigger.PhotonView!.RPC(SkillCastHelperBase.CastRpc, Services.Client.Relay.RpcTarget.AllViaServer, targetKey);
    }

    /// <summary>The keys of the units the mark holds on here, in key order.</summary>
    public static string Marked(int firstKey, int lastKey) => string.Join(",",
        Enumerable.Range(firstKey, lastKey - firstKey + 1).Where(k => ArmyAt(k).defenseAffected < 0f).Select(k => k.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The running lightning's struck keys, or the hook's caught key, as text.</summary>
    public static string Outcome()
    {
        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        if (roots.SelectMany(r => r.GetComponentsInChildren<ForkLightningSpell>(true)).FirstOrDefault() is { } bolt)
        {
            return "struck " + string.Join(",", bolt.struckKeys);
        }

        if (roots.SelectMany(r => r.GetComponentsInChildren<ThrownHook>(true)).FirstOrDefault() is { hookedT: { } caught })
        {
            return "caught " + caught.GetComponent<FactionEntity>()!.MultiplayerKey;
        }

        return "none";
    }

    /// <summary>The units skills made here (key and point, in key order), and how many of them the caster's roster holds.</summary>
    public static string Summons(int casterKey)
    {
        var made = InputManager.SpawnedObjects.Values.OfType<FactionEntity>()
            .Where(e => e.ArmyBase is { isSpawnedBySkill: true })
            .OrderBy(e => e.MultiplayerKey)
            .Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.MultiplayerKey}@{e.transform.position.X:0.###},{e.transform.position.Z:0.###}"));
        int roster = InGameDataCenter.spawnedUnitBySkiller.GetValueOrDefault(ArmyAt(casterKey).skillUnit!)?.Count ?? 0;
        return string.Join(" ", made) + " roster " + roster;
    }

    public static object? InPeer(IsolatedPeer peer, string operation, params object[] args) =>
        peer.CallStatic(typeof(SkillPeerDriver), operation, args);
}

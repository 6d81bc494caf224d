using System.Globalization;
using System.Reflection;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Army;

/// <summary>
/// The army's part of a peer's script, run inside that peer's own load context (the game
/// keeps class-wide state, so each peer's statics are its own).
/// </summary>
public static class ArmyPeerDriver
{
    private const string Strike = "peer-strike";

    private static ArmyBase ArmyAt(int key) => ((FactionEntity)InputManager.SpawnedObjects[key]).ArmyBase!;

    /// <summary>Gives the unit with the key a hero definition with one strike: damage, a defence cut and a slow.</summary>
    public static void Arm(int key) => ArmFor(key, 5f);

    /// <summary>As <see cref="Arm"/>, with the defence cut and the slow lasting the given seconds.</summary>
    public static void ArmFor(int key, float effectSeconds)
    {
        if (!TemplateRegistry.Contains(Strike))
        {
            TemplateRegistry.Register(Strike, () => { var go = new GameObject(Strike); go.AddComponent<SingleTargetSkill>(); return go; });
        }

        var army = ArmyAt(key);
        var buff = new BuffInfo
        {
            buffID = 90,
            effectUnit = EffectUnit.All,
            buffData =
            [
                new BuffData
                {
                    duration = effectSeconds,
                    effect =
                    [
                        new GeneralEffect { effectedTo = EffectedTo.HP, percentage = 100f, duration = 0.1f, maxTrigger = 1, damageData = new DamageData { amount = 120, isDamaging = true, damageType = DamageType.Magical } },
                        new GeneralEffect { effectedTo = EffectedTo.Defense, percentage = 100f, duration = effectSeconds, maxTrigger = 1, damageData = new DamageData { amount = 2, isDamaging = true } },
                        new GeneralEffect { effectedTo = EffectedTo.MoveSpeed, percentage = 100f, duration = effectSeconds, maxTrigger = 1, damageData = new DamageData { amount = 40, isDamaging = true, percentageAmount = 10f, percentRef = EffectedTo.MoveSpeed } },
                    ],
                },
            ],
        };
        var skill = new SkillInfo
        {
            skillID = 9,
            buffInfo = buff,
            effectorName = Strike,
            cooldown = [4f],
            duration = [0f],
            targetType = TargetType.Enemy,
            castRule = new CastRule { skillType = SkillStatus.Active, castType = CastType.Target, effectUnit = EffectUnit.All, castRange = [new CastRange { castMaxRange = 200f }] },
        };
        army.itemData = new CharacterItemData
        {
            characterName = "peer hero",
            armyInfoData = new ArmyInfoData { stats = [ArmyTest.BaseStats()], skillInfo = [skill] },
        };
        army.skillUnit ??= army.gameObject.AddComponent<SkillUnit>();
        // Bought units wait on the placement grid, where no skills are set up; these are deployed.
        (army as ArmyUnit)?.SetGridUnit(false);
        army.Setup(1);
    }

    private const string ReachStrike = "peer-reach-strike";

    /// <summary>The strike, let go only while its caster stands within the reach of its target (as a taunt's area).</summary>
    private sealed class ReachingStrike : SingleTargetSkill
    {
        public static float reach;

        public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
            System.Numerics.Vector3.Distance(skillOwner.transform.position, factionEntity.transform.position) < reach;
    }

    /// <summary>The unit's strike (<see cref="ArmFor"/>) goes only within the reach of its target.</summary>
    public static void NeedReach(int key, float reach)
    {
        if (!TemplateRegistry.Contains(ReachStrike))
        {
            TemplateRegistry.Register(ReachStrike, () => { var go = new GameObject(ReachStrike); go.AddComponent<ReachingStrike>(); return go; });
        }

        ReachingStrike.reach = reach;
        ArmyAt(key).skillUnit!.skills[0].effectorName = ReachStrike;
    }

    /// <summary>This peer drops the unit on its grid at (x, z), as the end of its owner's drag sends it.</summary>
    public static void SendGridDrop(int key, float x, float z) =>
        ArmyAt(key).RPC(ArmyBase.ChangePositionRpc, Services.Client.Relay.RpcTarget.All, new[] { x, 0f, z });

    /// <summary>The unit's place on this peer, as "x/z".</summary>
    public static string Place(int key)
    {
        var at = ArmyAt(key).transform.position;
        return string.Create(CultureInfo.InvariantCulture, $"{at.X:0.###}/{at.Z:0.###}");
    }

    /// <summary>Puts the unit somewhere on this peer only, as this peer's own steering of a unit at war does.</summary>
    public static void PlaceHere(int key, float x, float z) => ArmyAt(key).transform.position = new System.Numerics.Vector3(x, 0f, z);

    /// <summary>The master's cast of the caster's first skill at the target, through the cast's relay path.</summary>
    public static void Cast(int casterKey, int targetKey)
    {
        var caster = ArmyAt(casterKey);
        caster.transform.LookAt(InputManager.SpawnedObjects[targetKey].transform.position);
        caster.skillUnit!.CastSkill(0, (FactionEntity)InputManager.SpawnedObjects[targetKey], false);
    }

    /// <summary>Both units fight hand to hand; the master's attacks pick their targets, every peer swings.</summary>
    public static void Engage(int aKey, int bKey)
    {
        var a = ArmyAt(aKey).FactionEntity as Unit;
        var b = ArmyAt(bKey).FactionEntity as Unit;
        foreach (var u in new[] { a!, b! })
        {
            u.AttackComp!.ForceToMelee(true);
            u.AttackComp.enabled = true;
            u.AttackComp.moveOnAttack = true;
        }
        if (MatchNetwork.IsMasterClient)
        {
            a!.AttackComp!.SetTargetLocal(b, b!.transform.position);
            b.AttackComp!.SetTargetLocal(a, a.transform.position);
        }
    }

    /// <summary>Whether the unit with the key is still alive on this peer.</summary>
    public static bool Alive(int key) =>
        InputManager.SpawnedObjects.TryGetValue(key, out var e) && e is FactionEntity fe && !fe.EntityHealthComp.IsDead();

    /// <summary>The master's cast as the hero's own cast button makes it: only once the cooldown is over.</summary>
    public static bool CastWhenReady(int casterKey, int targetKey)
    {
        if (ArmyAt(casterKey).skillUnit!.skillCooldown[0] > 0f)
        {
            return false;
        }

        Cast(casterKey, targetKey);
        return true;
    }

    /// <summary>Gives faction 0 its match record on this peer.</summary>
    public static void AddRecord()
    {
        var slot = InputManager.Instance!.GameMgr!.GetFaction(0)!;
        var record = new GameObject("record 0").AddComponent<VxFactionData>();
        slot.VxFactionData = record;
        record.Setup(GameManager.PlayerFactionID == 0, 0);
    }

    /// <summary>This peer sends a hero upgrade on faction 0's record.</summary>
    public static void SendUpgrade(int heroId)
    {
        var record = InputManager.Instance!.GameMgr!.GetFaction(0)!.VxFactionData!;
        record.SendToAll("UpgradeHero_RPC", () => record.UpgradeHero_RPC(heroId), heroId);
    }

    public static int HeroLevel(int heroId) =>
        InputManager.Instance!.GameMgr!.GetFaction(0)!.VxFactionData!.ownedUnitData.TryGetValue(heroId, out var owned) ? owned.level : 0;

    /// <summary>The unit's skills become its player's spell book.</summary>
    public static void MakeSpellBook(int key) => ArmyAt(key).skillUnit!.isSpellBook = true;

    /// <summary>This peer's player casts the spell book's first spell at the target, as the spell button does.</summary>
    public static bool CastSpell(int bookKey, int targetKey)
    {
        var book = ArmyAt(bookKey).skillUnit!;
        book.skillCooldown[0] = 0f;
        if (!book.CastSkill(0, true))
        {
            return false;
        }

        book.OnTargetGet((FactionEntity)InputManager.SpawnedObjects[targetKey]);
        return true;
    }

    /// <summary>This peer sends a level change of the unit to every peer.</summary>
    public static void SendLevel(int key, int level) =>
        ArmyAt(key).RPC(ArmyBase.SetLevelRpc, Services.Client.Relay.RpcTarget.All, level);

    public static int Level(int key) => ArmyAt(key).level;

    public static string Stats(int key)
    {
        var a = ArmyAt(key);
        return string.Join(";", "hp " + a.CurHp, "def " + a.defenseAffected.ToString(CultureInfo.InvariantCulture),
            "move " + a.moveSpeedAffected.ToString(CultureInfo.InvariantCulture), "effects " + a.reconnectData.rawGEData.Count,
            "cooldown " + (a.skillUnit?.skillCooldown.FirstOrDefault() ?? 0f).ToString("0.0", CultureInfo.InvariantCulture),
            "view id " + InGameDataCenter.skillViewId);
    }

    public static int ViewOwner(int key) => ArmyAt(key).photonView!.OwnerActorNr;

    public static void GiveView(int key, int actor) => ArmyAt(key).photonView!.TransferOwnership(actor);

    public static int LocalActor() => MatchNetwork.Client!.LocalActorNumber;

    /// <summary>Runs one of this driver's operations inside an isolated peer's load context.</summary>
    public static object? InPeer(IsolatedPeer peer, string operation, params object[] args) =>
        peer.CallStatic(typeof(ArmyPeerDriver), operation, args);
}

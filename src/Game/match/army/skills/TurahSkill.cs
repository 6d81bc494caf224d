/*
 * Summons a unit at a scattered point and ties its life to the caster's. On setup the master picks
 * the point and sends it; Cast_RPC stores it on each receiver and casts there. OnUnitCreated then
 * recognises the new unit by that position, enters it in the caster's shared roster, hooks up its
 * death and destroys the skill object. The roster lives in InGameDataCenter, so later casts and
 * the caster's death handler still find it.
 */
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Summons a unit at a random point near the cast point, chosen by the master and sent as
/// "Cast_RPC". The caster keeps a roster of at most <c>maxTarget</c> summons, and the caster and
/// its summons die together.
/// </summary>
public class TurahSkill : DefaultSpawnUnitSkill
{
    public const string CastRpc = "Cast_RPC";
    /// <summary>Damage that kills a tied unit whatever its health.</summary>
    public const int TiedKill = 9999999;
    /// <summary>Cooldown that keeps a full roster's skill unavailable.</summary>
    public const float LockedCooldown = 9999999f;

    public int spawnCount;
    public EffectObj? preCastVFX;
    public EffectObj? castVFX;
    public Vector3 castedSpawnPos;
    public List<object>? mySpawnedUnit;
    public float[] posToSent = new float[3];
    private bool listening;

    public void Init() => InitSkillView();

    public override void OnSetupDone()
    {
        Init();
        if (Caster is { } owner)
        {
            // Removing first keeps this object from being subscribed twice. Taking away the last
            // handler gives null, so an empty one fills in.
            owner.OnDeadEv = (owner.OnDeadEv - OnOwnerDead) ?? ((_, _) => { });
            owner.OnDeadEv += OnOwnerDead;
        }
        CustomEvents.UnitCreated += OnUnitCreated;
        listening = true;
        spawnCount = Rule.maxTarget;
        if (skillOwner is not null)
        {
            mySpawnedUnit = Roster(skillOwner);
        }

        // A random point in a sphere whose radius is the cast range; its height is then set back
        // to the skill's own, so only the horizontal scatter remains.
        var scatter = GameRandom.insideUnitSphere * Rule.GetCastMaxRange(skillLevel);
        castedSpawnPos = transform.position + scatter;
        castedSpawnPos.Y = transform.position.Y;
        if (MatchNetwork.IsMasterClient)
        {
            VxSerializeUtil.SerializeVector3ToFloat(castedSpawnPos, posToSent);
            // A copy, so later writes to posToSent cannot change what the local call and the
            // message carry.
            var sent = (float[])posToSent.Clone();
            SendToAll(CastRpc, () => Cast_RPC(sent), sent);
        }
    }

    /// <summary>The caster's summons (the shared roster outlives the skill object).</summary>
    private static List<object>? Roster(SkillUnit caster) => InGameDataCenter.spawnedUnitBySkiller.GetValueOrDefault(caster);

    public void OnUnitCreated(Unit unit)
    {
        // The position is what links unit and skill, with almost no tolerance, so a unit created
        // even slightly off castedSpawnPos is ignored.
        if (!IsOurs(unit) || Vector3.Distance(unit.transform.position, castedSpawnPos) > 0.00001f || unit.ArmyBase is not { } summon)
        {
            return;
        }

        if (mySpawnedUnit is null && skillOwner is not null)
        {
            mySpawnedUnit = new List<object>(Math.Max(spawnCount, 1));
            InGameDataCenter.spawnedUnitBySkiller[skillOwner] = mySpawnedUnit;
        }
        mySpawnedUnit?.Add(summon);
        var owner = Caster;
        // The bounds check guards the cooldown array. With a spawnCount of 2, the second summon
        // brings the count to 2 and locks the skill.
        if (owner is not null && skillOwner is not null && mySpawnedUnit!.Count >= spawnCount && skillId >= 0 && skillId < skillOwner.skillCooldown.Length)
        {
            skillOwner.skillCooldown[skillId] = LockedCooldown;
        }

        // Works on the captured owner, since the skill object is destroyed just below, long before
        // the summon may die.
        summon.OnDeadEv += (_, _) =>
        {
            if (owner is not null && IsAlive(owner) && owner.FactionEntity is { } casterEntity && !owner.IsDead)
            {
                casterEntity.EntityHealthComp.AddHealth(-TiedKill, casterEntity, false);
            }
        };
        Destroy(gameObject);
    }

    public void OnOwnerDead(ArmyBase theSkillOwner, ArmyBase? theKiller)
    {
        // Removing the roster while reading it lets only the first handler act; handlers left by
        // other casts of the same caster find nothing and return.
        if (theSkillOwner.skillUnit is not { } caster || !InGameDataCenter.spawnedUnitBySkiller.Remove(caster, out var summons))
        {
            return;
        }

        foreach (var summon in summons.OfType<ArmyBase>())
        {
            if (IsAlive(summon) && !summon.IsDead && summon.FactionEntity is { } entity)
            {
                entity.EntityHealthComp.AddHealth(-TiedKill, entity, false);
            }
        }
    }

    public override bool AllowCastTo(Vector3 position, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel)
    {
        // A caster without a roster has summoned nothing yet and may cast.
        if (Roster(skillOwner) is { } roster && roster.Count >= skillInfo.castRule.maxTarget)
        {
            Log.Info($"[TurahSkill] {skillOwner.name} has all its summons");
            return false;
        }
        return true;
    }

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        AllowCastTo(factionEntity.transform.position, skillOwner, skillInfo, skillLevel);

    public override object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = true;
        return SpawnEffect(preCastVFX, skillUnit.transform.position, skillUnit.transform.rotation);
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            // Needed because the event is static and would otherwise keep calling a destroyed
            // skill.
            CustomEvents.UnitCreated -= OnUnitCreated;
        }

        listening = false;
        base.OnDestroy();
    }

    [RemoteCall]
    public void Cast_RPC(float[] pos, MessageInfo info)
    {
        if (FromMaster(info, CastRpc))
        {
            Cast_RPC(pos);
        }
    }

    public void Cast_RPC(float[] pos)
    {
        // Anything but three finite numbers is dropped, since NaN or infinity would make a useless
        // position.
        if (pos is not { Length: 3 } || !pos.All(float.IsFinite))
        {
            Log.Error("[TurahSkill] Cast_RPC: a spawn point of the wrong shape was dropped");
            return;
        }
        // Stored before Cast, because OnUnitCreated compares the new unit with this value.
        castedSpawnPos = new Vector3(pos[0], pos[1], pos[2]);
        Cast(castedSpawnPos);
        if (Caster is not null && SpawnEffect(castVFX, castedSpawnPos, Quaternion.Identity) is { } effect && effect.effectHelper is { } helper)
        {
            effect.transform.position = InGameUtility.GetEffectHelperPos(helper, null);
        }
    }
}

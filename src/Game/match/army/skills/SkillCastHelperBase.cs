using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// A cast trigger: it stands in for a skill's real effector and casts the skill when something
/// happens. The trigger's authority (the master) decides and sends "Cast_RPC" through the relay
/// to every peer, itself included; each peer then casts locally, so the skill is cast once.
/// </summary>
public class SkillCastHelperBase : Effector
{
    public const string CastRpc = "Cast_RPC";

    public Effector? realSkillEffector;
    public ICastHelper? customCastHelper;

    public NetworkView? PhotonView => SkillView;

    public Effector? RealSkillEffector => realSkillEffector;

    public void Init() => InitSkillView();

    public void SetupCustomCast(ICastHelper theCustomCastHelper) => customCastHelper = theCustomCastHelper;

    public override void OnSetupDone()
    {
        Init();
        base.OnSetupDone();
        if (skillInfo?.castRule.skillType == SkillStatus.Passive)
        {
            KeepOn(true);
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        Destroy(gameObject);
    }

    public override Effector? GetCustomEffector() => realSkillEffector;

    public void Cast(FactionEntity? targetFe, Vector3 targetPos)
    {
        if (customCastHelper is not null)
        {
            customCastHelper.Cast(targetFe, targetPos);
            return;
        }
        if (skillOwner is not { } owner || !IsAlive(owner))
        {
            return;
        }

        owner.skillTarget = targetFe;
        owner.skillTargetPos = targetPos;
        owner.CastingSkillGeneral(skillId);
    }

    /// <summary>Only the master decides a cast; it goes to every peer (offline: here).</summary>
    protected void SendCast(FactionEntity target)
    {
        if (!MatchNetwork.IsMasterClient)
        {
            return;
        }

        int key = target.MultiplayerKey;
        SendToAll(CastRpc, () => Cast_RPC(key), key);
    }

    protected void SendCast(Vector3 point)
    {
        if (!MatchNetwork.IsMasterClient)
        {
            return;
        }

        var raw = new[] { point.X, point.Y, point.Z };
        SendToAll(CastRpc, () => Cast_RPC(raw), raw);
    }

    /// <summary>The master's landing point of a projectile trigger, to every peer.</summary>
    public void Cast_RPCSend(float[] point) => SendCast(new Vector3(point[0], point[1], point[2]));

    [RemoteCall]
    public void Cast_RPC(int targetKey, MessageInfo info)
    {
        if (FromMaster(info, CastRpc))
        {
            Cast_RPC(targetKey);
        }
    }

    [RemoteCall]
    public void Cast_RPC(float[] targetPos, MessageInfo info)
    {
        if (FromMaster(info, CastRpc))
        {
            Cast_RPC(targetPos);
        }
    }

    public void Cast_RPC(int targetKey)
    {
        OnCastArrived();
        if (InputManager.SpawnedObjects.GetValueOrDefault(targetKey) is FactionEntity entity && IsAlive(entity))
        {
            Cast(entity, entity.transform.position);
        }
        else
        {
            Log.Error($"[{GetType().Name}] Cast_RPC: no entity has the key {targetKey}");
        }
    }

    public void Cast_RPC(float[] targetPos)
    {
        OnCastArrived();
        if (targetPos is { Length: 3 } && targetPos.All(float.IsFinite))
        {
            Cast(null, new Vector3(targetPos[0], targetPos[1], targetPos[2]));
        }
        else
        {
            Log.Error($"[{GetType().Name}] Cast_RPC: a cast point of the wrong shape was dropped");
        }
    }

    /// <summary>A sent cast has come back: the trigger may decide again.</summary>
    protected virtual void OnCastArrived()
    {
    }
}

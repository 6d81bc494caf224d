namespace Fivefold;

/// <summary>An area that travels with its owner and keeps the units it covers from falling below a fifth of their health.</summary>
public class HagukSkill : DefaultAOESkill
{
    /// <summary>
    /// The health change a covered unit takes. A hit that would leave the unit below a fifth of
    /// its maximum is cut so the unit stays at that fifth; a killing hit and a heal pass as they are,
    /// and a hit never turns into a heal.
    /// </summary>
    public struct GetDmg
    {
        public float dmg;
        public float curHP;
        public float maxHP;
        public float[] result;

        public void Execute()
        {
            result[0] = dmg;
            if (dmg >= 0f || maxHP <= 0f)
            {
                return;
            }

            float left = curHP + dmg;
            if (left < 0f)
            {
                return;
            }

            float floor = 0.2f * maxHP;
            if (left < floor)
            {
                result[0] = -MathF.Max(curHP - floor, 0f);
            }
        }
    }

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        FollowOwner();
    }

    public override float OverrideAnyDmgReceived(ArmyBase theAttacked, ArmyBase? attacker, float dmg)
    {
        if (theAttacked.showHPDebug)
        {
            Fivefold.Engine.Diagnostics.Log.Info($"[HagukSkill] {theAttacked.name} health change {dmg}");
        }

        if (!Standing(theAttacked))
        {
            return dmg;
        }

        var job = new GetDmg { dmg = dmg, curHP = theAttacked.CurHp, maxHP = theAttacked.MaxHp, result = new float[1] };
        job.Execute();
        return job.result[0];
    }

    public override bool IsDmgReceivedModSkill() => true;

    public override AutoCastPriority GetAutoCastPriority() => (AutoCastPriority)2;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (target is { } army && IsAlive(army))
        {
            army.OnEffectorDestroyed(this);
        }
    }
}

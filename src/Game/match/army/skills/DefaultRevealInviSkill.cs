using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>An area that reveals the invisible units inside it; a unit that leaves still hidden is hidden again at once.</summary>
public class DefaultRevealInviSkill : Effector
{
    /// <summary>Longer than any match: the area itself ends the reveal.</summary>
    public const float RevealSeconds = 3600f;

    public CapsuleCollider? col;
    public BoxCollider? boxCol;
    public bool hasTimedOut;
    public HashSet<ArmyBase> armyBases = new();

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        float r = Rule.GetAoeRadius(skillLevel);
        if (col is not null)
        {
            col.radius *= r;
        }

        if (boxCol is not null)
        {
            boxCol.size = new Vector3(boxCol.size.X * r, boxCol.size.Y, boxCol.size.Z * r);
        }
        // A passive reveal area neither waits nor ends.
        if (Rule.skillType == SkillStatus.Passive)
        {
            KeepOn(true);
            EnableAllCollider(true);
        }
    }

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        if (!IsAlive(armyBase))
        {
            return;
        }

        armyBase.SetRevealed(RevealSeconds);
        armyBases.Add(armyBase);
    }

    public override void OnExitTrigger(ArmyBase armyBase)
    {
        if (!IsAlive(armyBase))
        {
            return;
        }

        if (armyBase.isInvinsible)
        {
            armyBase.SetRevealed(0.1f);
        }

        if (!hasTimedOut)
        {
            armyBases.Remove(armyBase);
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        ReleaseAndEnd();
    }

    /// <summary>The reveal time-out: every remembered unit is released and the area goes.</summary>
    protected void ReleaseAndEnd()
    {
        hasTimedOut = true;
        foreach (var army in armyBases.ToArray())
        {
            if (IsAlive(army))
            {
                army.OnTriggerExitFromEffector(this);
            }
        }
        if (IsAlive(this))
        {
            Destroy(gameObject);
        }
    }
}

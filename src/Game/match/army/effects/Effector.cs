using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>Base of every skill behaviour; the attack code uses only its hooks below.</summary>
public class Effector : Behaviour
{
    public int ownerFactionId = -1;
    public int ownerFactionTeamId = -1;

    /// <summary>A projectile of this skill (or an attack modifier it carries) reached an army.</summary>
    public virtual void OnTargetReached(ArmyBase? target)
    {
    }

    /// <summary>A projectile of this skill ended at a point without a target.</summary>
    public virtual void OnTargetReached(Vector3 position)
    {
    }

    /// <summary>A damage-received modifier's say on a basic hit; the damage unchanged by default.</summary>
    public virtual float OverrideBasicAtkDmgReceived(ArmyBase target, ArmyBase? source, int damage) => damage;

    /// <summary>Attack-target overriders: whether the holder may target its own team.</summary>
    public virtual bool AllowTargetFriendly() => false;

    /// <summary>Attack-target overriders: whether the holder may engage a candidate.</summary>
    public virtual bool AllowEngage(Varrow.FactionEntity holder, Varrow.FactionEntity candidate) => true;
}

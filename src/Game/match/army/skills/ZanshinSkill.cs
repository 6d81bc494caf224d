namespace Fivefold;

/// <summary>The attack-target overrider that lets its holder engage only its own team.</summary>
public class ZanshinSkill : Effector
{
    public override bool AllowTargetFriendly() => true;

    public override bool AllowEngage(Varrow.FactionEntity holder, Varrow.FactionEntity candidate) =>
        candidate.FactionTeamId == holder.FactionTeamId;
}

using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>Three hooks fanned out by the caster's skill spawn points 0 to 2, all thrown from point 0.</summary>
public class HookSkill3Target : ThrownHook
{
    /// <summary>Turn of the side hooks when the caster's model has fewer than three spawn points.</summary>
    public const float FallbackFanDegrees = 25f;

    public bool allowSpawnHook = true;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (!allowSpawnHook || skillInfo is null || TemplateOf(skillInfo) is not { } template)
        {
            return;
        }
        // The throw direction is a world direction, so the hooks turn by their spawn point's turn
        // from point 0, not by the points' own facing: the middle hook flies straight at the target.
        var first = CasterSpawnPoint(0);
        if (first is not null)
        {
            transform.position = first.position;
        }

        for (int i = 1; i <= 2; i++)
        {
            var rotation = first is not null && CasterSpawnPoint(i) is { } point
                ? Quaternion.Inverse(first.rotation) * point.rotation
                : Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i == 1 ? 1f : -1f) * FallbackFanDegrees * MathF.PI / 180f);
            var side = (HookSkill3Target)Instantiate(template, transform.position, rotation);
            side.allowSpawnHook = false;
            side.Setup(skillInfo, skillId, usedBuff, skillOwner, target, skillTargetPos);
        }
    }

    protected override float PullFactor(float deltaTime) => projectileSpeed * deltaTime;
}

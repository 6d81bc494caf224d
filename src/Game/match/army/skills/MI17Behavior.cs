/*
 * Flies a helicopter along a two-point path and holds back its first skill and default AI until
 * the path is done. Setup blocks the skill, works out the path from the unit's facing and its
 * capital building's rotation, and starts both the tween and the animation coroutine. OnComplete
 * hands control back to the unit and removes this object. Update ends the flight early when the
 * unit is dead or gone.
 */
using System.Collections;
using System.Numerics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>
/// A helicopter's entry flight: it flies out in front of its player's base, turns in toward the
/// battle, and only then takes up its own fighting and its first skill.
/// </summary>
public class MI17Behavior : Behaviour
{
    /// <summary>Seconds the first skill stays blocked during the entry flight (lifted when the flight ends).</summary>
    public const float BlockedCooldown = 9999f;

    public ArmyBase? armyBase;
    public Transform? capitalBuildingT;
    public float mi17Speed;
    public Vector3 dir;
    public Vector3 movepathOneDir;
    /// <summary>
    /// Kept so that Update can stop the tween when the unit dies; stays null when there is no speed
    /// to fly with.
    /// </summary>
    private Tween? flight;

    public void Setup(ArmyBase mi17)
    {
        armyBase = mi17;
        if (mi17.skillUnit is { skillCooldown.Length: > 0 } skills)
        {
            skills.skillCooldown[0] = BlockedCooldown;
        }

        var record = Match()?.GetFaction(mi17.FactionID)?.VxFactionData;
        capitalBuildingT = record?.transform;
        mi17Speed = mi17.stats.moveSpeed;
        var turn = capitalBuildingT?.rotation ?? Quaternion.Identity;
        bool facesNegativeX = Vector3.Transform(Vector3.UnitZ, mi17.transform.rotation).X < 0f;
        dir = Vector3.Transform(new Vector3(facesNegativeX ? -1f : 1f, 0f, 1f), turn);
        movepathOneDir = new Vector3(2f * dir.X, 2f * dir.Y, 0f);
        // With an unturned base, a unit facing positive X and speed 5, dir is (1, 0, 1), so this
        // point lies 10 units along X from the start. The second keeps that X, drops to height 0
        // and takes a Z 20 units short of the building.
        var first = mi17.transform.position + movepathOneDir * mi17Speed;
        var second = new Vector3(first.X, 0f, (capitalBuildingT?.position.Z ?? first.Z) - 20f * dir.Z);
        if (mi17Speed > 0f)
        {
            flight = mi17.transform.TweenPath([first, second], mi17Speed, true).OnComplete(OnComplete);
        }
        else
        {
            // Without speed there is no tween to report its end, so the unit is released here;
            // otherwise its skill would stay blocked.
            OnComplete();
        }

        StartCoroutine(Manoeuvre(facesNegativeX));
    }

    private static GameManager? Match() => InGameUtility.Ins?.gameManager ?? InputManager.Instance?.GameMgr;

    private IEnumerator Manoeuvre(bool facesNegativeX)
    {
        yield return new WaitForSeconds(0.2f);
        var anim = armyBase?.setupHeroHelper?.Anim;
        anim?.CrossFadeInFixedTime(facesNegativeX ? "Custom0" : "Custom1", 0.25f);
        yield return new WaitForSeconds(2.5f);
        anim?.CrossFadeInFixedTime("Moving", 0.25f);
    }

    public void OnComplete()
    {
        if (armyBase is not null && IsAlive(armyBase))
        {
            if (armyBase.skillUnit is { skills.Count: > 0 } skills && skills.skills[0] is { } first)
            {
                // Replaces the blocking value with the skill's regular cooldown, so the skill
                // still has to reload after the entry. Levels count from 1 here, the lookup from
                // 0.
                skills.skillCooldown[0] = first.GetCooldown(armyBase.level - 1);
            }

            (armyBase as ArmyUnit)?.EnableDefaultAIMode(true);
        }
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (armyBase is null || !IsAlive(armyBase) || armyBase.IsDead)
        {
            flight?.Kill();
            Destroy(gameObject);
        }
    }
}

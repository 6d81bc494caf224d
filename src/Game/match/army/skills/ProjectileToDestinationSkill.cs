using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>
/// The skill object travels to the target point and, on arrival, applies the buff to every enemy
/// in the area; it stays, hidden, while the effects bound to its life last.
/// </summary>
public class ProjectileToDestinationSkill : Effector
{
    /// <summary>Largest number of colliders one arrival looks at.</summary>
    public const int MaxHits = 1000;

    private static readonly Collider[] hits = new Collider[MaxHits];

    public ParticleSystem? ps;
    public EaseType easeType = EaseType.Linear;
    protected Tween? travel;

    public EaseType EaseType => easeType;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        // The spell book stands off the field, under it: its throw leaves from its player's base.
        if (skillOwner is { isSpellBook: true } && InGameUtility.Ins?.basePosT[Math.Clamp(ownerFactionTeamId, 0, 1)] is { } home)
        {
            transform.position = home.position;
        }

        transform.position += Vector3.UnitY;
        Travel(OnDestinationReached);
    }

    /// <summary>Moves the object to the target point at the level's projectile speed, looking where it goes.</summary>
    protected void Travel(Action arrived)
    {
        float speed = Rule.GetProjectileSpeed(skillLevel);
        // Without a speed the object arrives at once.
        if (speed <= 0f || Vector3.Distance(transform.position, skillTargetPos) < 1e-4f)
        {
            transform.position = skillTargetPos;
            arrived();
            return;
        }
        travel = transform.TweenMoveAtSpeed(skillTargetPos, speed, true).SetEase(easeType).OnComplete(arrived);
    }

    public void OnDestinationReached() => OnDestinationReachedX();

    public virtual void OnDestinationReachedX()
    {
        int count = Physics.OverlapSphereNonAlloc(transform.position, Rule.GetAoeRadius(skillLevel), hits, ~0, QueryTriggerInteraction.Collide);
        for (int i = 0; i < count && hits[i] is not null; i++)
        {
            var entity = hits[i].GetComponentInParent<FactionEntity>();
            if (entity?.ArmyBase is { } army && entity.FactionTeamId != ownerFactionTeamId && Standing(army))
            {
                army.AddEffector(this);
                if (!receiver.Contains(army))
                {
                    receiver.Add(army);
                }
            }
        }
        Array.Clear(hits, 0, count);
        if (ps is not null)
        {
            ps.transform.SetParent(null, true);
            ps.transform.localScale = Vector3.One;
            ps.Play();
            Destroy(ps.gameObject, 10f);
        }
        gameObject.SetActive(false);
        Destroy(gameObject, LongestEffect());
    }

    private float LongestEffect()
    {
        float longest = 0f;
        if (usedBuff is { } buff && buff.buffData.Length > 0)
        {
            foreach (var effect in buff.buffData[Math.Min(skillLevel, buff.buffData.Length - 1)].effect ?? [])
            {
                longest = MathF.Max(longest, effect.duration);
            }
        }
        return longest;
    }

    protected override void OnDestroy()
    {
        travel?.Kill();
        base.OnDestroy();
    }
}

/*
 * Passes animation events on to components found up the hierarchy, each looked up on first use and
 * kept. A lookup that finds nothing is tried again at the next call, and an event without a
 * receiver does nothing.
 */
using System.Collections;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>Turns a model's animation events into calls on its skill unit, attack and champion logic.</summary>
public class AnimationEventSender : Behaviour
{
    /// <summary>
    /// Stays set after it is invoked, so a subscriber hears later custom animations too until it is
    /// removed.
    /// </summary>
    public Action? onCustomBehaviorDone;
    public SkillUnit? skillUnit;
    public AttackEntity? atkEntity;
    public Animator? anim;
    public ChampionUnit? m_championUnit;

    public ChampionUnit? championUnit => m_championUnit ??= GetComponentInParent<ChampionUnit>();

    private SkillUnit? Skills => skillUnit ??= GetComponentInParent<SkillUnit>();

    public void OnSkillStarted() => Skills?.PlayPrecastVFX();

    public void OnSkillCasted() => Skills?.OnSkillCasted();

    public void OnAttackCasted()
    {
        if (atkEntity is null)
        {
            if (Skills is { } skills)
            {
                if (skills.armyBase is not { } army)
                {
                    // atkEntity stays null here, so the next attack event looks for it again.
                    return;
                }

                // A unit's attack is tried first, then a building's; if both are null, nothing is
                // called below.
                atkEntity = (AttackEntity?)(army as ArmyUnit)?.Unit?.AttackComp ?? (army as ArmyBuilding)?.Building?.AttackComp;
            }
            else
            {
                atkEntity = GetComponentInParent<AttackEntity>();
            }
        }
        // One hit per swing: a unit's swing that has already landed (or never started) waits for the next.
        if (atkEntity is UnitAttack { canTriggerAnimation: true })
        {
            return;
        }

        atkEntity?.OnAttackCasted();
    }

    public void OnChampionReleased() => championUnit?.ChampionActivation();

    public void SwapTexture() => championUnit?.setupHeroHelper?.championReleaseHelper?.SwapTexture();

    public void OnCustomAnimationDone() => onCustomBehaviorDone?.Invoke();

    public void TransitionToDefaultLayer()
    {
        anim ??= GetComponent<Animator>();
        if (anim is not null)
        {
            StartCoroutine(FadeLayers(anim));
        }
    }

    private static IEnumerator FadeLayers(Animator animator)
    {
        float w = 1f;
        while (w > 0f)
        {
            // Layer 1 rises as layer 3 falls, over about one second of game time: at w = 0.75 they
            // hold 0.25 and 0.75.
            animator.SetLayerWeight(1, 1f - w);
            animator.SetLayerWeight(3, w);
            w -= Time.deltaTime;
            yield return null;
        }
    }

    public void Disable() => gameObject.SetActive(false);
}

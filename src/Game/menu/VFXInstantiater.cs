/*
 * Plays the particle effects of one previewed unit. Attack and skill are requested through a
 * delayed call, then either clone their effect at a placement, when both effect and placement are
 * set, or play the effect where it stands. The clone fields remember the current copy, so that a
 * new play or a clean-up can remove it. Attack and skill can also hide the idle effect for a
 * while, and a second delayed call brings it back.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The effects of a previewed unit model: attack, skill, stun, transformation, death and
/// movement, each played in place or cloned at its placement. A skill cancels every pending call
/// of the component, a pending attack included.
/// </summary>
public sealed class VFXInstantiater : Behaviour, IPreviewEffects
{
    public ParticleSystem? atk;
    public ParticleSystem? skilleffect;
    public ParticleSystem? stun;
    public ParticleSystem? idleVFX;
    public ParticleSystem? DeadVFX;
    public ParticleSystem? moveVFX;
    public ParticleSystem? transformVFX;
    public Transform? atkPos, skillpos, stunPos;
    public float atkTrigger;
    public float SkillTrigger;
    /// <summary>
    /// True leaves the idle effect showing during an attack; false hides it for timeToActive
    /// seconds. isIdleSkill and timetoActive2 do the same for the skill.
    /// </summary>
    public bool isIdleAtk = true;
    public bool isIdleSkill = true;
    public float timeToActive;
    public float timetoActive2;
    public float timeToDestroy = 5f;
    public ParticleSystem? atkvfx, skillVFX, stunVFX;

    /// <summary>
    /// Invoke finds its target by name and passes nothing, so the methods started this way must
    /// keep an empty parameter list.
    /// </summary>
    public void InstantiateParticle() => Invoke(nameof(Attack), atkTrigger);

    public void InstantiateSkill() => Invoke(nameof(Skill), SkillTrigger);

    public void InstantiateTransformVFX() => transformVFX?.Play();

    public void InstantiateStun()
    {
        // Removing the previous clone first keeps at most one stun clone, and it happens even when
        // no stun effect is set.
        DestroyStun();
        if (stun is null)
        {
            return;
        }
        stunVFX = Instantiate(stun);
        if (stunPos is not null)
        {
            stunVFX.transform.position = stunPos.position;
            stunVFX.transform.localRotation = stunPos.localRotation;
        }
        stunVFX.Play();
    }

    public void DestroyStun()
    {
        if (stunVFX is not null)
        {
            Destroy(stunVFX.gameObject);
            // The null test sees only the reference, not whether the object was destroyed, so the
            // field is cleared to make a second call do nothing.
            stunVFX = null;
        }
    }

    public void OnDeadUnit(bool isDead)
    {
        if (idleVFX is not null)
        {
            if (isDead)
            {
                idleVFX.Stop();
            }
            else if (!idleVFX.isPlaying)
            {
                idleVFX.Play();
            }
        }
        if (DeadVFX is not null)
        {
            if (isDead)
            {
                DeadVFX.Play();
            }
            else
            {
                DeadVFX.Stop();
            }
        }
    }

    public void OnMoveUnit(bool isMove)
    {
        if (moveVFX is null)
        {
            return;
        }
        if (isMove)
        {
            moveVFX.Play();
        }
        else
        {
            moveVFX.Stop();
        }
    }

    public bool IsHaveSkill() => skilleffect is not null;

    public void Attack()
    {
        if (atkPos is not null && atk is not null)
        {
            if (atkvfx is not null)
            {
                Destroy(atkvfx.gameObject);
            }
            atkvfx = Instantiate(atk, transform);
            atkvfx.transform.position = atkPos.position;
            atkvfx.transform.localRotation = atkPos.localRotation;
            atkvfx.Play();
        }
        else
        {
            atk?.Play();
        }
        HideIdle(isIdleAtk, timeToActive);
    }

    public void Skill()
    {
        if (skillpos is not null && skilleffect is not null)
        {
            if (skillVFX is not null)
            {
                Destroy(skillVFX.gameObject);
            }
            skillVFX = Instantiate(skilleffect);
            skillVFX.transform.position = skillpos.position;
            skillVFX.transform.rotation = skillpos.rotation;
            skillVFX.Play();
            // The cancel has to come before the new delayed calls, or it would drop them too. With
            // timeToDestroy at 5, a skill at second 0 and another at second 3, the first removal,
            // due at second 5, would otherwise take the second clone, which should last until
            // second 8.
            CancelInvoke();
            Invoke(nameof(DestroyThis), timeToDestroy);
        }
        else
        {
            skilleffect?.Play();
        }
        HideIdle(isIdleSkill, timetoActive2);
    }

    private void HideIdle(bool keepIdle, float returnAfter)
    {
        if (keepIdle || idleVFX is null)
        {
            return;
        }
        idleVFX.gameObject.SetActive(false);
        Invoke(nameof(Activate), returnAfter);
    }

    public void Activate()
    {
        if (idleVFX is not null)
        {
            idleVFX.gameObject.SetActive(true);
            // Playing comes after activation, because a particle system on an inactive object does
            // not run.
            idleVFX.Play();
        }
    }

    public void DestroyThis()
    {
        if (skillVFX is not null)
        {
            Destroy(skillVFX.gameObject);
            skillVFX = null;
        }
    }

    protected override void OnDisable()
    {
        DestroyThis();
        if (atkvfx is not null)
        {
            Destroy(atkvfx.gameObject);
            atkvfx = null;
        }
    }
}

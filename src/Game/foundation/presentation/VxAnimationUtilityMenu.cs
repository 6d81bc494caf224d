namespace Fivefold;

/// <summary>The canvas form: transitions chosen by the integer "animID" and a signed speed.</summary>
public sealed class VxAnimationUtilityMenu : VxAnimationUtility
{
    public int lastAnimID;
    public float lastAnimSpeed;

    public override int LastAnimID() => lastAnimID;

    public override float LastAnimSpeedMult() => lastAnimSpeed;

    public void GlobalShowAnim(int animId, float speed)
    {
        var animator = Anim;
        if (animId == lastAnimID)
        {
            // A reversal starts from the nearest end, not from beyond it.
            var state = animator.GetCurrentAnimatorStateInfo(0);
            animator.Play(state.shortNameHash, 0, Math.Clamp(state.normalizedTime, 0f, 1f));
        }
        animator.SetInteger(ANIM_ID, animId);
        animator.SetFloat(SPEED_MULT_ID, speed);
        animator.speed = 1f;
        lastAnimID = animId;
        lastAnimSpeed = speed;
    }

    public void GlobalShowAnim(string stateName)
    {
        lastAnimName = stateName;
        Anim.speed = 1f;
    }

    public void GlobalSpeedAnim(float speed) => Anim.speed = speed;

    public void GlobalSpeedAnimSafe(float speed) => Anim.speed = speed;
}

/*
 * Turns one mode number into three animator flags by comparing it with each mode constant, so at
 * most one is true.
 */
namespace Fivefold;

/// <summary>A small animation part of some building models: one call sets the building's look state.</summary>
public class BuildingSetupHelper : Behaviour
{
    public const int IdleMode = 5;
    public const int MoveMode = 1;
    public const int DeadMode = 3;

    /// <summary>
    /// Hashed once when the type initialises, so calls pass an int; each string must match the
    /// animator's parameter name exactly.
    /// </summary>
    public static readonly int ANIM_MOVE = Fivefold.Engine.Animation.Animator.StringToHash("IsMoving");
    public static readonly int ANIM_ATK = Fivefold.Engine.Animation.Animator.StringToHash("IsAttacking");
    public static readonly int ANIM_SkillID = Fivefold.Engine.Animation.Animator.StringToHash("SkillId");
    public static readonly int ANIM_SKILL = Fivefold.Engine.Animation.Animator.StringToHash("IsConverting");
    public static readonly int ANIM_DEAD = Fivefold.Engine.Animation.Animator.StringToHash("IsDead");
    public static readonly int ANIM_IDLE = Fivefold.Engine.Animation.Animator.StringToHash("IsIdle");

    public List<int> buttons = new();
    public Fivefold.Engine.Animation.Animator? anim;
    /// <summary>
    /// Filled with ten nulls, not just given capacity, so slots 0 to 9 can be assigned by index at
    /// once.
    /// </summary>
    public List<Fivefold.Engine.Rendering.ParticleSystem?> pS = new(new Fivefold.Engine.Rendering.ParticleSystem?[10]);
    public List<GameObject?> particlePos = new(new GameObject?[10]);
    public bool idleAlwaysActive;

    /// <summary>Idle at 5, moving at 1, dead at 3; any other mode clears all three.</summary>
    public void PlayVfxAnim(int setMode)
    {
        if (anim is null)
        {
            return;
        }

        // Writing all three flags clears the previous mode: going from 5 to 1 turns idle off and
        // moving on.
        anim.SetBool(ANIM_IDLE, setMode == IdleMode);
        anim.SetBool(ANIM_MOVE, setMode == MoveMode);
        anim.SetBool(ANIM_DEAD, setMode == DeadMode);
    }
}

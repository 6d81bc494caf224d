/*
 * Polls the animator's layer 0 every frame and sets the playback speed that belongs to the state
 * found there, comparing name hashes instead of strings.
 */
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>Sets a preview model's playback speed for its opening and opening-idle states.</summary>
public sealed class PrevAnimSpdCtrl : Behaviour
{
    private static readonly int Opening = Animator.StringToHash("Opening");
    private static readonly int OpeningIdle = Animator.StringToHash("Opening Idle");

    public float openingSpeed = 1f;
    public float idleSpeed = 1f;
    public Animator? anim;

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (anim is null)
        {
            return;
        }
        int state = anim.GetCurrentAnimatorStateInfo(0).shortNameHash;
        // In other states neither branch runs, so the speed last set stays in force.
        if (state == Opening)
        {
            anim.speed = openingSpeed;
        }
        else if (state == OpeningIdle)
        {
            anim.speed = idleSpeed;
        }
    }
}

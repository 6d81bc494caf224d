using Fivefold.Engine.Animation;
using Fivefold.Engine.Inputs;

namespace Fivefold;

/// <summary>A scene test script: Z, X and C set the menu animator's triggers (one per frame, in that order).</summary>
public sealed class TestAnimGameplay : Behaviour
{
    private Animator? animator;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (animator is null)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.Z))
        {
            animator.SetTrigger("Main");
        }
        else if (Input.GetKeyDown(KeyCode.X))
        {
            animator.SetTrigger("Edit");
        }
        else if (Input.GetKeyDown(KeyCode.C))
        {
            animator.SetTrigger("Friend");
        }
    }
}

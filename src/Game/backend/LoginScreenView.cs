using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>
/// Shows the sign-in choices once the content check is done and while the screen's animator
/// is idle, and the loading bar while it shows a sign-in in progress (not over the content download's panel).
/// </summary>
public sealed class LoginScreenView : Behaviour
{
    private static readonly int Idle = Animator.StringToHash("IdleLogin");

    public PlayFabLogin? login;
    public GameObject? choices;
    public GameObject? loading;

    /// <summary>The state the animator is in or is fading to.</summary>
    public bool IsSigningIn
    {
        get
        {
            if (login?.uiAnim is not { } animator)
            {
                return false;
            }
            var state = animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0) : animator.GetCurrentAnimatorStateInfo(0);
            return state.shortNameHash != Idle && state.shortNameHash != 0;
        }
    }

    protected override void Update()
    {
        bool busy = IsSigningIn;
        Show(choices, AddressableUpdateChecker.isDone && !busy);
        // The content download plays the same animation, but its own panel shows how far it is:
        // the sign-in's cover would only dim that bar.
        Show(loading, busy && !IsDownloading);
    }

    private static bool IsDownloading => AddressableUpdateChecker.Ins?.progressObj is { activeInHierarchy: true };

    private static void Show(GameObject? target, bool shown)
    {
        if (target is not null && target.activeSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}

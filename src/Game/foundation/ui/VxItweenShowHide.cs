/*
 * Flies and scales a panel between its resting place and the control that opened it. Setup records
 * that place on first use, then opens the panel, or closes and reopens it when it is already
 * shown. Show moves the panel and scales this object side by side; the end of the move reaches
 * OnItweenDone, which fires onAnimDone once.
 */
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A panel that pops out of the control that opened it (growing from 0 while flying from the
/// caller to its place) and shrinks back into it when closed, in a quarter of a second.
/// </summary>
public class VxItweenShowHide : Behaviour
{
    public const float animDuration = 0.25f;
    public const EaseType easeType = EaseType.EaseInQuad;

    public RectTransform? thisRt;
    public RectTransform? tempRtCaller;
    public Action? onAnimDone;
    public Vector3 originalPos;

    private Transform PanelTransform => (thisRt ?? RectTransform.Of(gameObject)).transform;

    public bool isShowed => transform.localScale.X >= 0.9f;

    protected override void Start() => StartStep();

    protected virtual void StartStep()
    {
        // An X of 0 stands for a place not recorded yet. When Setup has run before Start, this
        // keeps Start from zeroing the scale of an opening panel.
        if (originalPos.X == 0f)
        {
            originalPos = PanelTransform.position;
            transform.localScale = Vector3.Zero;
        }
    }

    protected override void OnDisable()
    {
        Tweener.Stop(gameObject);
        PanelTransform.position = originalPos;
    }

    /// <summary>Opens from the caller; false when the panel first closes into its current caller and reopens afterwards.</summary>
    public virtual bool Setup(RectTransform rtCaller, Action? m_onAnimDone = null, RectTransform? customDestPos = null)
    {
        StartStep();
        if (gameObject.activeInHierarchy && isShowed)
        {
            // tempRtCaller still names the previous caller while the panel closes; the new one is
            // stored once that flight is done.
            onAnimDone = () =>
            {
                m_onAnimDone?.Invoke();
                tempRtCaller = rtCaller;
                Show(true, customDestPos);
            };
            Show(false, customDestPos);
            return false;
        }
        tempRtCaller = rtCaller;
        transform.localScale = Vector3.Zero;
        Show(true, customDestPos);
        return true;
    }

    public void Show(bool show, RectTransform? customDestPos = null)
    {
        var panel = PanelTransform;
        var caller = (tempRtCaller ?? RectTransform.Of(gameObject)).transform.position;
        Tweener.Stop(gameObject);
        if (show)
        {
            // TweenMoveFrom flies to where the panel stands, so the destination is set first.
            panel.position = customDestPos?.transform.position ?? originalPos;
            panel.TweenMoveFrom(caller, animDuration).SetEase(easeType).OnComplete(OnItweenDone);
        }
        else
        {
            panel.TweenMove(caller, animDuration).SetEase(easeType).OnComplete(OnItweenDone);
        }
        transform.TweenScale(show ? Vector3.One : Vector3.Zero, animDuration).SetEase(easeType);
        AudioManager.Ins?.PlayDefaultUIButton();
    }

    public void Hide()
    {
        if (transform.localScale.X != 0f)
        {
            Tweener.Stop(gameObject);
            transform.localScale = Vector3.Zero;
            AudioManager.Ins?.PlayUINoButton();
        }
    }

    public void OnItweenDone()
    {
        var done = onAnimDone;
        // Cleared before the call, because Setup's callback starts another flight whose end must
        // not run it again.
        onAnimDone = null;
        done?.Invoke();
    }
}

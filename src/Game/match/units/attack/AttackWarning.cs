/*
 * Blinks a minimap image from the manager's Init call until the marker's EffectObj raises
 * onDisableEvent. Pooled markers go through Init again on reuse, so bound keeps the subscription
 * single. The event stops the blinking and takes the marker off the manager's active list, which
 * lets a new warning appear near that spot.
 */
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>One blinking under-attack marker on the minimap; it leaves the manager's list when its effect object ends.</summary>
public class AttackWarning : Behaviour
{
    public const float BlinkSeconds = 0.3f;

    public Image? imageUI;
    public AttackWarningManager? manager;
    private bool bound;

    public Vector3 targetPosition { get; private set; }

    public void Init(AttackWarningManager owner, Vector3 position)
    {
        manager = owner;
        targetPosition = position;
        imageUI ??= GetComponentInChildren<Image>();
        if (!bound && GetComponent<EffectObj>() is { } effect)
        {
            bound = true;
            effect.onDisableEvent += Disable;
        }
        InvokeRepeating(nameof(Blink), 0f, BlinkSeconds);
    }

    public void Blink()
    {
        if (imageUI is not null)
        {
            var c = imageUI.color;
            // Alpha goes to 0 from any visible value and to 0.5 from 0, so a full blink takes two
            // calls, 0.6 s.
            imageUI.color = new Fivefold.Engine.Rendering.Color(c.r, c.g, c.b, c.a == 0f ? 0.5f : 0f);
        }
    }

    public void Disable()
    {
        CancelInvoke(nameof(Blink));
        manager?.OnAttackWarningDisabled(this);
    }
}

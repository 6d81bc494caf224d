/*
 * Holds one on/off value and keeps its checkmark, its group and its listeners in step with it.
 * Clicks, submits and assignments to isOn all go through Set, which stores the value, lets the
 * group turn the others off, updates the mark and then calls listeners. The group answers through
 * ForceOff, which doesn't come back through Set.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>An on/off control; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition
    {
        None,
        Fade,
    }

    [SerializeField]
    private bool isOnValue;
    [SerializeField]
    private ToggleGroup? groupValue;

    /// <summary>The checkmark, shown while on.</summary>
    public Graphic? graphic;

    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    public UIEvent<bool> onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            // Leaves the old group before joining the new one. A toggle that is already on wins
            // over the new group's members, which go off without callbacks.
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            if (value is not null)
            {
                value.RegisterToggle(this);
                if (isOnValue)
                {
                    value.NotifyToggleOn(this, sendCallback: false);
                }
            }
        }
    }

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    internal void Set(bool value, bool sendCallback)
    {
        if (isOnValue == value)
        {
            return;
        }
        if (!value && groupValue is { allowSwitchOff: false } g && g.OnlyOn(this) && sendCallback)
        {
            // A group that must keep one toggle on refuses to turn off its last one.
            return;
        }
        // Stored before the group is told, so listeners of the toggles going off already see this
        // one on. With A on and B clicked, A's listeners hear false first, then B's hear true.
        isOnValue = value;
        if (value)
        {
            groupValue?.NotifyToggleOn(this, sendCallback);
        }
        ShowMark();
        if (sendCallback)
        {
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>The group turning this one off because another came on.</summary>
    internal void ForceOff(bool sendCallback)
    {
        // Written directly: NotifyToggleOn has already checked that this toggle is on.
        isOnValue = false;
        ShowMark();
        if (sendCallback)
        {
            onValueChanged.Invoke(false);
        }
    }

    private void ShowMark()
    {
        if (graphic is not null && !graphic.IsDestroyed)
        {
            graphic.enabled = isOnValue;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the mark in line with a serialized value that never passed through Set.
        ShowMark();
        groupValue?.RegisterToggle(this);
    }

    protected override void OnDestroy() => groupValue?.UnregisterToggle(this);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (isActiveAndEnabled && IsInteractable())
        {
            isOn = !isOn;
        }
    }
}

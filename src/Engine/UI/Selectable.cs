/*
 * Turns pointer and selection events into one visible state for a control. The event handlers
 * record what happened in pointerInside, pointerDown and hasSelection, then call ApplyState, which
 * works out the state from those flags and IsInteractable and shows it on targetGraphic. Selecting
 * goes through the EventSystem, and hasSelection follows only when OnSelect or OnDeselect arrives.
 * The public fields hold plain data, so new colors or another transition show the next time
 * ApplyState runs.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// A control the pointer can highlight, press and select. It takes no pointer events while it
/// is not interactable, itself or through a canvas group above it, and shows that state.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None,
        ColorTint,
        SpriteSwap,
        Animation,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    [SerializeField]
    private bool interactableValue = true;
    private bool pointerInside;
    private bool pointerDown;
    private bool hasSelection;

    public Transition transition = Transition.ColorTint;

    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public SpriteState spriteState;

    public Graphic? targetGraphic;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            if (!value)
            {
                // Without this, a control locked while held down would come back as Pressed when
                // unlocked.
                pointerDown = false;
                // Clears the selection only when this object holds it, so locking one control
                // can't deselect another.
                if (hasSelection && EventSystem.current is { } events && ReferenceEquals(events.currentSelectedGameObject, gameObject))
                {
                    events.SetSelectedGameObject(null);
                }
            }
            ApplyState();
        }
    }

    public Image? image
    {
        // Null also when the target is some other kind of graphic.
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>Interactable itself and not locked by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue)
        {
            return false;
        }
        // Starts at the control's own object, so a group beside it counts too. The nearest locked
        // group decides: with an open group that ignores its parents below a locked one, the walk
        // stops at the open group and the result is true.
        for (var t = transform; t is not null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            // A disabled group is passed over entirely, so its ignoreParentGroups doesn't end the
            // walk either.
            if (group is null || !group.enabled)
            {
                continue;
            }
            if (!group.interactable)
            {
                return false;
            }
            // Tested after interactable, so a group that ignores its parents can still lock what
            // is below it.
            if (group.ignoreParentGroups)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>
    /// The order sets the priority: a selected control under the pointer shows Selected, not
    /// Highlighted, and a lock hides all the other states.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        // Keeps a graphic that was already assigned and looks for one on the same object only when
        // there is none.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // The release or exit may not arrive while the control is disabled, so both pointer flags
        // are dropped here.
        pointerDown = false;
        pointerInside = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
        {
            return;
        }
        EventSystem.current?.SetSelectedGameObject(gameObject, eventData);
        pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Has no interactable test, so a release still ends a press when the control was locked in
        // between.
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        ApplyState();
    }

    public virtual void Select()
    {
        // Does nothing without an event system or while a selection change is already under way,
        // which keeps selection calls from nesting.
        if (EventSystem.current is { alreadySelecting: false } events)
        {
            events.SetSelectedGameObject(gameObject);
        }
    }

    /// <summary>Shows the current state on the target graphic: a tint or a swapped sprite.</summary>
    protected void ApplyState()
    {
        var state = currentSelectionState;
        var graphic = targetGraphic;
        if (graphic is null || graphic.IsDestroyed)
        {
            return;
        }
        // None and Animation have no case here and leave the graphic as it is.
        switch (transition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                };
                graphic.tint = tint * colors.colorMultiplier;
                break;
            // With a graphic that isn't an Image, SpriteSwap changes nothing.
            case Transition.SpriteSwap when graphic is Image img:
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }
}

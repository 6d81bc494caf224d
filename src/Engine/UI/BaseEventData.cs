/*
 * Holds an event's used flag and its event system, through which the selection is read and
 * changed.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>What an event carries; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    public EventSystem? eventSystem { get; }

    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;

    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        // Without an event system the assignment does nothing, and reading gives null.
        set => eventSystem?.SetSelectedGameObject(value);
    }
}

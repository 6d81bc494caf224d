using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>One pointer (mouse button or touch) as the event system tracks it between frames.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int pointerId;

    public InputButton button;

    /// <summary>Screen position, pixels from the bottom left.</summary>
    public Vector2 position;

    public Vector2 delta;

    public Vector2 pressPosition;

    internal Vector2 lastPosition;

    public Vector2 scrollDelta;

    public GameObject? pointerEnter;

    /// <summary>The object that took the press (the down handler, else the click handler).</summary>
    public GameObject? pointerPress { get; set; }

    public GameObject? lastPress { get; internal set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public GameObject? rawPointerPress;

    public GameObject? pointerDrag;

    public RaycastResult pointerCurrentRaycast;

    public RaycastResult pointerPressRaycast;

    public List<GameObject> hovered { get; } = new();

    public bool eligibleForClick;

    public int clickCount;

    public float clickTime;

    public bool useDragThreshold = true;

    public bool dragging;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public GameObject? selectedObjectAtPress { get; internal set; }

    /// <summary>The camera of the raycaster that hit; null for screen-space UI.</summary>
    public object? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    public object? pressEventCamera => pointerPressRaycast.module?.eventCamera;
}

/*
 * Turns raw mouse and keyboard input into events on game objects. Process runs the frame: it
 * raycasts once, copies the top hit into the data of three buttons, then handles press and
 * release, hover, drag, wheel and selection. Press state lives in each button's PointerEventData
 * between frames, so a press, its drag and its release are matched through pointerPress and
 * pointerDrag. Hover and wheel use the left button's data alone. The selection is shared by the
 * pointer and keyboard paths and changes through SetSelectedGameObject, which refuses nested
 * calls.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// Routes the pointer to UI and world objects each frame: enter and exit as it moves; down, up
/// and click for each mouse button; a drag stays with the object it began on; the wheel scrolls;
/// the selected object gets its per-frame update and Return as submit. The last one enabled is current.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>
    /// One entry per mouse button, reused every frame because press, drag, hover and click-count
    /// state must outlive a frame.
    /// </summary>
    private readonly PointerEventData[] pointers = new PointerEventData[3];
    private readonly List<RaycastResult> results = new();
    private GameObject? selected;
    private bool firstProcess = true;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    public bool sendNavigationEvents = true;

    public GameObject? firstSelectedGameObject;

    /// <summary>Seconds within which a second click on the same object counts as a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    public EventSystem()
    {
        for (int i = 0; i < pointers.Length; i++)
        {
            // Ids run -1, -2, -3 for buttons 0, 1, 2, and the index is cast straight to
            // InputButton, so the enum's order has to match the input system's button numbers.
            pointers[i] = new PointerEventData(this) { pointerId = -1 - i, button = (PointerEventData.InputButton)i };
        }
    }

    public static EventSystem? current
    {
        get => UiSystem.Current?.EventSystem;
        set
        {
            if (UiSystem.Current is { } ui)
            {
                ui.EventSystem = value;
            }
        }
    }

    /// <summary>
    /// A destroyed selection reads as null, so no deselect event is sent to it.
    /// </summary>
    public GameObject? currentSelectedGameObject => selected is { } s && !s.IsDestroyed ? s : null;

    public bool alreadySelecting { get; private set; }

    /// <summary>The pointer as the last frame left it (the left button's state).</summary>
    public PointerEventData pointer => pointers[0];

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        // Another event system may have become current in the meantime, and its entry must not be
        // cleared.
        if (UiSystem.Current is { } ui && ReferenceEquals(ui.EventSystem, this))
        {
            ui.EventSystem = null;
        }
    }

    public void SetSelectedGameObject(GameObject? selection) => SetSelectedGameObject(selection, new BaseEventData(this));

    public void SetSelectedGameObject(GameObject? selection, BaseEventData? pointerData)
    {
        // Select and deselect handlers run inside this method; a nested call from one of them is
        // logged and ignored, so the outer change completes.
        if (alreadySelecting)
        {
            Diagnostics.Log.Error("SetSelectedGameObject was called while a selection was being made.");
            return;
        }
        if (ReferenceEquals(selection, currentSelectedGameObject))
        {
            return;
        }
        alreadySelecting = true;
        try
        {
            var data = pointerData ?? new BaseEventData(this);
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            selected = selection;
            ExecuteEvents.Execute(selection, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            // Reset even when a handler throws; otherwise later selections would all be refused.
            alreadySelecting = false;
        }
    }

    /// <summary>Every object under the event's position, from every raycaster, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var ui = UiSystem.Current;
        if (ui is null)
        {
            return;
        }
        foreach (var raycaster in ui.Raycasters.ToArray())
        {
            if (raycaster.isActiveAndEnabled)
            {
                raycaster.Raycast(eventData, raycastResults);
            }
        }
        raycastResults.Sort(Compare);
    }

    /// <summary>
    /// Orders hits front to back: larger priorities, sorting orders and depths come first, but
    /// smaller distances do. A missing module counts as int.MinValue and so goes behind modules
    /// with a higher priority. Depth is compared only within one module.
    /// </summary>
    private static int Compare(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.module, b.module))
        {
            int byPriority = (b.module?.sortOrderPriority ?? int.MinValue).CompareTo(a.module?.sortOrderPriority ?? int.MinValue);
            if (byPriority != 0)
            {
                return byPriority;
            }
            int byRender = (b.module?.renderOrderPriority ?? int.MinValue).CompareTo(a.module?.renderOrderPriority ?? int.MinValue);
            if (byRender != 0)
            {
                return byRender;
            }
        }
        if (a.sortingOrder != b.sortingOrder)
        {
            return b.sortingOrder.CompareTo(a.sortingOrder);
        }
        if (a.depth != b.depth && ReferenceEquals(a.module, b.module))
        {
            return b.depth.CompareTo(a.depth);
        }
        if (a.distance != b.distance)
        {
            return a.distance.CompareTo(b.distance);
        }
        // List.Sort is not stable, so the index settles full ties the same way each frame.
        return a.index.CompareTo(b.index);
    }

    /// <summary>Whether the pointer is over UI (a graphic that takes the pointer).</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>
    /// Raycasts afresh into its own list, leaving the results of Process untouched; a UI hit counts
    /// at any place in the list, not just the top one.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var data = new PointerEventData(this) { position = InputSystem.Current?.PointerPosition ?? Vector2.Zero };
        var hits = new List<RaycastResult>();
        RaycastAll(data, hits);
        return hits.Any(h => h.module is GraphicRaycaster);
    }

    internal void Process(InputSystem input)
    {
        var position = input.PointerPosition;
        var probe = pointers[0];
        probe.position = position;
        RaycastAll(probe, results);
        var top = results.Count > 0 ? results[0] : default;
        var topObject = top.gameObject;

        for (int b = 0; b < pointers.Length; b++)
        {
            var data = pointers[b];
            data.Reset();
            data.delta = firstProcess ? Vector2.Zero : position - data.lastPosition;
            data.lastPosition = position;
            data.position = position;
            data.scrollDelta = b == 0 ? new Vector2(0f, input.WheelDelta) : Vector2.Zero;
            data.pointerCurrentRaycast = top;
        }
        firstProcess = false;

        var left = pointers[0];
        // Press comes before drag, so a button pressed this frame already has its drag target and
        // a button released this frame has lost it.
        ProcessPress(left, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), topObject);
        // Hover is done once, with the left button's data, so objects get one enter or exit rather
        // than three.
        HandlePointerExitAndEnter(left, topObject);
        ProcessDrag(left, input.GetMouseButton(0));
        for (int b = 1; b < pointers.Length; b++)
        {
            ProcessPress(pointers[b], input.GetMouseButtonDown(b), input.GetMouseButtonUp(b), topObject);
            ProcessDrag(pointers[b], input.GetMouseButton(b));
        }
        if (left.scrollDelta != Vector2.Zero && topObject is not null)
        {
            ExecuteEvents.ExecuteHierarchy(topObject, left, ExecuteEvents.scrollHandler);
        }
        ProcessSelected(input);
    }

    /// <summary>
    /// Handles both edges in one call, so a press and release within the same frame can still give
    /// a full click.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released, GameObject? current)
    {
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // Saved before the deselection below can clear it.
            data.selectedObjectAtPress = currentSelectedGameObject;
            if (data.button == PointerEventData.InputButton.Left)
            {
                DeselectIfSelectionChanged(current, data);
            }

            // Takes the object that accepted the down event, or else the one that would take a
            // click, so a click-only object can still be pressed.
            var handler = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float time = EngineLoop.Current?.Clock.UnscaledTime is { } t ? (float)t : 0f;
            // clickTime is the time of the previous press. Completed presses on one object at
            // 1.00, 1.25 and 1.50 s count 1, 2, 3, while a gap of 0.3 s or more starts again at 1.
            if (handler is not null && ReferenceEquals(handler, data.lastPress) && time - data.clickTime < DoubleClickTime)
            {
                data.clickCount++;
            }
            else
            {
                data.clickCount = 1;
            }
            data.clickTime = time;
            data.pointerPress = handler;
            data.rawPointerPress = current;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.pointerDrag is not null)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
            }
        }
        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // A click needs the release to resolve to the pressed object, so sliding off before
            // letting go gives none. Only when no click is due can a drag in progress drop onto
            // what lies under the pointer.
            if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            }
            else if (data.pointerDrag is not null && data.dragging)
            {
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.dropHandler);
            }
            data.eligibleForClick = false;
            // Remembered for the double-click test; a press that a drag cancelled leaves null
            // here, so the next press counts as 1.
            data.lastPress = data.pointerPress;
            data.pointerPress = null;
            data.rawPointerPress = null;
            if (data.pointerDrag is not null && data.dragging)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            }
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data, bool held)
    {
        if (!held || data.pointerDrag is null)
        {
            return;
        }
        if (!data.dragging)
        {
            // Comparing squares avoids a root: with threshold 10, a move of (6, 8) gives 36 + 64 =
            // 100 and starts the drag.
            bool beyond = !data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!beyond)
            {
                return;
            }
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag) && data.pointerPress is not null)
        {
            // Once a drag starts elsewhere, the pressed object is let go and will not be clicked.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.IsPointerMoving() || data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }
    }

    /// <summary>
    /// Clears the selection when the press lands on something else, including empty space;
    /// selecting the pressed object is not done here.
    /// </summary>
    private void DeselectIfSelectionChanged(GameObject? current, BaseEventData data)
    {
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectable, currentSelectedGameObject))
        {
            SetSelectedGameObject(null, data);
        }
    }

    /// <summary>
    /// Sends exits and enters only for the part of the hierarchy that differs. Moving from button A
    /// to its sibling B under one panel, A exits and B enters, and the panel gets neither.
    /// </summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter is null || data.pointerEnter is null)
        {
            // With no old or no new object there is no shared parent, so everything still hovered
            // is left.
            foreach (var hovered in data.hovered.ToArray())
            {
                ExecuteEvents.Execute(hovered, data, ExecuteEvents.pointerExitHandler);
            }
            data.hovered.Clear();
            if (newEnter is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, newEnter) && data.pointerEnter is not null)
        {
            return;
        }
        var commonRoot = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t is not null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    /// <summary>
    /// Walks up from a and returns the first object that also contains b; null for separate trees
    /// makes the caller's loops run to the root.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        for (var t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform.IsChildOf(t))
            {
                return t.gameObject;
            }
        }
        return null;
    }

    private void ProcessSelected(InputSystem input)
    {
        var target = currentSelectedGameObject;
        if (target is null)
        {
            return;
        }
        // One event object serves both calls, so an update handler that marks it used keeps Return
        // from also submitting.
        var data = new BaseEventData(this);
        ExecuteEvents.Execute(target, data, ExecuteEvents.updateSelectedHandler);
        if (!data.used && sendNavigationEvents && input.GetKeyDown(KeyCode.Return))
        {
            ExecuteEvents.Execute(target, data, ExecuteEvents.submitHandler);
        }
    }
}

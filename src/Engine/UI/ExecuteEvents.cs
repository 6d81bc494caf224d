/*
 * Delivers UI events to components through their handler interfaces. Execute runs a functor on the
 * live handlers of one object, while ExecuteHierarchy first climbs the parents with
 * GetEventHandler to the nearest object that can take the event and then calls Execute on it. Both
 * paths filter with IsLive, so a disabled or destroyed component neither attracts an event nor
 * receives one. The static delegates at the end are functors to pass in: each ties a handler
 * interface to its method.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Sends an event to the handlers of an object, or of the first ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target is null || !target.activeInHierarchy)
        {
            return false;
        }
        bool any = false;
        foreach (var handler in target.GetComponents<T>())
        {
            // Tested just before each call, so a handler that an earlier one in this loop disabled
            // or destroyed is skipped.
            if (!IsLive(handler))
            {
                continue;
            }
            // Set before the call, so a handler that throws still counts as found.
            any = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception e)
            {
                // A failing handler is logged and the loop goes on, so it can't keep the event
                // from the handlers after it.
                Log.Exception(e);
            }
        }
        return any;
    }

    /// <summary>Executes on the nearest object at or above <paramref name="root"/> with a handler; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target is not null)
        {
            Execute(target, eventData, functor);
        }
        return target;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler =>
        go is not null && go.GetComponents<T>().Any(IsLive);

    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        // Starts at the root itself, so an object's own handler wins over its ancestors'. A null
        // root skips the loop and gives null.
        for (var t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// The arms are tried in order: a Behaviour must be active and enabled, another Component only
    /// has to be not destroyed, and anything else counts as live.
    /// </summary>
    private static bool IsLive(object handler) => handler switch
    {
        Behaviour b => b.isActiveAndEnabled,
        Component c => !c.IsDestroyed,
        _ => true,
    };

    /// <summary>
    /// The pointer functors cast, so they need PointerEventData. With plain BaseEventData the cast
    /// throws inside Execute, which logs it and still returns true.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// From here on the handlers take the base type, so no cast is needed and any event data will
    /// do.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> submitHandler = (h, d) => h.OnSubmit(d);
}

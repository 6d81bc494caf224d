using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// Finds what a pointer is over, for the event system. Results from several raycasters are
/// merged: higher <see cref="sortOrderPriority"/> first, then <see cref="renderOrderPriority"/>,
/// then draw depth (higher first), then distance (nearer first).
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera pointer rays start from; null when the raycaster has none.</summary>
    public virtual object? eventCamera => null;

    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    protected override void OnEnable() => UiSystem.Current?.Register(this);

    protected override void OnDisable() => UiSystem.Current?.Unregister(this);

    protected override void OnDestroy() => UiSystem.Current?.Unregister(this);
}

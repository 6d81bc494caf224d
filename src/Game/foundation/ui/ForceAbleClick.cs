using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Forces a press and release onto its control whenever the pointer goes down over it, so a
/// control under a drag still answers. As a raycaster it reports nothing itself: the full UI
/// raycast it runs would otherwise ask it again.
/// </summary>
public sealed class ForceAbleClick : BaseRaycaster, IBatchUpdate
{
    public Selectable? selectable;

    public override object? eventCamera => null;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
    }

    protected override void Start()
    {
        selectable ??= GetComponent<Selectable>();
        UpdateManagerLite.Instance?.RegisterSlicedUpdate(this, UpdateManagerLite.UpdateMode.Always);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
    }

    public void BatchUpdate(float deltaTime)
    {
        if (!InputHooks.PrimaryPressed() || selectable is null)
        {
            return;
        }
        if (OstraHelper.IsPointerOverGameobject(InputHooks.PointerPosition(), gameObject, out var cursor))
        {
            ExecuteEvents.Execute(selectable.gameObject, cursor, ExecuteEvents.pointerDownHandler);
            ExecuteEvents.Execute(selectable.gameObject, cursor, ExecuteEvents.pointerUpHandler);
        }
    }

    protected override void OnMouseUpAsButton() => Log.Info("[ForceAbleClick] Click!");
}

/*
 * Init narrows the entity to a Resource, and OnAction turns an order on it into SetTarget calls on
 * the player's selected collectors. Each result is noted in one Order, which EndAction then closes
 * together with the first unit.
 */
namespace Varrow;

/// <summary>A resource's selection: the player's collectors are sent to it, and its own deselection.</summary>
public sealed class ResourceSelection : SelectionEntity
{
    public Resource? resource;

    public override void Init(GameManager gameMgr, Entity entity)
    {
        base.Init(gameMgr, entity);
        FactionEntity = null;
        resource = entity as Resource;
    }

    public override void OnDeselected()
    {
        // Tested before the base call, so the event is raised only if the resource was still
        // selected on entry.
        if (IsSelected && resource is not null)
        {
            CustomEvents.OnResourceDeselected(resource);
        }
        base.OnDeselected();
    }

    public override void OnAction(TaskTypes taskType)
    {
        if (OrderingSelection is not { } selection || resource is not { } target)
        {
            return;
        }
        var units = OwnSelected<Unit>(selection, EntityTypes.unit);
        // An empty resource takes no orders, and the count check guarantees that units[0] exists
        // below.
        if (target.IsEmpty() || units.Count == 0)
        {
            return;
        }
        var order = new Order(taskType);
        foreach (var unit in units)
        {
            if (unit.CollectorComp is { } collector && order.Allows(TaskTypes.build))
            {
                order.Note(collector.SetTarget(resource, InputMode.resource), collector.GetOrderAudio());
            }
        }
        EndAction(selection, order, units[0]);
    }
}

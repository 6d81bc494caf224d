namespace Varrow;

/// <summary>A building's selection: the orders onto a building, and its own deselection, which puts its goto marker away.</summary>
public sealed class BuildingSelection : SelectionEntity
{
    public Building? building;

    public override void Init(GameManager gameMgr, Entity entity)
    {
        base.Init(gameMgr, entity);
        building = entity as Building;
    }

    public override void OnDeselected()
    {
        if (IsSelected && building is not null)
        {
            CustomEvents.OnBuildingDeselected(building);
            building.GotoPosition?.gameObject.SetActive(false);
        }
        base.OnDeselected();
    }

    /// <summary>
    /// Onto a building: each of the player's units goes through its portal, boards its transport
    /// or builds it, and last the units attack it in full when it is an enemy's and can be attacked.
    /// </summary>
    public override void OnAction(TaskTypes taskType)
    {
        if (OrderingSelection is not { } selection || building is not { } target)
        {
            return;
        }
        var units = OwnSelected<Unit>(selection, EntityTypes.unit);
        if (target.EntityHealthComp.IsDead() || units.Count == 0)
        {
            return;
        }
        var order = new Order(taskType);
        foreach (var unit in units)
        {
            if (target.PortalComp is { } portal && order.Allows(TaskTypes.movement) && order.Note(portal.Move(unit, true), null))
            {
                continue;
            }
            if (unit.FactionID != target.FactionID)
            {
                continue;
            }
            if (target.APCComp is { } transport && order.Allows(TaskTypes.movement) && order.Note(transport.Move(unit, true), null))
            {
                continue;
            }
            if (unit.BuilderComp is { } builder && order.Allows(TaskTypes.build))
            {
                order.Note(builder.SetTarget(target, InputMode.building), builder.GetOrderAudio());
            }
        }
        if (target.FactionID != units[0].FactionID && target.HealthComp.canBeAttacked)
        {
            LaunchFullAttack(units, target, target.transform.position);
            order.Note(ErrorMessage.none, null, enemy: true);
        }
        EndAction(selection, order, units[0]);
    }
}

/*
 * Turns an order given on a unit into attack, convert, board or heal calls for the player's own
 * selected units and buildings. Init has to run first with a Unit, because OnAction returns at
 * once while the field is null. OnAction gathers the outcomes in one Order, which EndAction
 * receives last.
 */
namespace Varrow;

/// <summary>A unit's selection: the orders onto a unit, and its own deselection.</summary>
public sealed class UnitSelection : SelectionEntity
{
    public Unit? unit;

    public override void Init(GameManager gameMgr, Entity entity)
    {
        base.Init(gameMgr, entity);
        unit = entity as Unit;
    }

    public override void OnDeselected()
    {
        // IsSelected is read before the base call, so deselecting a unit that was not selected
        // raises no event.
        if (IsSelected && unit is not null)
        {
            CustomEvents.OnUnitDeselected(unit);
        }
        base.OnDeselected();
    }

    /// <summary>
    /// Onto a unit: the player's buildings attack an enemy, then each unit converts, boards the
    /// target's transport or heals it, and last the units attack an enemy in full.
    /// </summary>
    public override void OnAction(TaskTypes taskType)
    {
        if (OrderingSelection is not { } selection || unit is not { } target)
        {
            return;
        }
        var units = OwnSelected<Unit>(selection, EntityTypes.unit);
        var buildings = OwnSelected<Building>(selection, EntityTypes.building);
        if (target.EntityHealthComp.IsDead() || (buildings.Count == 0 && units.Count == 0))
        {
            return;
        }
        var order = new Order(taskType);
        // The first building's faction stands for the whole list.
        if (buildings.Count > 0 && buildings[0].FactionID != target.FactionID && order.Allows(TaskTypes.attack))
        {
            foreach (var building in buildings)
            {
                if (building.AttackComp is { } attack)
                {
                    attack.SetTarget(target, target.transform.position);
                    order.Note(ErrorMessage.none, null, enemy: true);
                }
            }
        }
        foreach (var own in units)
        {
            // Stands before the faction test, so conversion is tried on own and enemy targets
            // alike. When Note returns false, the unit goes on to boarding or healing.
            if (own.ConverterComp is { } converter && order.Allows(TaskTypes.convert)
                && order.Note(converter.SetTarget(target, InputMode.unit), converter.GetOrderAudio()))
            {
                continue;
            }
            if (own.FactionID != target.FactionID)
            {
                continue;
            }
            // Boarding is tried before healing, and a unit whose boarding Note accepts is not also
            // sent to heal.
            if (target.APCComp is { } transport && order.Allows(TaskTypes.movement) && order.Note(transport.Move(own, true), null))
            {
                continue;
            }
            if (own.HealerComp is { } healer && order.Allows(TaskTypes.heal))
            {
                order.Note(healer.SetTarget(target, InputMode.unit), healer.GetOrderAudio());
            }
        }
        if (units.Count > 0 && target.FactionID != units[0].FactionID)
        {
            LaunchFullAttack(units, target, transform.position);
            order.Note(ErrorMessage.none, null, enemy: true);
        }
        // With only buildings selected, the last argument is null.
        EndAction(selection, order, units.FirstOrDefault());
    }
}

using Fivefold.Engine.Physics;

namespace Varrow;

/// <summary>The selection component of an entity; its object is the entity's aim point and touch target.</summary>
public class SelectionEntity : Behaviour
{
    /// <summary>Layer the touch ray hits; unselectable entities move to the hidden layer.</summary>
    public const int SelectableLayer = 0;
    public const int UnselectableLayer = 23;

    public bool canSelect = true;
    public bool selectOwnerOnly;
    public Collider? col;

    public Entity? Source { get; private set; }

    public FactionEntity? FactionEntity { get; set; }

    public bool IsSelected { get; private set; }

    public bool IsSelectedOnly { get; internal set; }

    public bool HasMinimapIcon { get; set; }

    /// <summary>Scale of the entity's minimap icon on every axis.</summary>
    public float minimapIconSize = 1f;

    public float GetMinimapIconSize() => minimapIconSize;

    public MinimapIcon? MinimapIcon { get; private set; }

    private GameManager? manager;

    public virtual void Init(GameManager gameMgr, Entity entity)
    {
        Source = entity;
        manager = gameMgr;
        FactionEntity = entity as FactionEntity;
        gameObject.layer = SelectableLayer;
        col ??= GetComponent<Collider>();
        if (col is not null)
        {
            col.isTrigger = true;
            col.enabled = true;
        }
        IsSelected = false;
        IsSelectedOnly = false;
    }

    public bool CanSelect()
    {
        if (!canSelect)
        {
            return false;
        }
        if (FactionEntity is null)
        {
            return true;
        }
        if (FactionEntity.EntityHealthComp is { } health && health.IsDead())
        {
            return false;
        }
        return !selectOwnerOnly || FactionEntity.FactionID == GameManager.PlayerFactionID;
    }

    public void ToggleSelection(bool enable)
    {
        gameObject.layer = enable ? SelectableLayer : UnselectableLayer;
        canSelect = enable;
    }

    public void ToggleSelection(bool enable, bool ownerOnly)
    {
        canSelect = enable;
        selectOwnerOnly = ownerOnly;
    }

    public virtual void OnSelected()
    {
        FactionEntity?.OnMouseClick();
        if (Source?.GetSelectionAudio() is Fivefold.Engine.Audio.AudioClip sound)
        {
            AudioManager.Play(manager?.GetGeneralAudioSource(), sound, false);
        }
        Source?.EnableSelectionPlane();
        IsSelected = true;
        if (Source is not null)
        {
            CustomEvents.OnEntitySelected(Source);
        }
    }

    public virtual void OnDeselected()
    {
        if (IsSelected && Source is not null)
        {
            switch (Source)
            {
                case Unit unit:
                    CustomEvents.OnUnitDeselected(unit);
                    break;
                case Resource resource:
                    CustomEvents.OnResourceDeselected(resource);
                    break;
                case Building building:
                    CustomEvents.OnBuildingDeselected(building);
                    building.GotoPosition?.gameObject.SetActive(false);
                    break;
            }
            CustomEvents.OnEntityDeselected(Source);
        }
        Source?.DisableSelectionPlane();
        IsSelected = false;
        IsSelectedOnly = false;
    }

    /// <summary>
    /// The player's selected units (and, onto a unit, the player's selected buildings) are ordered
    /// onto this entity: convert, board, heal, go through, build, collect or attack, as each can;
    /// a specific task type lets only the components of that kind act.
    /// </summary>
    public void OnAction(TaskTypes taskType)
    {
        if (manager?.SelectionMgr is not { } selection || Source is null)
        {
            return;
        }
        var units = selection.selected.GetEntitiesList(EntityTypes.unit, false, true).OfType<Unit>().ToList();
        var order = new Order(taskType);
        switch (Source)
        {
            case Unit target:
                var buildings = selection.selected.GetEntitiesList(EntityTypes.building, false, true).OfType<Building>().ToList();
                if (target.EntityHealthComp.IsDead() || (buildings.Count == 0 && units.Count == 0))
                {
                    return;
                }
                OrderOntoUnit(target, units, buildings, order);
                break;
            case Building building:
                if (building.EntityHealthComp.IsDead() || units.Count == 0)
                {
                    return;
                }
                OrderOntoBuilding(building, units, order);
                break;
            case Resource resource:
                if (resource.IsEmpty() || units.Count == 0)
                {
                    return;
                }
                foreach (var unit in units)
                {
                    if (unit.CollectorComp is { } collector && order.Allows(TaskTypes.build))
                    {
                        order.Note(collector.SetTarget(resource, InputMode.resource), collector.GetOrderAudio());
                    }
                }
                break;
            default:
                return;
        }
        if (order.Sound is not null)
        {
            AudioManager.Play(manager.GetGeneralAudioSource(), order.Sound, false);
        }
        if (order.Ordered)
        {
            selection.FlashSelection(Source, !order.Enemy);
        }
        else
        {
            ErrorMessageHandler.OnErrorMessage(order.Message, units.FirstOrDefault(), Source);
        }
    }

    private void OrderOntoUnit(Unit target, List<Unit> units, List<Building> buildings, Order order)
    {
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
        foreach (var unit in units)
        {
            if (unit.ConverterComp is { } converter && order.Allows(TaskTypes.convert)
                && order.Note(converter.SetTarget(target, InputMode.unit), converter.GetOrderAudio()))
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
            if (unit.HealerComp is { } healer && order.Allows(TaskTypes.heal))
            {
                order.Note(healer.SetTarget(target, InputMode.unit), healer.GetOrderAudio());
            }
        }
        if (units.Count > 0 && target.FactionID != units[0].FactionID)
        {
            manager?.MvtMgr?.LaunchAttack(units, target, transform.position, MovementManager.AttackModes.full, true);
            order.Note(ErrorMessage.none, null, enemy: true);
        }
    }

    private void OrderOntoBuilding(Building building, List<Unit> units, Order order)
    {
        foreach (var unit in units)
        {
            if (building.PortalComp is { } portal && order.Allows(TaskTypes.movement) && order.Note(portal.Move(unit, true), null))
            {
                continue;
            }
            if (unit.FactionID != building.FactionID)
            {
                continue;
            }
            if (building.APCComp is { } transport && order.Allows(TaskTypes.movement) && order.Note(transport.Move(unit, true), null))
            {
                continue;
            }
            if (unit.BuilderComp is { } builder && order.Allows(TaskTypes.build))
            {
                order.Note(builder.SetTarget(building, InputMode.building), builder.GetOrderAudio());
            }
        }
        if (building.FactionID != units[0].FactionID && building.HealthComp.canBeAttacked)
        {
            manager?.MvtMgr?.LaunchAttack(units, building, building.transform.position, MovementManager.AttackModes.full, true);
            order.Note(ErrorMessage.none, null, enemy: true);
        }
    }

    /// <summary>What one action ordered: the message to show when nothing was, the order sound and the flash.</summary>
    private sealed class Order(TaskTypes taskType)
    {
        public ErrorMessage Message { get; private set; } = ErrorMessage.none;
        public bool Ordered { get; private set; }
        public bool Enemy { get; private set; }
        public Fivefold.Engine.Audio.AudioClip? Sound { get; private set; }

        /// <summary>None lets every component act; a specific type only its own kind (none or movement for transports and portals).</summary>
        public bool Allows(TaskTypes kind) => taskType == TaskTypes.none || taskType == kind;

        /// <summary>Records one component's answer; true when it was accepted.</summary>
        public bool Note(ErrorMessage answer, Fivefold.Engine.Audio.AudioClip? sound, bool enemy = false)
        {
            if (answer != ErrorMessage.none)
            {
                Message = answer;
                return false;
            }
            Ordered = true;
            Enemy |= enemy;
            Sound = sound ?? Sound;
            Message = ErrorMessage.none;
            return true;
        }
    }

    public bool IsFree() => FactionEntity is not null && FactionEntity.IsFree();

    public void UpdateMinimapIcon(MinimapIcon? icon)
    {
        if (icon is not null && FactionEntity?.ArmyBase?.ViewableInMap is { } viewable)
        {
            viewable.AddHideAbleObj([icon.gameObject]);
        }
        MinimapIcon = icon;
    }

    public void DisableMinimapIcon()
    {
        HasMinimapIcon = false;
        if (MinimapIcon is { } icon)
        {
            icon.GetComponent<EffectObj>()?.Disable();
            MinimapIcon = null;
        }
    }

    /// <summary>Free entities wear the free colour, the others their side's.</summary>
    public void UpdateMinimapIconColor()
    {
        if (MinimapIcon is null || Source is null)
        {
            return;
        }
        var colour = IsFree() && manager?.SelectionMgr is { } selection ? selection.freeSelectionColor : Source.GetColor();
        MinimapIcon.SetColor(new Fivefold.Engine.Rendering.Color(colour.X, colour.Y, colour.Z, colour.W));
    }
}

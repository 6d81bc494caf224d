using Fivefold.Engine.Physics;

namespace Varrow;

/// <summary>
/// The selection component of an entity; its object is the entity's aim point and touch target.
/// Each kind of entity carries its own (<see cref="UnitSelection"/>, <see cref="BuildingSelection"/>,
/// <see cref="ResourceSelection"/>), which knows the orders onto it and its own deselection.
/// </summary>
public abstract class SelectionEntity : Behaviour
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

    /// <summary>The common part of letting go: each kind raises its own deselection first.</summary>
    public virtual void OnDeselected()
    {
        if (IsSelected && Source is not null)
        {
            CustomEvents.OnEntityDeselected(Source);
        }
        Source?.DisableSelectionPlane();
        IsSelected = false;
        IsSelectedOnly = false;
    }

    /// <summary>
    /// The player's selected units (and, onto a unit, the player's selected buildings) are ordered
    /// onto this entity as each can; a specific task type lets only the components of that kind act.
    /// </summary>
    public abstract void OnAction(TaskTypes taskType);

    /// <summary>The selection that gives the orders, when this entity is set up and in a battle.</summary>
    protected SelectionManager? OrderingSelection => Source is null ? null : manager?.SelectionMgr;

    /// <summary>The player's own selected entities of one kind, in selection order.</summary>
    protected static List<T> OwnSelected<T>(SelectionManager selection, EntityTypes type) where T : Entity =>
        selection.selected.GetEntitiesList(type, false, true).OfType<T>().ToList();

    /// <summary>Sends the selected units at this entity in a full attack.</summary>
    protected void LaunchFullAttack(List<Unit> units, FactionEntity target, Vector3 position) =>
        manager?.MvtMgr?.LaunchAttack(units, target, position, MovementManager.AttackModes.full, true);

    /// <summary>After the orders: the order sound, then the target flashed, or the last refusal shown.</summary>
    protected void EndAction(SelectionManager selection, Order order, Unit? firstUnit)
    {
        if (order.Sound is not null)
        {
            AudioManager.Play(manager?.GetGeneralAudioSource(), order.Sound, false);
        }
        if (order.Ordered)
        {
            selection.FlashSelection(Source!, !order.Enemy);
        }
        else
        {
            ErrorMessageHandler.OnErrorMessage(order.Message, firstUnit, Source);
        }
    }

    /// <summary>What one action ordered: the message to show when nothing was, the order sound and the flash.</summary>
    protected sealed class Order(TaskTypes taskType)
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

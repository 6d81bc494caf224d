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
            CustomEvents.OnEntityDeselected(Source);
        }
        Source?.DisableSelectionPlane();
        IsSelected = false;
        IsSelectedOnly = false;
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

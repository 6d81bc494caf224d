namespace Varrow;

/// <summary>The selection component of an entity; its object is the entity's aim point.</summary>
public class SelectionEntity : Behaviour
{
    public Entity? Source { get; private set; }

    public FactionEntity? FactionEntity { get; set; }

    public bool IsSelected { get; private set; }

    public bool HasMinimapIcon { get; set; }

    public virtual void Init(GameManager gameMgr, Entity entity)
    {
        Source = entity;
        gameObject.layer = 0;
        IsSelected = false;
    }

    internal void SetSelected(bool value) => IsSelected = value;

    public void DisableMinimapIcon() => HasMinimapIcon = false;

    public void UpdateMinimapIconColor()
    {
    }
}

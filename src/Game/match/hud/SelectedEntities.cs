namespace Varrow;

/// <summary>The local player's current selection.</summary>
public sealed class SelectedEntities
{
    private readonly List<Entity> entities = new();

    public IReadOnlyList<Entity> All => entities;

    public void Add(Entity entity, SelectionTypes type)
    {
        if (type == SelectionTypes.single)
        {
            RemoveAll();
        }
        if (!entities.Contains(entity))
        {
            entities.Add(entity);
            entity.GetSelection()?.SetSelected(true);
        }
    }

    public void Add(IEnumerable<Entity> list)
    {
        RemoveAll();
        foreach (var entity in list)
        {
            Add(entity, SelectionTypes.multiple);
        }
    }

    public void Remove(Entity entity)
    {
        if (entities.Remove(entity))
        {
            entity.GetSelection()?.SetSelected(false);
        }
    }

    public void Remove(IEnumerable<Entity> list)
    {
        foreach (var entity in list.ToArray())
        {
            Remove(entity);
        }
    }

    public void RemoveAll() => Remove(entities.ToArray());
}

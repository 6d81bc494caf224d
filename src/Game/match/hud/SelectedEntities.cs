/*
 * Add applies the modifier key and the per-type rules, then stores the entity and tells its
 * selection component; Remove and RemoveAll undo this and send OnDeselected. The dictionary, the
 * code order and Count must change together: each code in codeOrder has a non-empty list in
 * byCode, which the queries rely on when they read a list's first element. The queries judge type
 * and faction by that first element alone.
 */
namespace Varrow;

/// <summary>The local player's current selection, grouped by entity code in the order codes were first selected.</summary>
public sealed class SelectedEntities
{
    private readonly Dictionary<string, List<Entity>> byCode = new();
    private readonly List<string> codeOrder = new();
    private SelectionManager? manager;
    /// <summary>
    /// Meaningful only while Count is 1; it is not cleared when a second entity joins, so readers
    /// check Count first.
    /// </summary>
    private Entity? singleSelected;

    public int Count { get; private set; }

    /// <summary>Per-type rules of the scene; with none, every type may be selected with any other.</summary>
    public SelectionOptions[] selectionOptions = [];

    /// <summary>The type of the entity added last, and whether that addition followed an exclusive rule.</summary>
    public EntityTypes lastEntityType { get; private set; }

    public bool currExclusive { get; private set; }

    /// <summary>Every selected entity, codes in selection order.</summary>
    public IReadOnlyList<Entity> All => GetEntitiesList(EntityTypes.none, false, false);

    public void Init(SelectionManager selectionManager)
    {
        manager = selectionManager;
        Count = 0;
    }

    public bool IsSelected(Entity entity) => byCode.TryGetValue(entity.GetCode(), out var list) && list.Contains(entity);

    public bool Contains(Entity entity) => IsSelected(entity);

    /// <summary>
    /// Adds one entity. A held finger re-adds the same units every frame, so a member already in
    /// the set is not appended again: the answer is false and nothing changes.
    /// </summary>
    public bool Add(Entity? entity, SelectionTypes type)
    {
        if (entity is null)
        {
            return false;
        }
        bool multipleKey = manager?.MultipleSelectionKeyDown == true;
        if (multipleKey)
        {
            type = SelectionTypes.multiple;
        }
        var entityType = entity.Type;
        // After an exclusive addition, an entity of another type replaces the selection even with
        // the multiple key held.
        if (currExclusive && entityType != lastEntityType)
        {
            type = SelectionTypes.single;
        }
        bool exclusive = false;
        // Records that the exclusive rule has already emptied the set, so the steps below neither
        // toggle nor clear again.
        bool cleared = false;
        int rule = Array.FindIndex(selectionOptions, o => o.entityType == entityType);
        if (rule >= 0)
        {
            var option = selectionOptions[rule];
            if (option.exclusive)
            {
                exclusive = true;
                if (entityType != lastEntityType)
                {
                    // An exclusive type never shares the selection with another type.
                    RemoveAll();
                    cleared = true;
                }
            }
            else if (type == SelectionTypes.multiple && !option.allowMultiple)
            {
                type = SelectionTypes.single;
            }
        }
        if (!cleared && type == SelectionTypes.multiple)
        {
            // With the key held, picking a selected entity again takes it out, and the false
            // answer means that nothing was added.
            if (multipleKey && IsSelected(entity))
            {
                Remove(entity);
                return false;
            }
        }
        else if (!cleared)
        {
            // A single pick empties the set before CanSelect is asked, so a refused entity still
            // leaves nothing selected.
            RemoveAll();
        }
        var selection = entity.GetSelection();
        if (selection is not null && !selection.CanSelect())
        {
            return false;
        }
        // Reached with a member only on a multiple addition, because the other paths have just
        // emptied the set.
        if (IsSelected(entity))
        {
            return false;
        }
        if (!byCode.TryGetValue(entity.GetCode(), out var list))
        {
            list = new List<Entity>();
            byCode[entity.GetCode()] = list;
            codeOrder.Add(entity.GetCode());
        }
        list.Add(entity);
        Count++;
        lastEntityType = entityType;
        currExclusive = exclusive;
        // The second entity ends the first one's sole status; a third changes nothing here.
        if (Count == 2 && singleSelected?.GetSelection() is { } previous)
        {
            previous.IsSelectedOnly = false;
        }
        if (Count == 1)
        {
            singleSelected = entity;
            if (selection is not null)
            {
                selection.IsSelectedOnly = true;
            }
        }
        selection?.OnSelected();
        return true;
    }

    /// <summary>
    /// Replaces the whole selection, adding with type multiple so that each entity does not push
    /// out the one before; the answer is true even if none was accepted.
    /// </summary>
    public bool Add(IEnumerable<Entity> list)
    {
        RemoveAll();
        foreach (var entity in list.ToArray())
        {
            Add(entity, SelectionTypes.multiple);
        }
        return true;
    }

    /// <summary>
    /// OnDeselected is sent even when the entity was not in the set.
    /// </summary>
    public void Remove(Entity entity)
    {
        if (byCode.TryGetValue(entity.GetCode(), out var list) && list.Remove(entity))
        {
            Count--;
            // An emptied code must leave both collections, or the reads of list[0] would fail.
            if (list.Count == 0)
            {
                byCode.Remove(entity.GetCode());
                codeOrder.Remove(entity.GetCode());
            }
            if (Count == 1)
            {
                // Going from two entities to one, a single code with a single member remains, so
                // the first of the first is the survivor.
                singleSelected = byCode[codeOrder[0]][0];
                if (singleSelected.GetSelection() is { } only)
                {
                    only.IsSelectedOnly = true;
                }
            }
            else if (Count == 0)
            {
                singleSelected = null;
            }
        }
        entity.GetSelection()?.OnDeselected();
    }

    public void Remove(IEnumerable<Entity> list)
    {
        foreach (var entity in list.ToArray())
        {
            Remove(entity);
        }
    }

    public void RemoveAll()
    {
        // The lists are taken out and the state reset before any OnDeselected runs, so a callback
        // that queries the selection finds it empty. lastEntityType and currExclusive keep their
        // values and still steer the next Add.
        var lists = codeOrder.Select(c => byCode[c]).ToArray();
        Count = 0;
        byCode.Clear();
        codeOrder.Clear();
        singleSelected = null;
        foreach (var entity in lists.SelectMany(l => l))
        {
            entity.GetSelection()?.OnDeselected();
        }
    }

    /// <summary>With playerFaction, a selected code of another faction answers an empty list.</summary>
    public List<Entity> GetEntitiesList(EntityTypes type, bool exclusive, bool playerFaction)
    {
        var result = new List<Entity>(180);
        foreach (var code in codeOrder)
        {
            var list = byCode[code];
            var first = list[0];
            if (playerFaction && first is FactionEntity fe && fe.FactionID != GameManager.PlayerFactionID)
            {
                return new List<Entity>(180);
            }
            if (type == EntityTypes.none || type == first.Type)
            {
                result.AddRange(list);
            }
            else if (exclusive)
            {
                // With exclusive, one code of another type voids the whole answer: units plus a
                // building, asked for units, give an empty list, while without it the units alone
                // are returned.
                return new List<Entity>(180);
            }
        }
        return result;
    }

    /// <summary>
    /// Unlike the list query, a code of another faction is only skipped here. The lists are the
    /// selection's own, not copies, so callers must not change them.
    /// </summary>
    public Dictionary<string, List<Entity>> GetEntitiesDictionary(EntityTypes type, bool exclusive, bool playerFaction)
    {
        var result = new Dictionary<string, List<Entity>>();
        foreach (var code in codeOrder)
        {
            var list = byCode[code];
            var first = list[0];
            if (playerFaction && first is FactionEntity fe && fe.FactionID != GameManager.PlayerFactionID)
            {
                continue;
            }
            if (type == EntityTypes.none || type == first.Type)
            {
                result[code] = list;
            }
        }
        return result;
    }

    /// <summary>
    /// Answers null unless exactly one entity is selected and it passes both filters; an entity
    /// that is not a FactionEntity passes the faction filter.
    /// </summary>
    public Entity? GetSingleEntity(EntityTypes type = EntityTypes.none, bool playerFaction = false)
    {
        if (Count != 1 || singleSelected is null)
        {
            return null;
        }
        if (type != EntityTypes.none && type != singleSelected.Type)
        {
            return null;
        }
        if (playerFaction && singleSelected is FactionEntity fe && fe.FactionID != GameManager.PlayerFactionID)
        {
            return null;
        }
        return singleSelected;
    }
}

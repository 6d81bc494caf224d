namespace Varrow;

/// <summary>How one entity type joins the selection: alone, or beside others of its type, or only with its own type.</summary>
public struct SelectionOptions
{
    public EntityTypes entityType;
    public bool allowMultiple;
    public bool exclusive;
}

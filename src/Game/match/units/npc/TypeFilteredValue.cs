namespace Varrow;

/// <summary>A value chosen by type: the one for every type unless an entry for the searched type says otherwise; the last answer is kept.</summary>
[Serializable]
public abstract class TypeFilteredValue<TValue> where TValue : class
{
    public TValue? allTypes;

    public TValue? filtered { get; protected set; }
}

namespace Varrow;

/// <summary>A cap on how many entities of a code or category a faction may own.</summary>
[Serializable]
public sealed class FactionLimit
{
    public CodeCategoryField code = new();
    public int maxAmount;
    public int currentAmount;

    public bool IsMaxReached() => currentAmount >= maxAmount;

    public void Update(int value) => currentAmount += value;
}

namespace Fivefold;

/// <summary>An amount of one kind (level, experience, gold or gems) an achievement asks for or pays.</summary>
[Serializable]
public sealed class DataTarget
{
    public AmountTarget amountTarget;
    public int amount;
}

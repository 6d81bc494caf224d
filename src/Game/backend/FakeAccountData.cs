namespace Fivefold;

/// <summary>One batch of generated accounts: the first account's experience, its fall per account, how many, and the rank range.</summary>
[Serializable]
public sealed class FakeAccountData
{
    public int startExp;
    public int decrement;
    public int count;
    public Vector2 rankMinMax;
}

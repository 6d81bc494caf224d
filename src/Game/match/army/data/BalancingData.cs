namespace Fivefold;

/// <summary>One row of the "Heroes" table as the balancing screen shows it.</summary>
[Serializable]
public sealed class BalancingData
{
    public string char_ID = "";
    public string role = "";
    public int power;
}

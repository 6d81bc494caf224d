namespace Fivefold;

/// <summary>The save-and-load test record, stored under the user-data key "Data".</summary>
[Serializable]
public sealed class PlayerData
{
    public int level;
    public int exp;
    public int coins;
    public string power = "";
}

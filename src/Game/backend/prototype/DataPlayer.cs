namespace Fivefold;

/// <summary>The read-only test record of the prototype screens.</summary>
[Serializable]
public sealed class DataPlayer
{
    public int level;
    public int exp;
    public int stamina;
    public int coins;
    public Costume costume = new();
}

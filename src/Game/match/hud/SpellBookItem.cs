namespace Fivefold;

/// <summary>One spell of the spell book.</summary>
public sealed class SpellBookItem
{
    public int id;
    public bool isUsed;
}

namespace Fivefold;

/// <summary>A spell item of the spell book; it has no behaviour of its own.</summary>
public class SpellItem : Behaviour
{
}

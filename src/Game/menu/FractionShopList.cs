namespace Fivefold;

/// <summary>A faction row of the shop; it has no behaviour of its own.</summary>
public sealed class FractionShopList : Behaviour
{
}

namespace Fivefold;

/// <summary>A fixed point-booster row: bought like the experience booster, extending the running point booster.</summary>
public sealed class PointShopList : GameExperienceShopList
{
    public static new PointShopList Create(string name, Transform container) => Create<PointShopList>(name, container);
}

namespace Fivefold;

/// <summary>Whoever opens the upgrade level card: told the new level, and whether it is a shop card.</summary>
public interface IUpgradeLvl
{
    void OnUpgraded(int level);

    bool IsShop();
}

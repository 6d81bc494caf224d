namespace Varrow;

/// <summary>Carries out upgrades launched by tasks.</summary>
public class UpgradeManager : Behaviour
{
    private GameManager? gameMgr;

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public void LaunchUpgrade(Upgrade upgrade, int upgradeTargetID, FactionEntity source, bool oneInstanceUpgrade)
    {
    }
}

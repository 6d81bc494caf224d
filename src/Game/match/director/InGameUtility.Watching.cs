using Fivefold.Engine.Physics;

namespace Fivefold;

public partial class InGameUtility
{
    public SpectateManager? spectateManager;
    public PingMapManager? pingMapManager;
    /// <summary>The shop area's trigger: off while a teammate's grid is watched.</summary>
    public Collider? shopTriggerCol;

    /// <summary>A unit of the watched teammate entered the battlefield or fell.</summary>
    private void ReportToSpectate(ArmyBase army, bool isDead) => spectateManager?.OnExistanceUpdated(army, isDead);
}

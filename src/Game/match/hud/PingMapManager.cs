namespace Fivefold;

/// <summary>
/// Marks a point of the field with the ping effect for the local player and the teammates. The
/// network side already filters pings to the receiver's team; this shows them. Placing a ping by
/// touch belongs to watching a teammate's field, which this battle does not offer yet, so the
/// per-frame step places none.
/// </summary>
public class PingMapManager : Behaviour
{
    public const float PingHeight = 0.5f;

    public Quaternion pingRot = Quaternion.Identity;
    public Vector3 minPos;
    public Vector3 maxPos;
    /// <summary>The ping effect; the match art's own unless the scene gives one.</summary>
    public EffectObj? pingVFX;
    private bool subscribed;

    public void Init()
    {
        pingRot = Quaternion.Identity;
        pingVFX ??= DataManager.Ins?.gameplayAssets.pingVFX as EffectObj;
        InGameUtility.Ins?.VxFactionData?.GetSpawnPlaceLimit(out minPos, out maxPos);
        Subscribe(true);
    }

    /// <summary>Nothing to place while no teammate's field is watched.</summary>
    public void UpdateX()
    {
    }

    /// <summary>The effect removes itself once its lifetime is over.</summary>
    public EffectObj? ShowPing(Vector3 position) =>
        InGameUtility.Ins?.gameManager?.EffectPool?.SpawnEffectObj(pingVFX, position, pingRot, null, true, true);

    private void OnPingReceived(Vector3 position, int sender) => ShowPing(position);

    protected override void OnDisable() => Subscribe(false);

    protected override void OnDestroy() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (on == subscribed)
        {
            return;
        }
        subscribed = on;
        if (on)
        {
            VxFactionData.PingShown += OnPingReceived;
        }
        else
        {
            VxFactionData.PingShown -= OnPingReceived;
        }
    }
}

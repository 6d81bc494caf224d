using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// While a teammate's grid is watched, a tap on the ground marks a point with the ping effect for
/// the player at once and for every teammate through the match data's "ShowPing" call; the
/// receiving side drops pings from the other team.
/// </summary>
public class PingMapManager : Behaviour
{
    public const float PingHeight = 0.5f;
    /// <summary>The ground the pings stand on.</summary>
    public const int PingGroundMask = 256;
    public const float RayLength = 1000f;
    /// <summary>How far the two rays' origins may lie apart for the touch to count as a tap, not a drag.</summary>
    public const float TapTolerance = 1.2f;

    public Quaternion pingRot = Quaternion.Identity;
    public Vector3 minPos;
    public Vector3 maxPos;
    public Vector3 lastTouchPos;
    public Vector3 desiredPingPos;
    public bool allowPing;
    public readonly float[] posToSent = new float[3];
    /// <summary>The ping effect; the match art's own unless the scene gives one.</summary>
    public EffectObj? pingVFX;
    private bool subscribed;
    /// <summary>Whether the last finger-down found ground at all; without it there is no point to mark.</summary>
    private bool hasPoint;

    public int pingsShown { get; private set; }

    public void Init()
    {
        pingRot = Quaternion.Identity;
        pingVFX ??= DataManager.Ins?.gameplayAssets.pingVFX as EffectObj;
        InGameUtility.Ins?.VxFactionData?.GetSpawnPlaceLimit(out minPos, out maxPos);
        Subscribe(true);
    }

    public void UpdateX()
    {
        if (InGameUtility.Ins?.spectateManager is not { IsSpectating: true } || Camera.main is not { } camera)
        {
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            FingerDown(camera.ScreenPointToRay(Input.mousePosition));
        }
        if (Input.GetMouseButtonUp(0))
        {
            FingerUp(camera.ScreenPointToRay(Input.mousePosition));
        }
    }

    /// <summary>Finds the ping point under the finger: through a placement footprint, onto the ground below it.</summary>
    public void FingerDown(Ray ray)
    {
        lastTouchPos = ray.origin;
        float x = 0f, z = 0f;
        hasPoint = false;
        if (Physics.Raycast(ray, out var placed, RayLength, 1 << InGameDataCenter.ToBePlacedLayer))
        {
            x = placed.point.X;
            z = placed.point.Z;
            hasPoint = true;
            ray = new Ray(placed.point + ray.direction, ray.direction);
        }
        if (Physics.Raycast(ray, out var ground, RayLength, PingGroundMask))
        {
            x = ground.point.X;
            z = ground.point.Z;
            hasPoint = true;
            allowPing = x >= minPos.X && x <= maxPos.X && z >= minPos.Z && z <= maxPos.Z;
        }
        desiredPingPos = new Vector3(x, PingHeight, z);
    }

    /// <summary>A tap (not a drag) on an allowed point shows the ping here and sends it to the teammates.</summary>
    public void FingerUp(Ray ray)
    {
        // A touch that found no ground has no point: the map's origin is not one.
        if (!allowPing || !hasPoint || Vector3.Distance(ray.origin, lastTouchPos) >= TapTolerance)
        {
            return;
        }
        ShowPing(desiredPingPos);
        VxSerializeUtil.SerializeVector3ToFloat(desiredPingPos, posToSent);
        var record = InGameUtility.Ins?.VxFactionData;
        if (GameManager.MultiplayerGame && record?.photonView is { } view)
        {
            view.RPC(nameof(VxFactionData.ShowPing), RpcTarget.Others, posToSent, GameManager.PlayerFactionID);
        }
    }

    /// <summary>The effect removes itself once its lifetime is over.</summary>
    public EffectObj? ShowPing(Vector3 position)
    {
        pingsShown++;
        return InGameUtility.Ins?.gameManager?.EffectPool?.SpawnEffectObj(pingVFX, position, pingRot, null, true, true);
    }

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

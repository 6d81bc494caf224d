using System.Collections;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The battle's manager from the earlier way of playing: a tap on the ground sends the listed
/// units there, and dragging on the minimap picture moves the camera over the field. The match
/// is played through the selection, camera and minimap now; what still matters is that a
/// battle has one (the social services read its presence as "in a battle").
/// </summary>
public sealed class GameplayManager : SingletonBehaviour<GameplayManager>
{
    public const float TapRayLength = 100f;
    public const float PortalRayLength = 550f;
    public const float PortalMissDistance = 500f;
    /// <summary>Layers 1 and 3, where the minimap camera's ray looks for the field.</summary>
    public const int PortalLayerMask = 10;

    public Transform? gameplayCam;
    public List<Movement> controlledObj = new();
    public Fog? m_fog;
    public Camera? mapCam;
    public RectTransform? imgRt;
    public Vector2 maxPos;
    public Vector3 xNormalizedArea;
    public Vector3 yNormalizedArea;
    public bool moveCamToSelectedMap;

    public Fog? fog => m_fog;

    protected override void Awake()
    {
        if (Ins is not null && !ReferenceEquals(Ins, this) && IsAlive(Ins))
        {
            Destroy(gameObject);
            return;
        }
        TakeIns();
    }

    protected override void Start() => StartCoroutine(MeasureMapAtEndOfFrame());

    private IEnumerator MeasureMapAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        MeasureMap();
    }

    /// <summary>Where the minimap picture lies in the main camera's viewport.</summary>
    public void MeasureMap()
    {
        if (imgRt is null || Camera.main is not { } main)
        {
            return;
        }
        var p = imgRt.position;
        var s = new Vector3(imgRt.sizeDelta, 0f);
        var lower = main.WorldToViewportPoint(p - s);
        var upper = main.WorldToViewportPoint(p + s);
        xNormalizedArea = new Vector3(lower.X, upper.X, lower.Z);
        yNormalizedArea = new Vector3(lower.Y, upper.Y, lower.Z);
        maxPos = new Vector2(upper.X - lower.X, upper.Y - lower.Y);
    }

    protected override void Update()
    {
        GroundTap();
        MinimapDrag();
    }

    private void GroundTap()
    {
        if (!Input.GetMouseButtonDown(0) || EventSystem.current?.IsPointerOverGameObject() == true || Camera.main is not { } main)
        {
            return;
        }
        if (Physics.Raycast(main.ScreenPointToRay(Input.mousePosition), out var hit, TapRayLength))
        {
            foreach (var unit in controlledObj)
            {
                unit?.MoveTo(hit.point);
            }
        }
    }

    private void MinimapDrag()
    {
        if (!moveCamToSelectedMap)
        {
            return;
        }
        if (Input.GetMouseButton(0))
        {
            if (gameplayCam is not null)
            {
                var at = PortalClick(false);
                gameplayCam.position = new Vector3(at.X, gameplayCam.position.Y, at.Z);
            }
        }
        else
        {
            moveCamToSelectedMap = false;
        }
    }

    /// <summary>Bound to the minimap picture's press.</summary>
    public void OnMouseDownMap() => moveCamToSelectedMap = true;

    /// <summary>The battlefield point under the pointer's place on the minimap picture (or that place as the minimap camera's screen point).</summary>
    public Vector3 PortalClick(bool returnPixelPoint)
    {
        if (Camera.main is not { } main || mapCam is null)
        {
            return Vector3.Zero;
        }
        var viewport = main.ScreenToViewportPoint(Input.mousePosition);
        float a = maxPos.X == 0 ? 0 : (viewport.X - xNormalizedArea.X) / maxPos.X;
        float b = maxPos.Y == 0 ? 0 : (viewport.Y - yNormalizedArea.X) / maxPos.Y;
        if (returnPixelPoint)
        {
            var pixel = mapCam.ViewportToScreenPoint(new Vector3(a, b, 0f));
            return new Vector3(pixel.X, pixel.Y, 0f);
        }
        return GetRealPos(true, new Vector3(a, b, 0f), mapCam);
    }

    /// <summary>The first field hit along the camera's ray through the point, or the point 500 along it.</summary>
    public Vector3 GetRealPos(bool isViewPortPoint, Vector3 originPos, Camera cam)
    {
        var ray = isViewPortPoint ? cam.ViewportPointToRay(originPos) : cam.ScreenPointToRay(originPos);
        return Physics.Raycast(ray, out var hit, PortalRayLength, PortalLayerMask) ? hit.point : ray.GetPoint(PortalMissDistance);
    }

    /// <summary>Moves the camera by the two input axes; nothing calls it.</summary>
    public void CheckAnalog()
    {
        if (gameplayCam is null)
        {
            return;
        }
        float h = Input.GetAxis("Horizontal");
        if (MathF.Abs(h) > float.Epsilon)
        {
            h = Math.Clamp(h, -1f, 1f);
        }
        float v = Input.GetAxis("Vertical");
        gameplayCam.position += new Vector3(h, 0f, v);
    }
}

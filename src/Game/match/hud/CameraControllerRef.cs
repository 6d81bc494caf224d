using System.Collections;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;

namespace Varrow;

/// <summary>
/// The framework's own camera controller, kept beside the battle's: it sets itself up on its first
/// frame without a game manager and pans by direction (screen edges, keys and the one-finger
/// virtual axes) at a speed that drops as the camera comes down, instead of grabbing the ground.
/// It has no minimap, no shop or spectate limits, and follows with the easing it was last given.
/// </summary>
public class CameraControllerRef : CameraController
{
    public const float AxisDeadZone = 0.01f;
    public const float AxisPerPixel = 0.01f;

    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public Speed panningSpeed = new(20f, 0.1f);
    public float panPowerPerZoom = 7f;
    public Vector3 lastPanDirection;
    private float originalSpeed;
    private bool isSetUp;
    private Vector2 lastPointer;

    protected override bool IsSetUp => isSetUp;

    public float OriginalSpeed => originalSpeed;

    protected override void Start()
    {
        originalSpeed = panningSpeed.value;
        SetUpView();
        isSetUp = true;
        StartCoroutine(SettleAfterFourFrames());
    }

    private IEnumerator SettleAfterFourFrames()
    {
        for (int i = 0; i < 4; i++)
        {
            yield return new WaitForEndOfFrame();
        }
        SetCameraState(CamMode.Normal);
    }

    /// <summary>This controller knows only the battlefield's limit.</summary>
    public override void SetCameraState(CamMode mode)
    {
        curMode = CamMode.Normal;
        panLimit = originalPanLimit;
    }

    public override void SetFollowTarget(Transform? target) => SetFollowTarget(target, smoothFollowFactor);

    protected override void Update()
    {
        if (!isSetUp || CameraTransform is not { } cam)
        {
            return;
        }
        if (cam.parent is { } parent)
        {
            parent.position = offsetPos;
        }
        AxisInput();
        lastPointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        PanByDirection(cam);
    }

    private void AxisInput()
    {
        DirectionInput();
        if (!inputAxisPanning)
        {
            return;
        }
        if (Input.touchCount == 1)
        {
            var touch = Input.GetTouch(0);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    break;
                case TouchPhase.Ended:
                    Input.SetAxis(horizontalAxis, 0f);
                    Input.SetAxis(verticalAxis, 0f);
                    panningSpeed.value = 3f * originalSpeed;
                    break;
                default:
                    var drag = (lastPointer - touch.position) * AxisPerPixel;
                    Input.SetAxis(horizontalAxis, drag.X);
                    Input.SetAxis(verticalAxis, drag.Y);
                    break;
            }
        }
        float h = Input.GetAxis(horizontalAxis), v = Input.GetAxis(verticalAxis);
        if (MathF.Abs(h) > AxisDeadZone)
        {
            currPanDirection.X = h;
        }
        if (MathF.Abs(v) > AxisDeadZone)
        {
            currPanDirection.Z = v;
        }
    }

    private void PanByDirection(Transform cam)
    {
        if (IsFollowingTarget())
        {
            LookAt(followTarget!.position, smoothFollow, smoothFollowFactor);
            if (currPanDirection != Vector3.Zero && stopFollowingOnMovement)
            {
                followTarget = null;
            }
        }
        else
        {
            followTarget = null;
            lastPanDirection = currPanDirection;
            var yaw = Geometry.Euler(0f, Geometry.ToEuler(cam.rotation).Y, 0f);
            float speed = panningSpeed.value - panPowerPerZoom * (maxHeight - cam.position.Y);
            cam.position += Vector3.Transform(lastPanDirection, yaw) * speed * Time.deltaTime;
        }
        cam.position = panLimit.Clamp(cam.position);
    }
}

using System.Collections;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// The battle's main camera: one finger (the left mouse button) grabs the ground to pan, a pinch
/// (the mouse wheel, or Alt with a left drag) zooms between the height limits, a drag on the
/// minimap jumps there, and the HUD makes it look at a point, follow a unit, or switch its pan
/// limit between the battlefield, the shop and spectating. Team 1 looks from the other side.
/// </summary>
public class CameraController : Behaviour
{
    public Vector3 initialEulerAngles = new(55f, 0f, 0f);
    public float initialHeight = 35f;
    public float minHeight = 20f;
    public float maxHeight = 50f;
    public float offsetX = -15f;
    public float offsetZ = -15f;
    public PanningLimit panLimit = new(true, new Vector2(-20f, -20f), new Vector2(120f, 120f));
    public PanningLimit pamLimitTeam1 = new(true, new Vector2(-20f, -20f), new Vector2(120f, 120f));
    public PanningLimit shopPanLimit;
    public PanningLimit[] shopPanLimitOffset = [default, default];
    public PanningLimit spectatePanLimit;
    public PanningLimit[] spectatePanLimitOffset = [default, default];
    public bool smoothFollow = true;
    public float smoothFollowFactor = 0.1f;
    public bool stopFollowingOnMovement = true;
    public float zoomSensitivity = 20f;
    /// <summary>How far one notch of the mouse wheel moves the zoom target, in height units.</summary>
    public float wheelZoomStep = 2.5f;
    public float zoomSpeed = 1f;
    public float rotationSmoothFactor = 0.1f;
    public Vector3 airUnitOffset = new(0f, 0f, 3f);
    public bool keyboardPanning = true;
    public bool inputAxisPanning = true;
    public bool screenEdgePanning;
    public float screenEdgeSize = 10f;
    /// <summary>Zoom by the field of view instead of by height: the height limits are then angles.</summary>
    public bool zoomFOV;
    /// <summary>The battle camera; the scene's main camera when none is set.</summary>
    public Camera? mainCamera;
    /// <summary>A second camera (the HUD's world-space one) whose field of view follows the main camera's.</summary>
    public Camera? mainCameraUI;
    /// <summary>The rig a scripted move hands the view to; this controller rests meanwhile.</summary>
    public GameplayPreviewerCamera? gameplayPreviewerCam;
    public Vector3 lastPosBeforePreview;
    public Quaternion lastRotBeforePreview = Quaternion.Identity;

    /// <summary>Screen rectangle of the minimap picture (x, y, width, height, origin bottom left) and the world area it shows.</summary>
    public Rect minimapScreenRect;
    public Vector2 minimapWorldMin;
    public Vector2 minimapWorldMax;

    public Vector3 lookAt;
    public Vector3 offsetPos;
    private GameManager? gameMgr;
    protected PanningLimit originalPanLimit;
    protected Quaternion initialRotation = Quaternion.Identity;
    private float smoothFollowFactorDefault;
    protected float currOffsetX;
    protected float currOffsetZ;
    protected Transform? followTarget;
    protected Vector3 currPanDirection;
    private bool hasTouchedUI;
    private bool hasCheckTouchedUI;
    private bool touchedMinimap;
    private Vector3 startPoint;
    private float lastFingerDist = -1f;

    public CamMode curMode { get; protected set; }

    public float zoomValue { get; private set; }

    public PanningLimit PanLimit => panLimit;

    public Transform? FollowTarget => followTarget;

    public static Transform? CameraTransform => Camera.main?.transform;

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        smoothFollowFactorDefault = smoothFollowFactor;
        SetUpView();
        if (GameManager.PlayerFaction is { } slot)
        {
            lookAt = slot.GetCamLookAtPosition();
            LookAt(lookAt, false, 0.1f);
        }
    }

    /// <summary>The side's pan limit, the start rotation, offsets and zoom; team 1 looks from the other side.</summary>
    protected void SetUpView()
    {
        if (GameManager.PlayerFactionTeamID == 1)
        {
            panLimit = pamLimitTeam1;
            initialEulerAngles.Y = 180f;
            offsetZ = -offsetZ;
        }
        originalPanLimit = panLimit;
        initialRotation = Geometry.Euler(initialEulerAngles.X, initialEulerAngles.Y, initialEulerAngles.Z);
        currOffsetX = offsetX;
        currOffsetZ = offsetZ;
        zoomValue = initialHeight;
        if (CameraTransform is { } cam)
        {
            cam.rotation = initialRotation;
            if (zoomFOV)
            {
                UpdateCameraFOV(initialHeight);
            }
            else
            {
                cam.position = new Vector3(cam.position.X, initialHeight, cam.position.Z);
            }
        }
    }

    protected override void Start()
    {
        if (gameMgr is not null)
        {
            StartCoroutine(LeaveShopLimitAtStart());
        }
    }

    /// <summary>The match opens on the shop's limit for a few frames, then the battlefield's.</summary>
    private IEnumerator LeaveShopLimitAtStart()
    {
        SetCameraState(CamMode.Shop);
        for (int i = 0; i < 4; i++)
        {
            yield return new WaitForEndOfFrame();
        }
        curMode = CamMode.Normal;
        panLimit = originalPanLimit;
        panLimit.enabled = true;
    }

    /// <summary>Moves the camera over a point; targets above the ground are shown a little further on.</summary>
    public void LookAt(Vector3 target, bool smooth, float smoothFactor)
    {
        if (CameraTransform is not { } cam)
        {
            return;
        }
        if (target.Y > 1f)
        {
            target += airUnitOffset * GameManager.CamForwardDir;
        }
        lookAt = target;
        var destination = new Vector3(target.X + currOffsetX, cam.position.Y, target.Z + currOffsetZ);
        cam.position = smooth ? Vector3.Lerp(cam.position, destination, smoothFactor) : destination;
    }

    /// <summary>The point on the ground the camera shows.</summary>
    public Vector3 ShownPoint() => CameraTransform is { } cam
        ? new Vector3(cam.position.X - currOffsetX, 0f, cam.position.Z - currOffsetZ)
        : lookAt;

    public virtual void SetFollowTarget(Transform? target) => SetFollowTarget(target, smoothFollowFactorDefault);

    public void SetFollowTarget(Transform? target, float smoothFactor)
    {
        followTarget = target;
        smoothFollowFactor = smoothFactor;
        currPanDirection = Vector3.Zero;
    }

    public bool IsFollowingTarget() => followTarget is not null && !followTarget.IsDestroyed;

    public bool IsPanning() => currPanDirection != Vector3.Zero;

    public void SetEnablePan(bool enable) => inputAxisPanning = enable;

    public void EnablePanningByScreenEdge(bool allow)
    {
        screenEdgePanning = allow;
        inputAxisPanning = !allow;
    }

    public virtual void SetCameraState(CamMode mode)
    {
        curMode = mode;
        int team = Math.Clamp(GameManager.PlayerFactionTeamID, 0, 1);
        switch (mode)
        {
            case CamMode.Spectate:
                zoomValue = maxHeight;
                panLimit = spectatePanLimit.Offset(spectatePanLimitOffset[team]);
                break;
            case CamMode.Shop:
                zoomValue = maxHeight;
                panLimit = shopPanLimit.Offset(shopPanLimitOffset[team]);
                break;
            default:
                panLimit = originalPanLimit;
                panLimit.enabled = true;
                break;
        }
    }

    protected override void Update()
    {
        if (gameMgr is null || CameraTransform is not { } cam)
        {
            return;
        }
        PanInput(cam);
        WheelZoomInput();
        PinchZoomInput();
        Pan(cam);
        if (!IsFollowingTarget() && minimapController is not null && ViewPoint() is { } view)
        {
            minimapController.UpdateCursorPosition(view);
        }
        // Shakes move the camera's parent, so they never fight the pan and the follow.
        if (cam.parent is { } parent)
        {
            parent.position = offsetPos;
        }
    }

    private Camera? MainCam => mainCamera ?? Camera.main;

    public void UpdateCameraFOV(float fieldOfView)
    {
        if (MainCam is { } view)
        {
            view.fieldOfView = fieldOfView;
        }
        if (mainCameraUI is not null)
        {
            mainCameraUI.fieldOfView = fieldOfView;
        }
    }

    public bool isPreviewingMode => gameplayPreviewerCam is { enabled: true };

    /// <summary>
    /// Hands the view to the previewer rig for a scripted move to a pose. The pose the camera
    /// had before the first hand-over is kept, so back goes there however many moves follow.
    /// </summary>
    public void ShowTo(Vector3 position, Vector3 eulerAngles, Action? onShowDone)
    {
        if (gameplayPreviewerCam is not { } rig)
        {
            return;
        }
        if (!rig.enabled && CameraTransform is { } cam)
        {
            lastPosBeforePreview = cam.position;
            lastRotBeforePreview = cam.rotation;
        }
        rig.enabled = true;
        enabled = false;
        rig.Show(position, eulerAngles, onShowDone);
    }

    /// <summary>The rig goes back to the kept pose; there the action runs and this controller takes the view again.</summary>
    public void DisablePreview(Action? onDone)
    {
        if (gameplayPreviewerCam is not { } rig)
        {
            onDone?.Invoke();
            return;
        }
        rig.Disable(lastPosBeforePreview, Geometry.ToEuler(lastRotBeforePreview), () =>
        {
            onDone?.Invoke();
            rig.enabled = false;
            enabled = true;
        });
    }

    /// <summary>Where the main camera's parent stands; zero unless something shakes the view.</summary>
    public void SetOffset(Vector3 offset) => offsetPos = offset;

    /// <summary>Whether the controller has been set up and may move the camera.</summary>
    protected virtual bool IsSetUp => gameMgr is not null;

    protected override void FixedUpdate()
    {
        if (!IsSetUp || CameraTransform is not { } cam)
        {
            return;
        }
        if (IsFollowingTarget())
        {
            cam.rotation = Quaternion.Normalize(Quaternion.Lerp(cam.rotation, initialRotation, rotationSmoothFactor));
        }
        float step = Math.Clamp(Time.fixedDeltaTime * zoomSpeed, 0f, 1f);
        if (zoomFOV)
        {
            if (MainCam is { } view)
            {
                UpdateCameraFOV(view.fieldOfView + (zoomValue - view.fieldOfView) * step);
            }
            return;
        }
        float height = cam.position.Y + (zoomValue - cam.position.Y) * step;
        cam.position = new Vector3(cam.position.X, height, cam.position.Z);
        InGameUtility.Ins?.OnCamZoomUpdated(height, maxHeight > minHeight ? (height - minHeight) / (maxHeight - minHeight) : 0f);
        currOffsetX = offsetX * height / initialHeight;
        currOffsetZ = offsetZ * height / initialHeight;
    }

    /// <summary>This frame's pan direction from a screen edge under the held pointer and from the arrow keys.</summary>
    protected void DirectionInput()
    {
        currPanDirection = Vector3.Zero;
        var pointer = Input.mousePosition;
        if (screenEdgePanning && Input.GetMouseButton(0))
        {
            if (pointer.X <= screenEdgeSize)
            {
                currPanDirection.X = -1f;
            }
            else if (pointer.X >= Screen.width - screenEdgeSize)
            {
                currPanDirection.X = 1f;
            }
            if (pointer.Y <= screenEdgeSize)
            {
                currPanDirection.Z = -1f;
            }
            else if (pointer.Y >= Screen.height - screenEdgeSize)
            {
                currPanDirection.Z = 1f;
            }
        }
        if (keyboardPanning)
        {
            if (Input.GetKey(KeyCode.UpArrow))
            {
                currPanDirection.Z = 1f;
            }

            if (Input.GetKey(KeyCode.DownArrow))
            {
                currPanDirection.Z = -1f;
            }

            if (Input.GetKey(KeyCode.RightArrow))
            {
                currPanDirection.X = 1f;
            }

            if (Input.GetKey(KeyCode.LeftArrow))
            {
                currPanDirection.X = -1f;
            }
        }
    }

    private void PanInput(Transform cam)
    {
        DirectionInput();
        if (!inputAxisPanning)
        {
            return;
        }
        if (gameMgr?.SelectionMgr is { } selection && (selection.cachedDragObj is not null || selection.isBoxSelecting))
        {
            return;
        }
        if (Input.touchCount != 1)
        {
            return;
        }
        var touch = Input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                startPoint = SelectionManager.GroundPoint(touch.position) ?? startPoint;
                hasTouchedUI = IsOverUIExceptMinimap(touch.position);
                break;
            case TouchPhase.Ended:
                hasTouchedUI = false;
                hasCheckTouchedUI = false;
                touchedMinimap = false;
                break;
            default:
                if (!hasCheckTouchedUI)
                {
                    // The grab is taken again on the first moving frame, so the view does not jump.
                    startPoint = SelectionManager.GroundPoint(touch.position) ?? startPoint;
                    touchedMinimap = IsOverMinimap(touch.position);
                    hasTouchedUI = !touchedMinimap && IsOverUIExceptMinimap(touch.position);
                    hasCheckTouchedUI = true;
                }
                if (touchedMinimap)
                {
                    if (MinimapToWorld(touch.position) is { } world)
                    {
                        LookAt(world, true, 0.8f);
                    }
                }
                else if (!hasTouchedUI && SelectionManager.GroundPoint(touch.position) is { } now)
                {
                    var delta = startPoint - now;
                    cam.position += new Vector3(delta.X, 0f, delta.Z);
                    if (delta != Vector3.Zero)
                    {
                        followTarget = null;
                    }
                }
                break;
        }
    }

    /// <summary>
    /// The HUD's touch area of the minimap picture. With it, the minimap takes a press only where
    /// the event system finds it topmost, as any panel takes its own; a panel drawn over the map
    /// (a pop-up, the developer panel, a button over the enlarged map) keeps the press.
    /// </summary>
    public GameObject? minimapImage;

    private readonly List<RaycastResult> uiHits = new();

    public bool IsOverMinimap(Vector2 screen) =>
        minimapScreenRect.width > 0 && minimapScreenRect.Contains(screen)
        && (minimapImage is null || TopUiObject(screen) is { } top && IsPartOfMinimap(top));

    private bool IsOverUIExceptMinimap(Vector2 screen)
    {
        if (minimapImage is null)
        {
            return !IsOverMinimap(screen) && EventSystem.current?.IsPointerOverGameObject() == true;
        }
        return TopUiObject(screen) is { } top && !IsPartOfMinimap(top);
    }

    /// <summary>The topmost user-interface object under a screen point, as the event system orders its hits.</summary>
    private GameObject? TopUiObject(Vector2 screen)
    {
        if (EventSystem.current is not { } events)
        {
            return null;
        }
        events.RaycastAll(new PointerEventData(events) { position = screen }, uiHits);
        foreach (var hit in uiHits)
        {
            if (hit.module is GraphicRaycaster)
            {
                return hit.gameObject;
            }
        }
        return null;
    }

    private bool IsPartOfMinimap(GameObject hit) =>
        minimapImage is not null && (ReferenceEquals(hit, minimapImage) || hit.transform.IsChildOf(minimapImage.transform));

    /// <summary>Where a field point stands on the minimap, as fractions (0 to 1) of its width and height; none off the map.</summary>
    public Vector2? WorldToMinimap(Vector3 world)
    {
        float w = minimapWorldMax.X - minimapWorldMin.X, h = minimapWorldMax.Y - minimapWorldMin.Y;
        if (w <= 0f || h <= 0f)
        {
            return null;
        }
        return new Vector2(Math.Clamp((world.X - minimapWorldMin.X) / w, 0f, 1f), Math.Clamp((world.Z - minimapWorldMin.Y) / h, 0f, 1f));
    }

    /// <summary>The minimap's controller; its cursor follows the view each frame the camera follows nothing.</summary>
    public MinimapCameraController? minimapController;

    /// <summary>The field point at the middle of the main camera's view.</summary>
    public Vector3? ViewPoint() => SelectionManager.GroundPoint(new Vector2(Screen.width / 2f, Screen.height / 2f));

    /// <summary>The world point a screen point on the minimap picture stands for.</summary>
    public Vector3? MinimapToWorld(Vector2 screen)
    {
        if (minimapScreenRect.width <= 0 || minimapScreenRect.height <= 0)
        {
            return null;
        }
        float u = Math.Clamp((screen.X - minimapScreenRect.x) / minimapScreenRect.width, 0f, 1f);
        float v = Math.Clamp((screen.Y - minimapScreenRect.y) / minimapScreenRect.height, 0f, 1f);
        return new Vector3(
            minimapWorldMin.X + u * (minimapWorldMax.X - minimapWorldMin.X), 0f,
            minimapWorldMin.Y + v * (minimapWorldMax.Y - minimapWorldMin.Y));
    }

    /// <summary>
    /// The mouse wheel zooms in every mode, the shop's included: on a desktop the shop stays open
    /// for most of the battle, and a wheel turn is never a stray touch the way a pinch over the grid is.
    /// Away from the player zooms in. A wheel over the HUD or the minimap is theirs (a list under
    /// the pointer scrolls), and while a question waits for its answer the field stays as it is.
    /// </summary>
    private void WheelZoomInput()
    {
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel == 0f || !float.IsFinite(wheel) || isQuestionOpen?.Invoke() == true)
        {
            return;
        }
        var pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (!IsOverMinimap(pointer) && !IsOverUIExceptMinimap(pointer))
        {
            Zoom(-wheel * wheelZoomStep);
        }
    }

    /// <summary>True while the HUD asks the player something (leave, surrender, a report, the pause menu): the wheel waits.</summary>
    public Func<bool>? isQuestionOpen;

    /// <summary>Finger distances are measured in screen heights, so a pinch zooms alike on any window size.</summary>
    private void PinchZoomInput()
    {
        // The wheel's own zoom has taken this frame's turn; the two touches standing in for it are not a pinch.
        if (curMode == CamMode.Shop || Input.touchCount != 2 || Input.mouseScrollDelta.Y != 0f)
        {
            lastFingerDist = -1f;
            return;
        }
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float scale = Math.Max(1, Screen.height);
        float distance = Vector2.Distance(a.position, b.position) / scale;
        if (a.phase == TouchPhase.Began || b.phase == TouchPhase.Began)
        {
            lastFingerDist = distance;
            return;
        }
        if (lastFingerDist < 0f)
        {
            lastFingerDist = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition) / scale;
        }
        Zoom((lastFingerDist - distance) * zoomSensitivity);
        lastFingerDist = distance;
    }

    /// <summary>Changes the target height; positive raises the camera.</summary>
    public void Zoom(float amount) => zoomValue = Math.Clamp(zoomValue + amount, minHeight, maxHeight);

    private void Pan(Transform cam)
    {
        if (IsFollowingTarget())
        {
            LookAt(followTarget!.position, smoothFollow, smoothFollowFactor);
            if (currPanDirection != Vector3.Zero && stopFollowingOnMovement)
            {
                followTarget = null;
            }
            return;
        }
        followTarget = null;
        cam.position = panLimit.Clamp(cam.position);
    }
}

using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// The minimap's camera: it looks straight down on the field, moves the cursor frame to the
/// point the main camera shows, and turns a tap on the minimap into a look there (left) or a
/// move order for the selected units (right).
/// </summary>
public class MinimapCameraController : Behaviour
{
    public Camera? minimapCamera;
    public CameraController? mainCameraController;
    public bool movementEnabled = true;
    public bool dragMovementEnabled = true;
    public bool selectedUnitsMovementEnabled = true;
    /// <summary>The frame marking the main camera's view, a child of <see cref="canvas"/>.</summary>
    public RectTransform? cursor;
    /// <summary>The minimap's rectangle on the HUD.</summary>
    public RectTransform? canvas;
    public int terrainLayerMask;
    public GameManager? gameMgr;

    public Camera? MinimapCamera => minimapCamera;

    public void Init(GameManager game, CameraController camera, bool updateRotation, float yEulerAngle, int terrainMask)
    {
        gameMgr = game;
        mainCameraController = camera;
        terrainLayerMask = terrainMask;
        if (updateRotation)
        {
            var rotation = Geometry.Euler(90f, yEulerAngle, 0f);
            transform.rotation = rotation;
            if (minimapCamera is not null)
            {
                minimapCamera.transform.rotation = rotation;
            }
        }
    }

    /// <summary>The field point under the pointer when the pointer is over the minimap.</summary>
    public bool IsMouseOverMinimap(out Vector3 hitPoint)
    {
        var pointer = Input.mousePosition;
        var screen = new Vector2(pointer.X, pointer.Y);
        if (mainCameraController is { } cam && cam.IsOverMinimap(screen) && cam.MinimapToWorld(screen) is { } world)
        {
            hitPoint = world;
            return true;
        }
        hitPoint = default;
        return false;
    }

    /// <summary>A tap on the minimap: the left button looks there, another orders the selected units there.</summary>
    public void OnClick(bool leftMouseButton)
    {
        if (IsMouseOverMinimap(out var point))
        {
            if (leftMouseButton)
            {
                OnLeftMouseClick(point);
            }
            else
            {
                OnRightMouseClick(point);
            }
        }
        else if (leftMouseButton)
        {
            OnLeftMouseClickOutside(point);
        }
    }

    public virtual void OnLeftMouseClick(Vector3 hitPoint)
    {
        if (gameMgr?.SelectionMgr?.box.IsActive == true || mainCameraController is not { } cam)
        {
            return;
        }
        cam.SetFollowTarget(null);
        cam.LookAt(hitPoint, true, 0.8f);
    }

    public virtual void OnLeftMouseClickOutside(Vector3 point)
    {
    }

    public virtual void OnRightMouseClick(Vector3 hitPoint)
    {
        var units = gameMgr?.SelectionMgr?.selected.GetEntitiesList(EntityTypes.unit, true, true).OfType<Unit>().ToList();
        if (units is { Count: > 0 } && gameMgr?.MvtMgr is { } movement)
        {
            movement.Move(units, hitPoint, 0f, null, InputMode.movement, true);
        }
    }

    /// <summary>Puts the cursor frame over the minimap point of a field position.</summary>
    public void UpdateCursorPosition(Vector3 newPosition)
    {
        if (cursor is null || canvas is null || mainCameraController is not { } cam || cam.WorldToMinimap(newPosition) is not { } uv)
        {
            return;
        }
        var size = canvas.sizeDelta;
        cursor.anchorMin = cursor.anchorMax = Vector2.Zero;
        cursor.pivot = new Vector2(0.5f, 0.5f);
        cursor.anchoredPosition = new Vector2(uv.X * size.X, uv.Y * size.Y);
    }
}

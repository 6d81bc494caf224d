using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Lets a card's hidden model be dragged over the ground under the pointer: pressed on the card,
/// it follows the pointer once the pointer's ground point moved a unit away, and the release tells
/// where it was let go. The card decides what a drop does.
/// </summary>
public sealed class DragableUIPlaceholder : Behaviour
{
    /// <summary>How far (world units) the pointer's ground point moves before the press becomes a drag.</summary>
    public const float DragStartDistance = 1f;

    /// <summary>Hands out the card's hidden model, making one when there is none.</summary>
    public Func<GameObject?>? placeholderSource;
    public Quaternion spawnRot = Quaternion.Identity;
    public Action<Vector3, bool>? onPlaced;
    public Action<Transform>? onStartDrag;
    public Action<Transform>? onDrag;
    public string? areaTag;
    /// <summary>Whether the drop lies in the player's area, when no area tag says it.</summary>
    public Func<Vector3, bool>? isInsideArea;
    public bool disableCameraPanInput = true;
    public Image? transitionImg;
    public Color oriClr = Color.white;
    public bool isSelected;
    public bool activateDragMode;
    public bool beginDragExecuted;
    public Vector3 lastMousePos;

    private GameObject? dragged;

    public void Setup(Func<GameObject?> source, Quaternion rotation, Action<Transform>? startDrag, Action<Transform>? drag,
        Action<Vector3, bool>? placed, string? tag, bool disableCamera)
    {
        placeholderSource = source;
        spawnRot = rotation;
        onStartDrag = startDrag;
        onDrag = drag;
        onPlaced = placed;
        areaTag = tag;
        disableCameraPanInput = disableCamera;
        if (transitionImg is not null)
        {
            oriClr = transitionImg.color;
        }
    }

    public bool IsReady() => placeholderSource is not null;

    public void X_OnMouseDown()
    {
        if (!IsReady())
        {
            return;
        }
        dragged = placeholderSource!();
        if (disableCameraPanInput && InGameUtility.Ins?.gameManager?.CamMgr is { } cam)
        {
            cam.enabled = false;
        }
        isSelected = true;
        activateDragMode = false;
        lastMousePos = GetMousePos() ?? Vector3.Zero;
        beginDragExecuted = false;
    }

    protected override void Update()
    {
        if (!isSelected)
        {
            return;
        }
        if (!Input.GetMouseButton(0))
        {
            X_OnMouseUp();
            return;
        }
        if (activateDragMode)
        {
            X_OnMouseDrag();
        }
        else if (GetMousePos() is { } point && Vector3.Distance(point, lastMousePos) >= DragStartDistance)
        {
            activateDragMode = true;
            if (transitionImg is not null)
            {
                transitionImg.color = new Color(oriClr.r * 0.5f, oriClr.g * 0.5f, oriClr.b * 0.5f, oriClr.a);
            }
        }
    }

    public void X_OnMouseDrag()
    {
        if (dragged is null || !EngineObject.IsAlive(dragged) || GetMousePos() is not { } point)
        {
            return;
        }
        dragged.SetActive(true);
        dragged.transform.position = point;
        dragged.transform.rotation = spawnRot;
        if (!beginDragExecuted)
        {
            beginDragExecuted = true;
            onStartDrag?.Invoke(dragged.transform);
        }
        else
        {
            onDrag?.Invoke(dragged.transform);
        }
    }

    public void X_OnMouseUp()
    {
        if (activateDragMode && dragged is not null && EngineObject.IsAlive(dragged) && dragged.activeSelf)
        {
            var at = dragged.transform.position;
            bool inside = string.IsNullOrEmpty(areaTag) ? isInsideArea?.Invoke(at) ?? true : IsInsideArea(areaTag);
            dragged.SetActive(false);
            onPlaced?.Invoke(at, inside);
        }
        isSelected = false;
        activateDragMode = false;
        dragged = null;
        if (transitionImg is not null)
        {
            transitionImg.color = oriClr;
        }
        if (disableCameraPanInput && InGameUtility.Ins?.gameManager?.CamMgr is { } cam)
        {
            cam.enabled = true;
        }
    }

    /// <summary>The ground point under the pointer.</summary>
    public static Vector3? GetMousePos()
    {
        var pointer = Input.mousePosition;
        return SelectionManager.GroundPoint(new Vector2(pointer.X, pointer.Y));
    }

    /// <summary>Whether a ray along −z through the dragged model meets an object with the tag on the "ToBePlaced" layer.</summary>
    public bool IsInsideArea(string tag)
    {
        if (dragged is null)
        {
            return false;
        }
        int layer = Fivefold.Engine.Physics.LayerMask.NameToLayer("ToBePlaced");
        if (layer < 0)
        {
            return false;
        }
        var from = dragged.transform.position + new Vector3(0f, 0f, 30f);
        return Fivefold.Engine.Physics.Physics.Raycast(from, new Vector3(0f, 0f, -1f), out var hit, 30f, 1 << layer)
            && hit.transform?.gameObject.tag == tag;
    }
}

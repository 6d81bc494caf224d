using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// The rectangle drawn over the battlefield to select many units at once. It does nothing per
/// frame: whoever drives it calls <see cref="OnDrawingProgress"/> while the pointer is held and
/// <see cref="OnDrawingComplete"/> when it is let go.
/// </summary>
public sealed class SelectionBox
{
    public RectTransform? canvasTransform;
    public RectTransform? image;
    public float minSize = 10f;
    public bool isDrawing;
    public Vector3 initialMousePosition;
    public Vector3 finalMousePosition;
    public SelectionManager? manager;
    public GameManager? gameMgr;

    /// <summary>Whether a box at least the minimum size is drawn.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Whether the pointer is drawing a box this moment.</summary>
    public bool IsCurrentlyActive => isDrawing && IsActive;

    /// <summary>Whether something the player sees (the spell book's area mark) forbids drawing; set by the HUD.</summary>
    public Func<bool>? isAreaMarkShown;

    /// <summary>The spell book's area mark is out (a spell waits for its target point): no box is drawn then.</summary>
    private static bool IsSpellAreaMarkShown() => InGameUtility.Ins?.aoeMark is { gameObject.activeInHierarchy: true };

    public void Init(SelectionManager selectionManager, GameManager game)
    {
        manager = selectionManager;
        gameMgr = game;
        minSize = Math.Max(minSize, 0f);
        Disable();
    }

    public void Disable()
    {
        isDrawing = false;
        IsActive = false;
        image?.gameObject.SetActive(false);
    }

    /// <summary>The minimap's own test, or the camera's minimap rectangle in a battle without a minimap controller.</summary>
    private bool IsPointerOverMinimap(Vector3 pointer) => gameMgr?.CamMgr is { } cam
        && (cam.minimapController is { } minimap ? minimap.IsMouseOverMinimap(out _) : cam.IsOverMinimap(new Vector2(pointer.X, pointer.Y)));

    /// <summary>Starts a box at the pointer, or grows the one being drawn to the pointer.</summary>
    public void OnDrawingProgress()
    {
        var pointer = Input.mousePosition;
        if (!isDrawing)
        {
            if (IsPointerOverMinimap(pointer) || (isAreaMarkShown?.Invoke() ?? IsSpellAreaMarkShown()))
            {
                return;
            }
            isDrawing = true;
            initialMousePosition = pointer;
        }
        finalMousePosition = pointer;
        var size = new Vector2(MathF.Abs(finalMousePosition.X - initialMousePosition.X), MathF.Abs(finalMousePosition.Y - initialMousePosition.Y));
        if (size.X < minSize && size.Y < minSize)
        {
            return;
        }
        IsActive = true;
        if (image is null)
        {
            return;
        }
        image.gameObject.SetActive(true);
        float scale = image.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        var min = new Vector2(MathF.Min(initialMousePosition.X, finalMousePosition.X), MathF.Min(initialMousePosition.Y, finalMousePosition.Y));
        image.anchorMin = image.anchorMax = image.pivot = Vector2.Zero;
        image.anchoredPosition = min / scale;
        image.sizeDelta = size / scale;
    }

    /// <summary>The screen rectangle of the box being drawn.</summary>
    public Rect ScreenRect => new(
        MathF.Min(initialMousePosition.X, finalMousePosition.X), MathF.Min(initialMousePosition.Y, finalMousePosition.Y),
        MathF.Abs(finalMousePosition.X - initialMousePosition.X), MathF.Abs(finalMousePosition.Y - initialMousePosition.Y));

    /// <summary>A box of the minimum size or more selects every active unit of the player inside it; answers how many.</summary>
    public int OnDrawingComplete()
    {
        int added = 0;
        var rect = ScreenRect;
        if (IsActive && (rect.width >= minSize || rect.height >= minSize) && manager is not null && Camera.main is { } cam)
        {
            manager.selected.RemoveAll();
            ArmyBase.OnNonSkilledUnitSelected();
            foreach (var unit in GameManager.PlayerFactionMgr?.GetUnits().ToArray() ?? [])
            {
                // Units standing on the grid wait for their wave: they are not in the field to be boxed.
                if (!EngineObject.IsAlive(unit) || unit.IsDestroyed || unit.EntityHealthComp.IsDead() || !unit.gameObject.activeInHierarchy
                    || unit.ArmyBase is ArmyUnit { isActivated: false })
                {
                    continue;
                }
                var at = unit.GetSelection()?.transform.position ?? unit.transform.position;
                var screen = cam.WorldToScreenPoint(at);
                if (screen.Z > 0f && rect.Contains(new Vector2(screen.X, screen.Y)) && manager.selected.Add(unit, SelectionTypes.multiple))
                {
                    added++;
                }
            }
        }
        Disable();
        return added;
    }
}

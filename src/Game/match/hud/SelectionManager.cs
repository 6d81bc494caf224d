using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// Reads the first finger (the mouse in the window) each frame and turns it into a selection,
/// a drag of a bought unit over the placement grid while the shop is open, or nothing when the
/// finger is over the HUD.
/// </summary>
public class SelectionManager : Behaviour
{
    public Vector4 freeSelectionColor = MatchColors.black;
    public float flashTime = 1f;
    public float flashRepeatTime = 0.2f;
    public Vector4 friendlyFlashColor = MatchColors.green;
    public Vector4 enemyFlashColor = MatchColors.red;
    public float doubleClickSelectRange = 1f;
    public KeyCode multipleSelectionKey = KeyCode.LeftControl;
    public KeyCode camFollowKey = KeyCode.Space;
    public bool camFollowIterate = true;
    public int rayLayerMask = Physics.DefaultRaycastLayers;
    public readonly SelectedEntities selected = new();
    public readonly SelectionBox box = new();

    public SelectionBox Box => box;

    public SelectedEntities Selected => selected;

    /// <summary>
    /// A press on open ground while the shop is closed draws a selection box as it moves (the
    /// camera does not pan then); with the shop open the same drag pans the view.
    /// </summary>
    public bool isBoxSelecting { get; private set; }

    public Entity? camFollowEntity;
    public int nextCamFollowID;
    public List<Entity> camFollowEntities = new();
    public Vector3 lastMousePos;
    public float touchLastTime;

    /// <summary>Where an own grid unit may be dropped while dragged; set by the HUD for the local team.</summary>
    public Func<Vector3, Vector3>? dragDropFilter;

    /// <summary>Whether the unit shop is open; set by the match HUD.</summary>
    public Func<bool>? isShopOpen;

    private GameManager? gameMgr;
    /// <summary>Pixels the finger must travel before a press on a placed unit drags it.</summary>
    public const float DragThreshold = 8f;

    private Entity? pressedEntity;
    private bool pressedOnUI;
    private bool dragMoved;
    private Vector2 pressPosition;

    public bool MultipleSelectionKeyDown { get; set; }

    /// <summary>The idle-units key; its enabled flag is not consulted, the key alone selects.</summary>
    public IdleUnitsSelection idleUnitsSelection;

    /// <summary>Selects every idle unit of the player (only builders and collectors with the workers-only setting).</summary>
    public void SelectIdleUnits()
    {
        selected.RemoveAll();
        foreach (var unit in GameManager.PlayerFactionMgr?.GetUnits().ToArray() ?? [])
        {
            if (EngineObject.IsAlive(unit) && unit.IsIdle()
                && (!idleUnitsSelection.workersOnly || unit.BuilderComp is not null || unit.CollectorComp is not null))
            {
                selected.Add(unit, SelectionTypes.multiple);
            }
        }
    }

    /// <summary>The bought unit being dragged over the grid, or none.</summary>
    public Unit? cachedDragObj { get; private set; }

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        selected.Init(this);
        box.Init(this, gameMgr);
        CustomEvents.EntityDeselected += OnEntityDeselected;
    }

    protected override void OnDestroy() => CustomEvents.EntityDeselected -= OnEntityDeselected;

    public void OnEntityDeselected(Entity entity)
    {
        if (ReferenceEquals(entity, camFollowEntity))
        {
            ResetCameraFollow();
        }
    }

    public void ResetCameraFollow()
    {
        camFollowEntity = null;
        nextCamFollowID = 0;
        gameMgr?.CamMgr?.SetFollowTarget(null);
    }

    /// <summary>The follow key walks through the selection, one entity per press.</summary>
    public void UpdateCameraFollow()
    {
        if (!Input.GetKeyDown(camFollowKey) || selected.Count == 0 || gameMgr?.CamMgr is not { } cam || cam.IsPanning())
        {
            return;
        }
        if (!cam.IsFollowingTarget())
        {
            ResetCameraFollow();
        }
        camFollowEntities = selected.GetEntitiesList(EntityTypes.none, false, false);
        if (nextCamFollowID >= camFollowEntities.Count)
        {
            nextCamFollowID = 0;
        }
        camFollowEntity = camFollowEntities[nextCamFollowID];
        cam.SetFollowTarget(camFollowEntity.transform);
        if (camFollowIterate)
        {
            nextCamFollowID = (nextCamFollowID + 1) % camFollowEntities.Count;
        }
    }

    protected override void Update()
    {
        // A paused or ended battle takes no press on the field: with the shop open such a press would
        // leave the shop's view, and closing the shop runs the newest back action, the pause's resume.
        if (gameMgr is null || GameManager.GameState != GameState.running)
        {
            return;
        }
        UpdateCameraFollow();
        MultipleSelectionKeyDown = Input.GetKey(multipleSelectionKey);
        if (idleUnitsSelection.key != KeyCode.None && Input.GetKeyDown(idleUnitsSelection.key))
        {
            SelectIdleUnits();
        }
        // While a building is carried the pointer belongs to the placement: no box, no tap, no deselection.
        if (Input.touchCount == 0 || gameMgr.PlacementMgr?.IsBuilding() == true)
        {
            return;
        }
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Canceled)
        {
            return;
        }
        if (touch.phase == TouchPhase.Began)
        {
            pressedOnUI = IsOverUI();
            if (pressedOnUI && isShopOpen?.Invoke() == true && gameMgr.CamMgr is { } cam && cam.IsOverMinimap(touch.position)
                && SpellBook.BookUnit is not { isGettingTarget: true } && InGameUtility.Ins?.curSkillUI is null
                && cam.MinimapToWorld(touch.position) is { } mapped)
            {
                // The map is the HUD's, so the field never hears this press; beside the own grid it
                // leaves the shop's view as a press on the field there does, and the camera can follow it.
                InGameUtility.Ins?.LeaveShopViewBesideOwnGrid(mapped);
            }
        }
        if (pressedOnUI && cachedDragObj is null)
        {
            if (touch.phase == TouchPhase.Ended)
            {
                pressedOnUI = false;
            }
            return;
        }
        var hit = CastTouch(touch.position, out var entity, out bool onGround);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                touchLastTime = Time.time;
                pressedEntity = entity;
                if (onGround && hit is { } ground)
                {
                    lastMousePos = ground.point;
                }
                dragMoved = false;
                pressPosition = touch.position;
                isBoxSelecting = isShopOpen?.Invoke() != true && entity is null && SpellBook.BookUnit is not { isGettingTarget: true }
                    && InGameUtility.Ins?.curSkillUI is null && gameMgr.CamMgr?.IsOverMinimap(touch.position) != true;
                if (isShopOpen?.Invoke() == true && entity is Unit unit && unit.FactionID == GameManager.PlayerFactionID && IsGridUnit(unit))
                {
                    cachedDragObj = unit;
                    // The unit's own drag steps (footprint, sell zone, edge pan) run from here on.
                    unit.GetComponent<DragObjectHelper>()?.EnableDragMode(true, false);
                }
                if (isShopOpen?.Invoke() == true && hit is { } pressed)
                {
                    // A press that aims a spell or a skill is its target only: it neither moves the
                    // shop's marker nor leaves the shop's view.
                    if (SpellBook.BookUnit is not { isGettingTarget: true } && InGameUtility.Ins?.curSkillUI is null)
                    {
                        InGameUtility.Ins?.OnShopGroundPressed(pressed.point);
                    }
                }
                else if (hit is { } other && other.collider?.gameObject is { } touched && touched.CompareTag(ShopTriggerTag))
                {
                    // Two presses within a short while on the shop's trigger are its double tap.
                    touched.GetComponent<ClickHelper>()?.OnMouseDownX();
                }
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (Vector2.Distance(touch.position, pressPosition) > DragThreshold)
                {
                    dragMoved = true;
                }
                if (isBoxSelecting && dragMoved)
                {
                    box.OnDrawingProgress();
                    break;
                }
                if (cachedDragObj is { } dragged && dragMoved && GroundPoint(touch.position) is { } point)
                {
                    var to = dragDropFilter?.Invoke(point) ?? point;
                    if (dragged.GetComponent<DragObjectHelper>() is { enabled: true } drag)
                    {
                        drag.CheckAreaAvailable(new Vector3(to.X, point.Y, to.Z), true);
                    }
                    else
                    {
                        dragged.transform.position = new Vector3(to.X, dragged.transform.position.Y, to.Z);
                    }
                }
                break;
            case TouchPhase.Ended:
                if (isBoxSelecting)
                {
                    isBoxSelecting = false;
                    if (box.isDrawing)
                    {
                        box.OnDrawingComplete();
                        pressedEntity = null;
                        break;
                    }
                }
                if (cachedDragObj is { } held)
                {
                    cachedDragObj = null;
                    var hud = GameplayUIManager.Ins;
                    bool onSellZone = dragMoved && hud?.IsPointerOverSellDropZone() == true;
                    held.GetComponent<DragObjectHelper>()?.EnableDragMode(false, false);
                    if (onSellZone && !held.IsDestroyed)
                    {
                        hud!.OnUnitDroppedOnSellZone(held);
                        break;
                    }
                    // A press on a placed unit that never moved it is a tap: the unit is selected.
                    if (!dragMoved)
                    {
                        selected.Add(held, SelectionTypes.single);
                    }
                    break;
                }
                // A spell waiting for its target takes the tapped ground point.
                if (!dragMoved && onGround && hit is { } target && SpellBook.BookUnit is { isGettingTarget: true } book)
                {
                    book.OnTargetGet(new Vector3(target.point.X, 0.01f, target.point.Z));
                    if (InGameUtility.Ins is { } director)
                    {
                        director.curSkillUI = null;
                    }
                    pressedEntity = null;
                    break;
                }
                // A tap: the entity under the finger when it went down and came up is selected alone.
                if (entity is not null && ReferenceEquals(entity, pressedEntity))
                {
                    selected.Add(entity, SelectionTypes.single);
                }
                else if (entity is null && onGround)
                {
                    selected.RemoveAll();
                }
                pressedEntity = null;
                break;
        }
    }

    public const string ShopTriggerTag = "ShopTrigger";

    /// <summary>
    /// Orders the player's own selected units to a point. No type: a terrain attack when its key is
    /// held (then false, as no move was ordered), else a move. Attack: a forced terrain attack. Movement: a move.
    /// </summary>
    public bool OnSelectedUnitsAction(Vector3 point, TaskTypes type)
    {
        var units = selected.GetEntitiesList(EntityTypes.unit, false, true).OfType<Unit>().ToList();
        if (units.Count == 0)
        {
            return false;
        }
        var attacks = gameMgr?.AttackMgr;
        switch (type)
        {
            case TaskTypes.none:
                if (attacks?.LaunchTerrainAttack(units, point, false) == true)
                {
                    return false;
                }
                return Move(units, point);
            case TaskTypes.attack:
                attacks?.LaunchTerrainAttack(units, point, true);
                return true;
            case TaskTypes.movement:
                return Move(units, point);
            default:
                return false;
        }
    }

    private bool Move(List<Unit> units, Vector3 point)
    {
        if (gameMgr?.MvtMgr is not { } movement)
        {
            return false;
        }
        movement.Move(units, point, 0f, null, InputMode.movement, true);
        return true;
    }

    public static bool IsGridUnit(Unit unit) => unit.ArmyBase is ArmyUnit { isGridUnit: true };

    private static bool IsOverUI() => EventSystem.current?.IsPointerOverGameObject() == true;

    /// <summary>The nearest selectable entity under a screen point, and whether the ray met anything at all.</summary>
    public RaycastHit? CastTouch(Vector2 screen, out Entity? entity, out bool hitAnything)
    {
        entity = null;
        hitAnything = false;
        if (Camera.main is not { } cam)
        {
            return null;
        }
        var hits = Physics.RaycastAll(cam.ScreenPointToRay(screen), float.PositiveInfinity, rayLayerMask, QueryTriggerInteraction.Collide);
        RaycastHit? nearest = null;
        foreach (var hit in hits.OrderBy(h => h.distance))
        {
            nearest ??= hit;
            hitAnything = true;
            var found = hit.transform?.GetComponentInParent<Entity>();
            if (found?.GetSelection() is { } selection && selection.CanSelect())
            {
                entity = found;
                return hit;
            }
        }
        return nearest;
    }

    /// <summary>The ground point under a screen point: the ray's crossing of the ground plane.</summary>
    public static Vector3? GroundPoint(Vector2 screen)
    {
        if (Camera.main is not { } cam)
        {
            return null;
        }
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.direction.Y) < 1e-5f)
        {
            return null;
        }
        float t = -ray.origin.Y / ray.direction.Y;
        return t < 0f ? null : ray.origin + ray.direction * t;
    }

    /// <summary>A second tap on an own unit adds its like neighbours within range to the selection.</summary>
    public void SelectFactionEntitiesInRange(FactionEntity source)
    {
        if (source.FactionID != GameManager.PlayerFactionID || source.FactionMgr is not { } faction)
        {
            return;
        }
        foreach (var unit in faction.GetUnits().ToArray())
        {
            if (unit.EntityHealthComp.IsDead() || unit.GetCode() != source.GetCode())
            {
                continue;
            }
            if (Vector3.Distance(unit.transform.position, source.transform.position) > doubleClickSelectRange)
            {
                continue;
            }
            if (selected.Add(unit, SelectionTypes.multiple))
            {
                GameplayUIManager.Ins?.ShowOrUpdateUnitCard(unit, true);
                if (!ReferenceEquals(unit, source))
                {
                    FlashSelection(unit, true);
                }
            }
        }
    }

    /// <summary>Whether an entity is selected: with <paramref name="only"/> as the one selection, with <paramref name="playerFaction"/> also the player's (or nobody's).</summary>
    public static bool IsSelected(SelectionEntity? selection, bool only, bool playerFaction)
    {
        if (selection is null || !selection.IsSelected || (only && !selection.IsSelectedOnly))
        {
            return false;
        }
        return !playerFaction || selection.FactionEntity is null || selection.FactionEntity.FactionID == GameManager.PlayerFactionID;
    }

    public Vector4 GetFreeSelectionColor() => freeSelectionColor;

    /// <summary>Adds every unit of the player with the code to the selection; answers those that were added.</summary>
    public List<FactionEntity> SelectAllByFactionEntities(int factionId, string code)
    {
        var added = new List<FactionEntity>();
        if (factionId != GameManager.PlayerFactionID)
        {
            return added;
        }
        foreach (var unit in GameManager.PlayerFactionMgr?.GetUnits().ToArray() ?? [])
        {
            if (unit.GetCode() == code && selected.Add(unit, SelectionTypes.multiple))
            {
                added.Add(unit);
            }
        }
        return added;
    }

    public void RemoveAllSelectedByEntities(int factionId, string code)
    {
        if (factionId != GameManager.PlayerFactionID)
        {
            return;
        }
        foreach (var unit in GameManager.PlayerFactionMgr?.GetUnits().ToArray() ?? [])
        {
            if (unit.GetCode() == code)
            {
                selected.Remove(unit);
            }
        }
    }

    public void FlashSelection(Entity entity, bool isFriendly) =>
        entity.EnableSelectionFlash(flashTime, flashRepeatTime, isFriendly ? friendlyFlashColor : enemyFlashColor);
}

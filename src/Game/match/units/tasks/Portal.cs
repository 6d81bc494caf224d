/*
 * Handles both ends of a trip and the double click that shows the other end. Move checks a unit
 * and walks it to this portal, and Add then transfers it to targetPortal. Clicks are paired by
 * OnMouseClick and Update, which share clickedOnce and doubleClickTimer. Nothing works until Init
 * has set IsActive.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>A building that sends units to its linked portal elsewhere on the map.</summary>
public class Portal : Behaviour
{
    public const float DoubleClickWindow = 0.5f;

    public Building? building;
    public Transform? spawnPosition;
    public Transform? gotoPosition;
    public Portal? targetPortal;
    public bool allowAllUnits = true;
    public bool allowInListOnly;
    public CodeCategoryField codesList = new();
    public AudioClip? teleportAudio;
    /// <summary>
    /// Seconds left for the second click; it has meaning only while clickedOnce is true.
    /// </summary>
    public float doubleClickTimer;
    public bool clickedOnce;
    private GameManager? gameMgr;

    public bool IsActive { get; private set; }

    public void Init(GameManager gameMgr, Building owner)
    {
        this.gameMgr = gameMgr;
        building = owner;
        IsActive = true;
    }

    /// <summary>
    /// Falls back to the portal's own position when no spawn point is set.
    /// </summary>
    public Vector3 GetSpawnPosition() => (spawnPosition ?? transform).position;

    public ErrorMessage Move(Unit unit, bool playerCommand)
    {
        if (targetPortal?.spawnPosition is null)
        {
            return ErrorMessage.targetPortalMissing;
        }
        // A portal without a building, or with a free one, is open to units of every faction.
        if (!IsActive || (building is not null && !building.IsFree() && unit.FactionID != building.FactionID))
        {
            return ErrorMessage.noFactionAccess;
        }
        if (!IsUnitAllowed(unit))
        {
            return ErrorMessage.entityNotAllowed;
        }
        // The walk leads to this portal's own spawn point, not to the linked one.
        gameMgr?.MvtMgr?.Move(unit, GetSpawnPosition(), 0f, building, InputMode.portal, playerCommand);
        return ErrorMessage.none;
    }

    /// <summary>Sends a unit through: it appears at the linked portal and walks on to its go-to point.</summary>
    public void Add(Unit unit)
    {
        if (!IsActive || targetPortal is null)
        {
            return;
        }
        unit.gameObject.SetActive(false);
        // The position changes while the object is inactive, and the event follows reactivation,
        // so listeners find the unit active at the linked portal.
        unit.transform.position = targetPortal.GetSpawnPosition();
        unit.gameObject.SetActive(true);
        CustomEvents.OnUnitTeleport(this, targetPortal, unit);
        if (targetPortal.gotoPosition is { } go)
        {
            gameMgr?.MvtMgr?.Move(unit, go.position, 0f, null, InputMode.movement, false);
        }
    }

    public bool CanUsePortal(int factionID) => IsActive && (building is null || building.IsFree() || building.FactionID == factionID);

    public bool IsUnitAllowed(Unit unit)
    {
        if (allowAllUnits)
        {
            return true;
        }
        bool listed = codesList.Contains(unit.GetCode(), unit.GetCategory());
        // The same list works both ways: a listed unit passes when allowInListOnly is true and is
        // refused when it is false.
        return allowInListOnly ? listed : !listed;
    }

    public void OnMouseClick()
    {
        if (!IsActive)
        {
            return;
        }
        // The first click only opens the window. A second one 0.3 seconds later completes the
        // pair, while one after 0.6 seconds counts as a new first click.
        if (!clickedOnce)
        {
            clickedOnce = true;
            doubleClickTimer = DoubleClickWindow;
            return;
        }
        clickedOnce = false;
        if (targetPortal is not null)
        {
            // No unit takes part in a double click, so listeners receive null for it.
            CustomEvents.OnPortalDoubleClick(this, targetPortal, null!);
            AudioManager.Play(gameMgr?.GetGeneralAudioSource(), teleportAudio, false);
            gameMgr?.CamMgr?.LookAt(targetPortal.transform.position, true, 0.1f);
        }
    }

    protected override void Update()
    {
        if (!clickedOnce)
        {
            return;
        }
        doubleClickTimer -= Time.deltaTime;
        if (doubleClickTimer <= 0f)
        {
            clickedOnce = false;
        }
    }
}

/*
 * Carries a throwaway copy of a building template under the pointer until the player confirms or
 * cancels. StartPlacingBuilding checks limits, requirements and resources, then creates
 * currentBuilding; Update moves, turns and tests it and passes a click on to TryPlace.
 * PlaceBuilding pays, has the building manager create the real building where the copy stands, and
 * destroys the copy. Init must run first, since no placement starts without a game manager.
 * lastBuildingID is an index into buildings and links the copy to its template.
 */
using Fivefold.Engine.Audio;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Varrow;

/// <summary>
/// The local player's building placement mode: pick a placeable building, carry a placement
/// instance of it under the pointer, turn it, and confirm (pay and build it) or cancel.
/// </summary>
public class BuildingPlacement : Behaviour
{
    public List<Building> buildings = new();
    public float buildingYOffset = 0.01f;
    public float groundMaxDistance = 1.5f;
    public bool holdAndSpawnEnabled;
    public KeyCode holdAndSpawnKey = KeyCode.LeftShift;
    public bool canRotate = true;
    public KeyCode positiveRotationKey = KeyCode.R;
    public KeyCode negativeRotationKey = KeyCode.R;
    public float rotationSpeed = 1f;
    public AudioClip? placeBuildingAudio;
    public int lastBuildingID = -1;
    private GameManager? gameMgr;

    /// <summary>The placement instance being carried; none while not placing.</summary>
    public Building? currentBuilding { get; private set; }

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public List<Building> GetBuildings() => buildings;

    /// <summary>
    /// Null for an index out of range, including the initial lastBuildingID of -1, so callers test
    /// the result instead of the index.
    /// </summary>
    public Building? GetBuilding(int index) => index >= 0 && index < buildings.Count ? buildings[index] : null;

    public void AddBuildingRange(IEnumerable<Building> newBuildings) => buildings.AddRange(newBuildings);

    public float GetBuildingYOffset() => buildingYOffset;

    public float GetGroundMaxDistnace() => groundMaxDistance;

    public bool IsBuilding() => currentBuilding is not null;

    /// <summary>A building upgrade puts its target in the place of the upgraded building.</summary>
    public void ReplaceBuilding(string code, Building? newBuilding)
    {
        if (newBuilding is null || newBuilding.GetCode() == code)
        {
            return;
        }
        // Runs backwards, so removing an entry shifts only those already visited. In [A, B, C],
        // replacing B by D gives [A, D, C]; replacing B by C gives [A, C], since a target already
        // listed is not inserted again.
        for (int i = buildings.Count - 1; i >= 0; i--)
        {
            if (buildings[i].GetCode() != code)
            {
                continue;
            }
            buildings.RemoveAt(i);
            if (!buildings.Contains(newBuilding))
            {
                buildings.Insert(i, newBuilding);
            }
        }
    }

    public void StartPlacingBuilding(int id)
    {
        var template = GetBuilding(id);
        var faction = GameManager.PlayerFactionMgr;
        if (template is null || gameMgr is null || faction is null)
        {
            return;
        }
        if (faction.HasReachedLimit(template.GetCode(), template.GetCategory()))
        {
            ShowError("Building " + template.GetName() + " has reached its placement limit");
            return;
        }
        if (!faction.CheckRequiredBuildings(template))
        {
            ShowError("Building requirements for " + template.GetName() + " are missing.");
            return;
        }
        // Compared with false because the result is null without a resource manager, and the
        // placement then goes on.
        if (gameMgr.ResourceMgr?.HasRequiredResources(template.GetResources(), GameManager.PlayerFactionID) == false)
        {
            ShowError("Not enough resources to launch task!");
            return;
        }
        // A new placement replaces the one being carried.
        DestroyCurrent();
        var copy = GameObject.Instantiate(template.gameObject, Vector3.Zero, template.transform.rotation);
        currentBuilding = copy.GetComponent<Building>()!;
        lastBuildingID = id;
        currentBuilding.InitPlacementInstance(gameMgr, GameManager.PlayerFactionID, null);
        // currentBuilding is already set, so PointerHit leaves out the copy's own colliders. The
        // mask -1 covers all layers; without a hit the copy waits at the origin until MoveBuilding
        // finds a point.
        if (PointerHit(-1) is { } point)
        {
            currentBuilding.transform.position = point + new Vector3(0f, buildingYOffset, 0f);
        }
        // The selection stays: the selected builders are sent to the building once it is put down.
        gameMgr.SelectionMgr?.Box.Disable();
        CustomEvents.OnBuildingStartPlacement(currentBuilding);
    }

    protected override void Update()
    {
        if (currentBuilding is null)
        {
            return;
        }
        // The copy can be destroyed from elsewhere; dropping the reference ends placement mode
        // before a later step touches it.
        if (currentBuilding.IsDestroyed)
        {
            currentBuilding = null;
            return;
        }
        if (Input.GetMouseButtonUp(1) || Input.GetKeyUp(KeyCode.Escape))
        {
            Cancel();
            return;
        }
        MoveBuilding();
        RotateBuilding();
        // Runs after the move and the turn, so that the click below is judged by where the
        // building stands now.
        currentBuilding.PlacerComp?.CheckBuildingPos();
        if (currentBuilding.PlacerComp is { CanPlace: true } && Input.GetMouseButtonUp(0))
        {
            TryPlace();
        }
    }

    /// <summary>Confirms the carried building where it stands, when it is placeable and paid for.</summary>
    public bool TryPlace()
    {
        if (currentBuilding is null || currentBuilding.PlacerComp is not { CanPlace: true })
        {
            return false;
        }
        // Asked again, because resources may have been spent since the placement began.
        if (gameMgr?.ResourceMgr?.HasRequiredResources(currentBuilding.GetResources(), GameManager.PlayerFactionID) == false)
        {
            ShowError("Not enough resources for this building");
            return false;
        }
        PlaceBuilding();
        return true;
    }

    public void Cancel()
    {
        if (currentBuilding is null)
        {
            return;
        }
        // Raised before the copy is destroyed, so listeners can still read it.
        CustomEvents.OnBuildingStopPlacement(currentBuilding);
        DestroyCurrent();
    }

    /// <summary>
    /// Does not look at CanPlace or at the available resources itself; TryPlace checks both before
    /// calling.
    /// </summary>
    public void PlaceBuilding()
    {
        if (currentBuilding is null || gameMgr is null || GetBuilding(lastBuildingID) is not { } template)
        {
            return;
        }
        gameMgr.ResourceMgr?.UpdateRequiredResources(template.GetResources(), false, GameManager.PlayerFactionID);
        // The template is what gets built; the carried copy only lends its position, angle and
        // centre, so it has to exist until this call is done.
        gameMgr.BuildingMgr?.CreatePlacedInstance(template, currentBuilding.transform.position, currentBuilding.transform.eulerAngles.Y,
            currentBuilding.CurrentCenter, GameManager.PlayerFactionID, GodMode.Enabled, false);
        DestroyCurrent();
        AudioManager.Play(gameMgr.GetGeneralAudioSource(), placeBuildingAudio, false);
        if (holdAndSpawnEnabled && Input.GetKey(holdAndSpawnKey))
        {
            // Goes through the checks again, so holding the key gives no new copy once the limit
            // is reached or the resources run out.
            StartPlacingBuilding(lastBuildingID);
        }
    }

    public void MoveBuilding()
    {
        if (currentBuilding is null || PointerHit(gameMgr?.TerrainMgr?.GetGroundTerrainMask() ?? -1) is not { } point)
        {
            return;
        }
        var target = point + new Vector3(0f, buildingYOffset, 0f);
        // Compared before the move below, which would hide the difference; NewPos is raised only
        // when the spot changes.
        if (target != currentBuilding.transform.position && currentBuilding.PlacerComp is { } placer)
        {
            placer.NewPos = true;
        }
        currentBuilding.transform.position = target;
    }

    public void RotateBuilding()
    {
        if (!canRotate || currentBuilding is null)
        {
            return;
        }
        float direction = Input.GetKey(positiveRotationKey) ? 1f : Input.GetKey(negativeRotationKey) ? -1f : 0f;
        if (direction == 0f)
        {
            return;
        }
        var euler = currentBuilding.transform.eulerAngles;
        // Only the Y angle changes, so any tilt taken over from the template is kept.
        currentBuilding.transform.rotation = Geometry.Euler(euler.X, euler.Y + rotationSpeed * direction, euler.Z);
    }

    private void DestroyCurrent()
    {
        if (currentBuilding is not null && !currentBuilding.IsDestroyed)
        {
            // Removed at once and not at the end of the frame, so a placement that follows in the
            // same call does not meet the old copy.
            GameObject.DestroyImmediate(currentBuilding.gameObject);
        }
        currentBuilding = null;
    }

    // The first thing the camera sees under the pointer, the carried building excepted.
    private Vector3? PointerHit(int layerMask)
    {
        if (Camera.main is not { } camera)
        {
            return null;
        }
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        var hits = Physics.RaycastAll(ray, float.PositiveInfinity, layerMask);
        // RaycastAll promises no order, hence the sort by distance. IsChildOf is also true for the
        // transform itself, so both the root and the parts of the carried building are skipped;
        // otherwise it could be hit itself and creep towards the camera.
        var nearest = hits.Where(h => h.collider is { } c && (currentBuilding is null || !c.transform.IsChildOf(currentBuilding.transform)))
            .OrderBy(h => h.distance).ToArray();
        return nearest.Length > 0 ? nearest[0].point : null;
    }

    private void ShowError(string text) => gameMgr?.UIMgr?.ShowPlayerMessage(text, MessageType.error);
}

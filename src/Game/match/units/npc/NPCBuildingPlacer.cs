/*
 * Turns building requests into placed buildings, one at a time. OnBuildingPlacementRequest charges
 * the faction and stacks a hidden instance; StartPlacingNextBuilding takes the top one and resets
 * the timers. OnActiveUpdate counts those down, FixedUpdate moves the instance and tests the spot,
 * and a coroutine keeps it at terrain height. Each attempt ends in PlaceBuilding or
 * StopPlacingBuilding, and both deactivate before starting the next.
 */
using System.Collections;

namespace Varrow;

/// <summary>
/// Places the computer player's buildings: pays for one, drops a hidden placement instance near
/// what it is built around, circles and pushes it outwards until the placement test accepts the
/// spot, then builds it there. One building at a time, the newest request first.
/// </summary>
public class NPCBuildingPlacer : NPCComponent
{
    /// <summary>
    /// Entries here are already paid for and inactive until popped.
    /// </summary>
    public Stack<NPCPendingBuilding> pendingBuildings = new();
    public NPCPendingBuilding? currPendingBuilding;
    /// <summary>
    /// Time an instance circles before its spot is first tested.
    /// </summary>
    public FloatRange placementDelayRange = new(7f, 20f);
    public float placementDelayTimer;
    public float rotationSpeed = 50f;
    public FloatRange placementMoveReload = new(8f, 12f);
    public float placementMoveTimer;
    /// <summary>
    /// Added to the wait once per earlier push, so pushes grow rarer: the first wait is 8 to 12,
    /// the third 8 + 2 × 1.5 = 11 to 12 + 2 × 2.5 = 17.
    /// </summary>
    public FloatRange placementMoveReloadInc = new(1.5f, 2.5f);
    public int placementMoveReloadIncCount;
    public FloatRange moveDistance = new(0.5f, 1.5f);
    public float heightCheckReload = 0.2f;
    private Coroutine? heightCheck;

    public void OnBuildingPlacementRequest(Building building, GameObject? buildAround, float buildAroundRadius, Building? buildingCenter,
        float buildAroundDistance, bool rotate)
    {
        if (buildAround is null || buildingCenter is null || gameMgr is null)
        {
            Log.Error("Build Around object or Building Center for " + building.GetName() + " hasn't been specified in the Building Placement Request!");
            return;
        }
        // Charged at request time, so resources set aside for a waiting building cannot be spent
        // twice; StopPlacingBuilding gives them back.
        gameMgr.ResourceMgr?.UpdateRequiredResources(building.GetResources(), false, FactionID);
        var p = buildAround.transform.position;
        float height = (gameMgr.TerrainMgr?.SampleHeight(p, buildAroundRadius, 0) ?? p.Y) + (gameMgr.PlacementMgr?.GetBuildingYOffset() ?? 0f);
        var centre = new Vector3(p.X, height, p.Z);
        // Picks a random point on a circle around the object: at distance 10, an angle of 90
        // degrees gives an offset of about (0, 0, 10).
        float angle = GameRandom.Range(0f, 360f) * MathF.PI / 180f;
        var offset = new Vector3(buildAroundDistance * MathF.Cos(angle), 0f, buildAroundDistance * MathF.Sin(angle));
        var copy = GameObject.Instantiate(building.gameObject, centre + offset, building.transform.rotation);
        var instance = copy.GetComponent<Building>()!;
        instance.InitPlacementInstance(gameMgr, FactionID, buildingCenter.BorderComp);
        copy.SetActive(false);
        instance.ToggleModel(false);
        CustomEvents.OnBuildingStartPlacement(instance);
        pendingBuildings.Push(new NPCPendingBuilding
        {
            prefab = building, instance = instance, buildAroundPos = centre, buildAroundDistance = buildAroundDistance,
            center = buildingCenter, rotate = rotate,
        });
        // While a placement is running, the new request just waits on the stack.
        if (!IsActive)
        {
            StartPlacingNextBuilding();
            if (heightCheck is not null)
            {
                StopCoroutine(heightCheck);
            }
            heightCheck = StartCoroutine(HeightCheck(heightCheckReload));
        }
    }

    public void StartPlacingNextBuilding()
    {
        // Both callers that finish a placement have deactivated already, so an empty stack leaves
        // the component asleep and only the coroutine needs stopping.
        if (pendingBuildings.Count == 0)
        {
            currPendingBuilding = null;
            if (heightCheck is not null)
            {
                StopCoroutine(heightCheck);
                heightCheck = null;
            }
            return;
        }
        currPendingBuilding = pendingBuildings.Pop();
        currPendingBuilding.instance.gameObject.SetActive(true);
        currPendingBuilding.instance.ToggleModel(false);
        // A negative timer makes the first FixedUpdate push the instance outwards at once.
        placementMoveTimer = -1f;
        placementMoveReloadIncCount = 0;
        placementDelayTimer = placementDelayRange.getRandomValue();
        Activate();
    }

    protected override void OnActiveUpdate()
    {
        if (placementDelayTimer > 0f)
        {
            placementDelayTimer -= Time.deltaTime;
        }
        if (placementMoveTimer > 0f)
        {
            placementMoveTimer -= Time.deltaTime;
        }
    }

    protected override void FixedUpdate()
    {
        if (!IsActive || currPendingBuilding is not { } pending)
        {
            return;
        }
        var instance = pending.instance;
        // Pushes keep widening the circle, so leaving the border's size is what ends a search that
        // finds no valid spot.
        if (instance.IsDestroyed || pending.center.IsDestroyed || pending.center.BorderComp is not { } border
            || Vector3.Distance(instance.transform.position, pending.center.transform.position) > border.Size)
        {
            StopPlacingBuilding();
            return;
        }
        var t = instance.transform;
        if (placementMoveTimer <= 0f)
        {
            placementMoveTimer = placementMoveReload.getRandomValue() + placementMoveReloadInc.getRandomValue() * placementMoveReloadIncCount;
            placementMoveReloadIncCount++;
            var away = t.position - pending.buildAroundPos;
            // Normalizing a zero vector would give NaN, so a fixed direction stands in. The second
            // check covers an offset that was purely vertical and became zero once flattened.
            var direction = away == Vector3.Zero ? Vector3.UnitX : Vector3.Normalize(away);
            direction.Y = 0f;
            if (direction == Vector3.Zero)
            {
                direction = Vector3.UnitX;
            }
            t.position += direction * moveDistance.getRandomValue();
        }
        var rotation = t.rotation;
        // Degrees per second become radians per physics step: 50 × 0.02 s is 1 degree, about
        // 0.0175 radians.
        float step = rotationSpeed * Time.fixedDeltaTime * MathF.PI / 180f;
        var rel = t.position - pending.buildAroundPos;
        float cos = MathF.Cos(step), sin = MathF.Sin(step);
        // Turns the offset about the vertical axis, which keeps height and horizontal distance; a
        // quarter turn takes (10, 0, 0) to (0, 0, 10).
        t.position = pending.buildAroundPos + new Vector3(rel.X * cos - rel.Z * sin, rel.Y, rel.X * sin + rel.Z * cos);
        t.rotation = pending.rotate ? RTSHelper.GetLookRotation(t, pending.buildAroundPos, true, true) : rotation;
        if (placementDelayTimer <= 0f && instance.PlacerComp is { } placer)
        {
            placer.CheckBuildingPos();
            if (placer.CanPlace)
            {
                PlaceBuilding();
            }
        }
    }

    public void PlaceBuilding()
    {
        if (currPendingBuilding is not { } pending || gameMgr is null)
        {
            return;
        }
        // Position and angle are read first because the instance is destroyed before the real
        // building is created. Nothing is charged here, as the request has paid.
        var position = pending.instance.transform.position;
        float angle = pending.instance.transform.eulerAngles.Y;
        GameObject.DestroyImmediate(pending.instance.gameObject);
        gameMgr.BuildingMgr?.CreatePlacedInstance(pending.prefab, position, angle, pending.center.BorderComp, FactionID, false, false);
        Deactivate();
        StartPlacingNextBuilding();
    }

    public void StopPlacingBuilding()
    {
        // Refunds only while the instance still exists.
        if (currPendingBuilding is { instance: { IsDestroyed: false } instance })
        {
            CustomEvents.OnBuildingStopPlacement(instance);
            gameMgr?.ResourceMgr?.UpdateRequiredResources(instance.GetResources(), true, FactionID);
            GameObject.DestroyImmediate(instance.gameObject);
        }
        Deactivate();
        StartPlacingNextBuilding();
    }

    /// <summary>
    /// Changes only the height and leaves horizontal movement to FixedUpdate. The loop has no end
    /// of its own and runs until StartPlacingNextBuilding finds the stack empty.
    /// </summary>
    private IEnumerator HeightCheck(float waitTime)
    {
        while (true)
        {
            yield return new WaitForSeconds(waitTime);
            if (currPendingBuilding?.instance is { IsDestroyed: false } instance && gameMgr?.TerrainMgr is { } terrain)
            {
                var p = instance.transform.position;
                float y = terrain.SampleHeight(p, instance.GetRadius(), 1) + (gameMgr.PlacementMgr?.GetBuildingYOffset() ?? 0f);
                instance.transform.position = new Vector3(p.X, y, p.Z);
            }
        }
    }
}

/*
 * Lays a rectangle of pooled ground-tile sprites under a unit and finds where that rectangle may
 * stand. Setup takes tiles from the shared stack, sizes the box collider and fixes the height;
 * OnDestroy gives the tiles back. GetBetterPos clamps a wanted point into the spawn area, tries
 * the sides of other footprints when the point is taken, and snaps the result to a tile. Occupancy
 * is reckoned from the static live list, which Awake and OnDestroy keep, so Awake must run before
 * Setup.
 */
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// A bought unit's footprint on its player's spawn-place area: whole ground tiles drawn from the
/// shared tile pool, and the free-spot search that keeps it inside the area, off the other
/// footprints and aligned with the tiles.
/// </summary>
public class PlaceGrid : Behaviour
{
    static PlaceGrid() => ClassWide.Forgets(typeof(PlaceGrid), ForgetLive);

    public const float GRID_Y_POS = 0.048999995f;
    public const int layer = 8192;
    private const float OverlapInset = 0.15f;
    private const float SnapHalfExtent = 0.2f;
    private const float GoodEnoughDistance = 1.5f;

    /// <summary>
    /// Holds a footprint from Awake to OnDestroy, also while its collider is off or its object
    /// inactive; IsOccupied tests both itself.
    /// </summary>
    private static readonly List<PlaceGrid> live = new();

    public List<SpriteRenderer> mySr = new();
    public BoxCollider? box;
    public bool usedLook;

    /// <summary>Footprints on the footprint layer whose collider is on.</summary>
    public static IReadOnlyList<PlaceGrid> Live => live;

    internal static void ForgetLive() => live.Clear();

    public bool ColEnabled => box is { enabled: true };

    /// <summary>
    /// Width along world X and depth along world Z, the depth being kept in the box's Y; zero while
    /// there is no box.
    /// </summary>
    public Vector2 Size => box is null ? Vector2.Zero : new Vector2(box.size.X, box.size.Y);

    protected override void Awake()
    {
        box ??= gameObject.GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        live.Add(this);
    }

    protected override void OnDestroy()
    {
        live.Remove(this);
        var pool = InGameUtility.Ins?.thePlaceGridSrStack;
        foreach (var sr in mySr)
        {
            if (!EngineObject.IsAlive(sr))
            {
                continue;
            }
            // Detached and switched off before it goes back, so the next Setup can hang it under
            // another footprint.
            sr.transform.SetParent(null, true);
            sr.gameObject.SetActive(false);
            pool?.Push(sr);
        }
        mySr.Clear();
    }

    /// <summary>The footprint a unit carries as its child, or none.</summary>
    public static PlaceGrid? Of(ArmyBase? army) => army is null ? null : army.gameObject.GetComponentInChildren<PlaceGrid>(includeInactive: true);

    public void Setup(ArmyBase theArmy)
    {
        var radius = theArmy.itemData?.GridRadius ?? new Vector2(1, 1);
        Setup(theArmy.transform, radius.X, radius.Y);
    }

    public void Setup(Transform parent, float unitGridRadius_x, float unitGridRadius_y)
    {
        transform.SetParent(parent, false);
        // Offset of the first tile from the centre, so that the tiles lie evenly about it: a 3 by
        // 2 footprint gives (1, 0.5), with tiles at X 1, 0, -1 and Z 0.5, -0.5.
        var c = new Vector2(0.5f * unitGridRadius_x - 0.5f, 0.5f * unitGridRadius_y - 0.5f);
        int n = 0;
        for (int i = 0; i < unitGridRadius_x; i++)
        {
            int j = 0;
            for (; j < unitGridRadius_y; j++)
            {
                // n counts the tiles of finished columns, so n + j is this tile's index in mySr.
                // Tiles already held are kept, and a second Setup of the same size draws none.
                if (mySr.Count >= n + j + 1)
                {
                    continue;
                }
                var pool = InGameUtility.Ins?.thePlaceGridSrStack;
                if (pool is null || pool.Count == 0)
                {
                    Log.Error("SPRITE GRIDNYA KURANG!");
                    continue;
                }
                var sr = pool.Pop();
                sr.transform.SetParent(transform, false);
                sr.transform.localPosition = Vector3.Zero;
                mySr.Add(sr);
                sr.transform.position += new Vector3(c.X - i, 0f, c.Y - j);
                sr.gameObject.SetActive(true);
            }
            n += j;
        }
        box!.size = new Vector3(unitGridRadius_x, unitGridRadius_y, 0f);
        OnPosUpdated();
    }

    public void OnPosUpdated()
    {
        // The local reset comes first to bring the footprint back under its parent; only then is
        // the world height overwritten, whatever the parent's own height.
        transform.localPosition = Vector3.Zero;
        var p = transform.position;
        transform.position = new Vector3(p.X, GRID_Y_POS, p.Z);
    }

    public Vector3 GetBetterPos() => GetBetterPos(transform.position);

    /// <summary>
    /// Without tiles or a faction the point comes back unchanged. Past the first check, the bought
    /// units' colliders stay on and this one's stays off after the call.
    /// </summary>
    public Vector3 GetBetterPos(Vector3 atPos)
    {
        if (mySr.Count == 0)
        {
            return atPos;
        }
        var faction = InGameUtility.Ins?.VxFactionData;
        TurnOnAllUnitCollider(true);
        float a = box!.size.X / 2f;
        float b = box.size.Y / 2f;
        EnableCol(false);
        if (faction is null)
        {
            return atPos;
        }
        faction.GetSpawnPlaceLimit(out var min, out var max);
        float y = transform.position.Y;

        // Both ends shift by +0.5 before the half-size correction, as the tiles are laid out.
        float x = Math.Clamp(atPos.X, min.X + 0.5f, Math.Max(min.X + 0.5f, max.X + 0.5f));
        // The inner Math.Max keeps the upper bound from falling below the lower one, on which
        // Math.Clamp throws.
        float z = Math.Clamp(atPos.Z, min.Z + 0.5f, Math.Max(min.Z + 0.5f, max.Z + 0.5f));
        // Pulls the centre in until the whole width fits. With an area from -5 to 5 and a width of
        // 3, a wanted X of 7 is clamped to 5.5 above and becomes 3.5 here.
        if (x - a < min.X)
        {
            x = min.X + a;
        }
        else if (x + a > max.X)
        {
            x = max.X - a;
        }

        if (z - b < min.Z)
        {
            z = min.Z + b;
        }
        else if (z + b > max.Z)
        {
            z = max.Z - b;
        }

        var start = new Vector3(x, y, z);

        var result = start;
        if (IsOccupied(start, a, b))
        {
            // When no anchor offers a free side nearer than this, best stays at start and the
            // wanted point is kept although it is taken.
            float bestDistance = 100f;
            var best = start;
            var anchors = faction.purchasedUnit;
            for (int k = 0; k < anchors.Count && bestDistance > GoodEnoughDistance; k++)
            {
                var anchorArmy = anchors[k];
                if (!EngineObject.IsAlive(anchorArmy) || Of(anchorArmy) is not { } anchorGrid || ReferenceEquals(anchorGrid, this))
                {
                    continue;
                }
                var e = new Vector2(anchorGrid.Size.X / 2f, anchorGrid.Size.Y / 2f);
                var anchorPos = anchorArmy.transform.position;
                // Centres that put this footprint flush against the anchor, tried in the order +Z,
                // +X, -Z, -X; only the first free one is weighed, even if a later one is closer.
                Span<Vector3> sides =
                [
                    anchorPos + new Vector3(0, 0, e.Y + b),
                    anchorPos + new Vector3(e.X + a, 0, 0),
                    anchorPos - new Vector3(0, 0, e.Y + b),
                    anchorPos - new Vector3(e.X + a, 0, 0),
                ];
                foreach (var side in sides)
                {
                    var candidate = new Vector3(side.X, y, side.Z);
                    if (candidate.X - a < min.X || candidate.X + a > max.X || candidate.Z - b < min.Z || candidate.Z + b > max.Z)
                    {
                        continue;
                    }
                    if (IsOccupied(candidate, a, b))
                    {
                        continue;
                    }
                    float distance = Vector2.Distance(new Vector2(candidate.X, candidate.Z), new Vector2(start.X, start.Z));
                    if (distance < bestDistance)
                    {
                        bestDistance = distance;
                        best = candidate;
                    }
                    break;
                }
            }
            result = best;
        }
        return SnapToTile(result, faction, y);
    }

    /// <summary>The footprint-layer query: any other footprint with its collider on that the box touches.</summary>
    private bool IsOccupied(Vector3 at, float a, float b)
    {
        // The inset lets footprints touch: one 3 wide beside one 1 wide has centres 2 apart, and
        // 1.35 + 0.5 is 1.85, so the flush place counts as free.
        float hx = a - OverlapInset;
        float hz = b - OverlapInset;
        foreach (var other in live)
        {
            if (ReferenceEquals(other, this) || !other.ColEnabled || !other.gameObject.activeInHierarchy)
            {
                continue;
            }
            var p = other.transform.position;
            var half = other.Size / 2f;
            if (MathF.Abs(p.X - at.X) < hx + half.X && MathF.Abs(p.Z - at.Z) < hz + half.Y)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Snaps to the ground tile under the point; tiles are the whole cells of the spawn-place area.</summary>
    private Vector3 SnapToTile(Vector3 point, VxFactionData faction, float y)
    {
        faction.GetSpawnPlaceLimit(out var min, out var max);
        int columns = (int)MathF.Round(max.X - min.X);
        int rows = (int)MathF.Round(max.Z - min.Z);
        int i = (int)MathF.Floor(point.X - min.X);
        int j = (int)MathF.Floor(point.Z - min.Z);
        i = Math.Clamp(i, 0, Math.Max(columns - 1, 0));
        j = Math.Clamp(j, 0, Math.Max(rows - 1, 0));
        var tile = new Vector2(min.X + 0.5f + i, min.Z + 0.5f + j);
        // Floor alone leaves a point within 0.5 of its tile's centre. If the index clamp left it
        // 0.7 or more away, it is returned unsnapped.
        if (columns <= 0 || rows <= 0 || MathF.Abs(tile.X - point.X) >= 0.5f + SnapHalfExtent || MathF.Abs(tile.Y - point.Z) >= 0.5f + SnapHalfExtent)
        {
            return point;
        }
        float x = tile.X;
        float z = tile.Y;
        // An even size has its centre on a tile edge, so it moves half a tile towards the point:
        // with the tile centre at 1.5 and a width of 2, 1.7 gives 2 and 1.2 gives 1.
        if (box!.size.X % 2f == 0f)
        {
            x += point.X > tile.X ? 0.5f : -0.5f;
        }
        if (box.size.Y % 2f == 0f)
        {
            z += point.Z > tile.Y ? 0.5f : -0.5f;
        }
        return new Vector3(x, y, z);
    }

    public static void TurnOnAllUnitCollider(bool turnOn)
    {
        var list = InGameUtility.Ins?.VxFactionData?.purchasedUnit;
        if (list is null)
        {
            return;
        }
        // Edits the list in place, so a caller must not be enumerating it. Destroyed units that
        // are not null stay in it and are skipped below.
        list.RemoveAll(u => u is null);
        foreach (var army in list)
        {
            if (EngineObject.IsAlive(army) && Of(army) is { } grid)
            {
                grid.EnableCol(turnOn);
            }
        }
    }

    public void EnableCol(bool turnOn)
    {
        if (box is not null)
        {
            box.enabled = turnOn;
        }
    }

    public void SetUsed(bool isUsed) => usedLook = isUsed;

    /// <summary>
    /// Hiding also frees the ground, since IsOccupied passes over footprints that are not active.
    /// </summary>
    public void Show(bool show) => gameObject.SetActive(show);
}

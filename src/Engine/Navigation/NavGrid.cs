using System.Numerics;

namespace Fivefold.Engine.Navigation;

/// <summary>
/// The walkable ground as a grid of cells. Each cell holds an area and a count of the obstacles
/// standing on it: footprints are inflated by the agent radius, so agents can be treated as points
/// against the grid, and counts (not flags) let overlapping obstacles come and go in any order.
/// Paths are A* over 8 neighbours without corner cutting, then pulled straight by line of sight.
/// </summary>
public sealed class NavGrid
{
    private const byte NoGround = 255;
    private const float Diagonal = 1.41421356f;
    // A slightly greedy search: far fewer cells on open ground, and string pulling removes the small detours it may take.
    private const float HeuristicWeight = 1.2f;

    private readonly byte[] _area;
    private readonly ushort[] _blocked;
    private readonly List<int[]?> _carves = new();
    private readonly Stack<int> _freeCarves = new();
    private readonly List<int> _cellScratch = new();

    // A* state, stamped per search so nothing is cleared between queries.
    private struct SearchNode
    {
        public float G;
        public int Parent;
        public int Seen;
        public int Closed;
    }

    private struct HeapEntry
    {
        public float F;
        public float G;
        public int Cell;
    }

    private readonly SearchNode[] _nodes;
    private int _search;
    private HeapEntry[] _heap = new HeapEntry[1024];
    private int _heapCount;
    private int[] _cellPath = new int[256];

    // Passability per area mask, rebuilt when the grid changes: searches and sight lines read one byte per cell.
    private const int OpenCaches = 4;
    private readonly bool[]?[] _openCache = new bool[OpenCaches][];
    private readonly int[] _openCacheMask = new int[OpenCaches];
    private readonly int[] _openCacheVersion = new int[OpenCaches];
    private readonly long[] _openCacheUse = new long[OpenCaches];
    private long _openUse;
    private bool[] _open = Array.Empty<bool>();
    private int[] _turns = new int[64];

    public NavGrid(Vector3 origin, float width, float depth, float cellSize, float agentRadius)
    {
        if (!(cellSize > 0f) || !(width >= cellSize) || !(depth >= cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), "The grid needs a positive cell size no larger than the field.");
        }
        if (!(agentRadius >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "The agent radius cannot be negative.");
        }
        Origin = origin;
        CellSize = cellSize;
        AgentRadius = agentRadius;
        Width = (int)MathF.Ceiling(width / cellSize);
        Depth = (int)MathF.Ceiling(depth / cellSize);
        var cells = Width * Depth;
        _area = new byte[cells];
        _blocked = new ushort[cells];
        _nodes = new SearchNode[cells];
    }

    /// <summary>Corner of the grid with the smallest x and z; its y is the height of the ground.</summary>
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public float AgentRadius { get; }
    public int Width { get; }
    public int Depth { get; }
    public float Height => Origin.Y;

    /// <summary>Grows on every carve and release, so agents know their paths may be stale.</summary>
    public int Version { get; private set; }

    /// <summary>Cells visited by the last path query.</summary>
    public int LastSearchNodes { get; private set; }

    public int CellIndex(int x, int z) => z * Width + x;

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public void WorldToCell(Vector3 position, out int x, out int z)
    {
        x = (int)MathF.Floor((position.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((position.Z - Origin.Z) / CellSize);
    }

    public Vector3 CellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y, Origin.Z + (z + 0.5f) * CellSize);

    private Vector3 CellCenter(int cell) => CellCenter(cell % Width, cell / Width);

    /// <summary>Sets the area of every cell whose centre lies in the rectangle (NotWalkable removes ground).</summary>
    public void SetArea(Vector3 min, Vector3 max, int area)
    {
        if (area is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(area), area, "An area is a number from 0 to 31.");
        }
        ForCellsInRect(min, max, cell => _area[cell] = (byte)area);
        Version++;
    }

    /// <summary>Removes ground from a rectangle: nothing walks there and nothing carves it.</summary>
    public void ClearGround(Vector3 min, Vector3 max)
    {
        ForCellsInRect(min, max, cell => _area[cell] = NoGround);
        Version++;
    }

    private void ForCellsInRect(Vector3 min, Vector3 max, Action<int> action)
    {
        WorldToCell(min, out var x0, out var z0);
        WorldToCell(max, out var x1, out var z1);
        for (var z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                var c = CellCenter(x, z);
                if (c.X >= min.X && c.X <= max.X && c.Z >= min.Z && c.Z <= max.Z)
                {
                    action(CellIndex(x, z));
                }
            }
        }
    }

    public int GetArea(Vector3 position)
    {
        WorldToCell(position, out var x, out var z);
        if (!InBounds(x, z))
        {
            return -1;
        }
        var area = _area[CellIndex(x, z)];
        return area == NoGround ? -1 : area;
    }

    /// <summary>
    /// Areas laid over the whole field above the ground, such as the lane of flying units: an
    /// agent allowed one of them goes over every cell that has ground, whatever lies on it.
    /// </summary>
    public int OverFieldAreaMask { get; private set; }

    /// <summary>Lays an area over the whole field (see <see cref="OverFieldAreaMask"/>).</summary>
    public void LayAreaOverField(int area)
    {
        if (area is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(area), area, "An area is a number from 0 to 31.");
        }
        OverFieldAreaMask |= 1 << area;
        Version++;
    }

    private bool Passable(int cell, int areaMask)
    {
        var area = _area[cell];
        if ((areaMask & OverFieldAreaMask) != 0 && area != NoGround)
        {
            return true;
        }
        if (_blocked[cell] != 0)
        {
            return false;
        }
        return area != NoGround && area != NavAreas.NotWalkable && (areaMask & (1 << area)) != 0;
    }

    private bool Passable(int x, int z, int areaMask) => InBounds(x, z) && Passable(CellIndex(x, z), areaMask);

    public bool IsWalkable(Vector3 position, int areaMask = NavAreas.AllAreas)
    {
        WorldToCell(position, out var x, out var z);
        return Passable(x, z, areaMask);
    }

    public bool IsCarved(Vector3 position)
    {
        WorldToCell(position, out var x, out var z);
        return InBounds(x, z) && _blocked[CellIndex(x, z)] != 0;
    }

    // ---- carving ----

    /// <summary>Carves a box footprint (half sizes along its own x and z, turned by yaw degrees), inflated by the agent radius.</summary>
    public int CarveBox(Vector3 center, Vector2 halfSize, float yawDegrees)
    {
        var yaw = yawDegrees * (MathF.PI / 180f);
        var cos = MathF.Cos(yaw);
        var sin = MathF.Sin(yaw);
        var hx = MathF.Abs(halfSize.X);
        var hz = MathF.Abs(halfSize.Y);
        var reach = MathF.Sqrt(hx * hx + hz * hz) + AgentRadius;
        var r2 = AgentRadius * AgentRadius;
        return Carve(center, reach, p =>
        {
            // Into the box's own frame: a positive yaw turns +z toward +x.
            var dx = p.X - center.X;
            var dz = p.Z - center.Z;
            var lx = dx * cos - dz * sin;
            var lz = dx * sin + dz * cos;
            var ox = MathF.Max(0f, MathF.Abs(lx) - hx);
            var oz = MathF.Max(0f, MathF.Abs(lz) - hz);
            return ox * ox + oz * oz <= r2 && MathF.Abs(lx) < hx + AgentRadius && MathF.Abs(lz) < hz + AgentRadius;
        });
    }

    /// <summary>Carves a round footprint, inflated by the agent radius.</summary>
    public int CarveCircle(Vector3 center, float radius)
    {
        var reach = MathF.Abs(radius) + AgentRadius;
        var r2 = reach * reach;
        return Carve(center, reach, p =>
        {
            var dx = p.X - center.X;
            var dz = p.Z - center.Z;
            return dx * dx + dz * dz < r2;
        });
    }

    private int Carve(Vector3 center, float reach, Func<Vector3, bool> inside)
    {
        _cellScratch.Clear();
        WorldToCell(center - new Vector3(reach, 0, reach), out var x0, out var z0);
        WorldToCell(center + new Vector3(reach, 0, reach), out var x1, out var z1);
        for (var z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                if (inside(CellCenter(x, z)))
                {
                    var cell = CellIndex(x, z);
                    _blocked[cell]++;
                    _cellScratch.Add(cell);
                }
            }
        }
        var cells = _cellScratch.ToArray();
        int handle;
        if (_freeCarves.Count > 0)
        {
            handle = _freeCarves.Pop();
            _carves[handle] = cells;
        }
        else
        {
            handle = _carves.Count;
            _carves.Add(cells);
        }
        Version++;
        return handle;
    }

    /// <summary>Frees the cells of a carve; a handle freed twice is ignored.</summary>
    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_carves.Count || _carves[handle] is not { } cells)
        {
            return;
        }
        foreach (var cell in cells)
        {
            _blocked[cell]--;
        }
        _carves[handle] = null;
        _freeCarves.Push(handle);
        Version++;
    }

    // ---- queries ----

    /// <summary>Nearest walkable point within maxDistance (on the ground's height).</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, int areaMask, out Vector3 result)
    {
        WorldToCell(position, out var x, out var z);
        if (Passable(x, z, areaMask))
        {
            result = new Vector3(position.X, Origin.Y, position.Z);
            return true;
        }
        var rings = (int)MathF.Ceiling(maxDistance / CellSize);
        if (!NearestPassable(x, z, rings, areaMask, position, out var cell))
        {
            result = position;
            return false;
        }
        result = CellCenter(cell);
        if (Vector3.Distance(new Vector3(position.X, Origin.Y, position.Z), result) > maxDistance + CellSize)
        {
            result = position;
            return false;
        }
        return true;
    }

    private bool NearestPassable(int x, int z, int rings, int areaMask, Vector3 near, out int best)
    {
        best = -1;
        var bestDistance = float.MaxValue;
        x = Math.Clamp(x, -rings, Width + rings);
        z = Math.Clamp(z, -rings, Depth + rings);
        for (var ring = 1; ring <= rings; ring++)
        {
            for (var dz = -ring; dz <= ring; dz++)
            {
                var edge = dz == -ring || dz == ring;
                for (var dx = -ring; dx <= ring; dx += edge ? 1 : 2 * ring)
                {
                    var cx = x + dx;
                    var cz = z + dz;
                    if (!Passable(cx, cz, areaMask))
                    {
                        continue;
                    }
                    var c = CellCenter(cx, cz);
                    var d = (c.X - near.X) * (c.X - near.X) + (c.Z - near.Z) * (c.Z - near.Z);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = CellIndex(cx, cz);
                    }
                }
            }
            // A nearer cell can only sit one ring further out at most, so stop one ring after the first find.
            if (best >= 0 && ring * CellSize > MathF.Sqrt(bestDistance))
            {
                return true;
            }
        }
        return best >= 0;
    }

    /// <summary>Whether a straight walk from a to b stays on passable cells (corners between two cells count as blocked).</summary>
    public bool Raycast(Vector3 a, Vector3 b, int areaMask = NavAreas.AllAreas)
    {
        PrepareOpen(areaMask);
        return SightLine(a, b);
    }

    private bool SightLine(Vector3 a, Vector3 b)
    {
        var ax = (a.X - Origin.X) / CellSize;
        var az = (a.Z - Origin.Z) / CellSize;
        var bx = (b.X - Origin.X) / CellSize;
        var bz = (b.Z - Origin.Z) / CellSize;
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var endX = (int)MathF.Floor(bx);
        var endZ = (int)MathF.Floor(bz);
        if (!Open(x, z))
        {
            return false;
        }
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var deltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var deltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var maxX = dx != 0 ? (dx > 0 ? (x + 1 - ax) : (ax - x)) * deltaX : float.PositiveInfinity;
        var maxZ = dz != 0 ? (dz > 0 ? (z + 1 - az) : (az - z)) * deltaZ : float.PositiveInfinity;
        var guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            if (MathF.Abs(maxX - maxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be open, as no diagonal squeezes between two blocks.
                if (!Open(x + stepX, z) || !Open(x, z + stepZ))
                {
                    return false;
                }
                x += stepX;
                z += stepZ;
                maxX += deltaX;
                maxZ += deltaZ;
            }
            else if (maxX < maxZ)
            {
                x += stepX;
                maxX += deltaX;
            }
            else
            {
                z += stepZ;
                maxZ += deltaZ;
            }
            if (!Open(x, z))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Computes a path into the caller's path object. Returns false only when there is no path at all
    /// (start off the ground); an unreachable or blocked end gives a partial path to the nearest reachable cell.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        LastSearchNodes = 0;
        WorldToCell(start, out var sx, out var sz);
        var startPoint = new Vector3(start.X, Origin.Y, start.Z);
        if (!InBounds(sx, sz))
        {
            // A start off the grid, however far, walks in from the nearest point of the grid's edge.
            var edge = CellCenter(Math.Clamp(sx, 0, Width - 1), Math.Clamp(sz, 0, Depth - 1));
            startPoint = new Vector3((uint)sx < (uint)Width ? start.X : edge.X, Origin.Y, (uint)sz < (uint)Depth ? start.Z : edge.Z);
            sx = Math.Clamp(sx, 0, Width - 1);
            sz = Math.Clamp(sz, 0, Depth - 1);
        }
        if (!Passable(sx, sz, areaMask))
        {
            // An agent standing at the rim of a fresh carve steps to the nearest open cell first.
            var rings = (int)MathF.Ceiling((AgentRadius + CellSize) / CellSize) + 1;
            if (!NearestPassable(sx, sz, rings, areaMask, startPoint, out var snapped))
            {
                return false;
            }
            sx = snapped % Width;
            sz = snapped / Width;
            startPoint = CellCenter(snapped);
        }
        WorldToCell(end, out var ex, out var ez);
        var endPoint = new Vector3(end.X, Origin.Y, end.Z);
        var complete = true;
        if (!Passable(ex, ez, areaMask))
        {
            complete = false;
            var rings = Math.Max(Width, Depth);
            if (!NearestPassable(ex, ez, rings, areaMask, end, out var snapped))
            {
                return false;
            }
            ex = snapped % Width;
            ez = snapped / Width;
            endPoint = CellCenter(snapped);
        }

        var startCell = CellIndex(sx, sz);
        var goalCell = CellIndex(ex, ez);
        var reached = Search(startCell, goalCell, ex, ez, areaMask, out var bestCell);
        if (!reached)
        {
            complete = false;
            goalCell = bestCell;
            endPoint = CellCenter(bestCell);
        }

        var count = 0;
        for (var c = goalCell; ; c = _nodes[c].Parent)
        {
            if (count == _cellPath.Length)
            {
                Array.Resize(ref _cellPath, count * 2);
            }
            _cellPath[count++] = c;
            if (c == startCell)
            {
                break;
            }
        }
        Array.Reverse(_cellPath, 0, count);
        Smooth(startPoint, endPoint, count, path);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private void PrepareOpen(int areaMask)
    {
        var slot = -1;
        for (var i = 0; i < OpenCaches; i++)
        {
            if (_openCache[i] != null && _openCacheMask[i] == areaMask)
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            // Take an empty slot or the one used longest ago.
            slot = 0;
            for (var i = 0; i < OpenCaches; i++)
            {
                if (_openCache[i] == null)
                {
                    slot = i;
                    break;
                }
                if (_openCacheUse[i] < _openCacheUse[slot])
                {
                    slot = i;
                }
            }
            _openCache[slot] ??= new bool[_area.Length];
            _openCacheMask[slot] = areaMask;
            _openCacheVersion[slot] = Version - 1;
        }
        var open = _openCache[slot]!;
        if (_openCacheVersion[slot] != Version)
        {
            for (var cell = 0; cell < open.Length; cell++)
            {
                open[cell] = Passable(cell, areaMask);
            }
            _openCacheVersion[slot] = Version;
        }
        _openCacheUse[slot] = ++_openUse;
        _open = open;
    }

    private bool Open(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && _open[z * Width + x];

    private bool Search(int startCell, int goalCell, int gx, int gz, int areaMask, out int bestCell)
    {
        PrepareOpen(areaMask);
        _search++;
        if (_search == int.MaxValue)
        {
            Array.Clear(_nodes);
            _search = 1;
        }
        _heapCount = 0;
        _nodes[startCell].G = 0f;
        _nodes[startCell].Parent = startCell;
        _nodes[startCell].Seen = _search;
        bestCell = startCell;
        var bestH = Heuristic(startCell % Width, startCell / Width, gx, gz);
        Push(startCell, HeuristicWeight * bestH, 0f);
        var visited = 0;
        while (_heapCount > 0)
        {
            Pop(out var cell, out var g);
            ref var node = ref _nodes[cell];
            if (node.Closed == _search || g > node.G)
            {
                continue;
            }
            node.Closed = _search;
            visited++;
            if (cell == goalCell)
            {
                LastSearchNodes = visited;
                return true;
            }
            var x = cell % Width;
            var z = cell / Width;
            var h = Heuristic(x, z, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                bestCell = cell;
            }
            var east = Open(x + 1, z);
            var west = Open(x - 1, z);
            var north = Open(x, z + 1);
            var south = Open(x, z - 1);
            if (east)
            {
                Relax(cell, x + 1, z, g + 1f, gx, gz);
            }

            if (west)
            {
                Relax(cell, x - 1, z, g + 1f, gx, gz);
            }

            if (north)
            {
                Relax(cell, x, z + 1, g + 1f, gx, gz);
            }

            if (south)
            {
                Relax(cell, x, z - 1, g + 1f, gx, gz);
            }

            if (east && north && Open(x + 1, z + 1))
            {
                Relax(cell, x + 1, z + 1, g + Diagonal, gx, gz);
            }

            if (west && north && Open(x - 1, z + 1))
            {
                Relax(cell, x - 1, z + 1, g + Diagonal, gx, gz);
            }

            if (east && south && Open(x + 1, z - 1))
            {
                Relax(cell, x + 1, z - 1, g + Diagonal, gx, gz);
            }

            if (west && south && Open(x - 1, z - 1))
            {
                Relax(cell, x - 1, z - 1, g + Diagonal, gx, gz);
            }
        }
        LastSearchNodes = visited;
        return false;
    }

    private void Relax(int from, int x, int z, float g, int gx, int gz)
    {
        var cell = CellIndex(x, z);
        ref var node = ref _nodes[cell];
        if (node.Closed == _search || (node.Seen == _search && g >= node.G))
        {
            return;
        }
        node.Seen = _search;
        node.G = g;
        node.Parent = from;
        Push(cell, g + HeuristicWeight * Heuristic(x, z, gx, gz), g);
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    // Binary heap ordered by f, ties to the larger g (nearer the goal), which keeps straight runs cheap.
    private static bool Before(float fa, float ga, float fb, float gb) => fa < fb || (fa == fb && ga > gb);

    private void Push(int cell, float f, float g)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heapCount * 2);
        }
        var heap = _heap;
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Before(f, g, heap[parent].F, heap[parent].G))
            {
                break;
            }
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = new HeapEntry { F = f, G = g, Cell = cell };
    }

    private void Pop(out int cell, out float g)
    {
        var heap = _heap;
        cell = heap[0].Cell;
        g = heap[0].G;
        var count = --_heapCount;
        if (count == 0)
        {
            return;
        }
        var last = heap[count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count)
            {
                break;
            }
            if (child + 1 < count && Before(heap[child + 1].F, heap[child + 1].G, heap[child].F, heap[child].G))
            {
                child++;
            }
            if (!Before(heap[child].F, heap[child].G, last.F, last.G))
            {
                break;
            }
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = last;
    }

    /// <summary>
    /// String pulling over the turning cells of the raw path: from each corner, gallop then bisect
    /// to the farthest turn in sight, so a corner costs a handful of sight lines however long the path.
    /// </summary>
    private void Smooth(Vector3 startPoint, Vector3 endPoint, int count, NavMeshPath path)
    {
        var turns = 0;
        for (var i = 1; i < count - 1; i++)
        {
            if (_cellPath[i + 1] - _cellPath[i] != _cellPath[i] - _cellPath[i - 1])
            {
                if (turns == _turns.Length)
                {
                    Array.Resize(ref _turns, turns * 2);
                }
                _turns[turns++] = _cellPath[i];
            }
        }
        path.AddCorner(startPoint);
        var anchor = startPoint;
        var at = -1; // index of the anchor among the turns; -1 is the start point
        while (true)
        {
            if (at == turns - 1 || SightLine(anchor, endPoint))
            {
                break;
            }
            var visible = at + 1;
            if (!SightLine(anchor, CellCenter(_turns[visible])))
            {
                // Seen from an off-centre start the first turn can hide behind a corner: start from the start cell's centre.
                if (at == -1 && anchor != CellCenter(_cellPath[0]))
                {
                    anchor = CellCenter(_cellPath[0]);
                    path.AddCorner(anchor);
                    continue;
                }
            }
            else
            {
                var step = 1;
                var blocked = turns; // index known (or assumed, for the end) to be out of sight
                while (visible + step < turns)
                {
                    if (!SightLine(anchor, CellCenter(_turns[visible + step])))
                    {
                        blocked = visible + step;
                        break;
                    }
                    visible += step;
                    step *= 2;
                }
                while (blocked - visible > 1)
                {
                    var middle = (visible + blocked) / 2;
                    if (SightLine(anchor, CellCenter(_turns[middle])))
                    {
                        visible = middle;
                    }
                    else
                    {
                        blocked = middle;
                    }
                }
            }
            anchor = CellCenter(_turns[visible]);
            path.AddCorner(anchor);
            at = visible;
        }
        path.AddCorner(endPoint);
    }
}

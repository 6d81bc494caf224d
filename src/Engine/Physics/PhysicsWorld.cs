using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>
/// Shapes, bodies and contacts of one scene: queries by layer mask, a fixed step that moves
/// dynamic bodies and reports trigger and collision begin and end. Main thread only.
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = -1;
    /// <summary>Every layer but 2, the layer rays pass through unless asked for.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private const float ContactSkin = 0.01f;

    private readonly AabbTree _tree = new();
    private readonly List<PhysicsShape?> _byId = new();
    private readonly List<PhysicsShape> _shapes = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly uint[] _collidesWith = new uint[32];
    private readonly List<PhysicsShape> _scratch = new();
    private readonly List<RaycastHit> _hitScratch = new();
    private readonly List<long> _pairs = new();
    private List<long> _previousPairs = new();
    private List<long> _currentPairs = new();
    private readonly List<ContactEvent> _events = new();
    private int _nextId;

    // Contacts are worked out afresh only for shapes touched since the last step (moved, reshaped,
    // switched, relayered, given or taken a body, added or removed): a pair's existence depends on
    // its two shapes alone, so the pairs of untouched shapes stand as they were. A change to the
    // layer matrix makes the next step look at everything.
    private readonly List<PhysicsShape> _touched = new();
    private readonly List<bool> _touchedIds = new();
    private readonly List<int> _touchedIdList = new();
    private readonly List<long> _fresh = new();
    private bool _everything = true;

    private static readonly Comparison<PhysicsShape> ById = (a, b) => a.Id.CompareTo(b.Id);
    private static readonly Comparison<RaycastHit> ByDistance = (a, b) =>
    {
        var c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : a.shape!.Id.CompareTo(b.shape!.Id);
    };

    public PhysicsWorld()
    {
        Array.Fill(_collidesWith, uint.MaxValue);
        // Project setting: hidden objects pass through units.
        var hidden = LayerMask.NameToLayer("Hidden");
        var unit = LayerMask.NameToLayer("Unit");
        if (hidden >= 0 && unit >= 0)
        {
            IgnoreLayerCollision(hidden, unit);
        }
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that say UseGlobal report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public IReadOnlyList<PhysicsShape> Shapes => _shapes;
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Begins and ends found by the last step, ends first, each group in shape order.</summary>
    public IReadOnlyList<ContactEvent> Events => _events;

    public void Add(PhysicsShape shape)
    {
        if (shape.World == this)
        {
            return;
        }
        if (shape.World != null)
        {
            throw new InvalidOperationException("The shape already belongs to another world.");
        }
        shape.World = this;
        shape.Id = _nextId++;
        shape.Index = _shapes.Count;
        _byId.Add(shape);
        _shapes.Add(shape);
        shape.Proxy = _tree.Insert(shape.Bounds, shape.Id, shape.QueryLayers);
        _touchedIds.Add(false);
        Touched(shape);
    }

    public void Remove(PhysicsShape shape)
    {
        if (shape.World != this)
        {
            return;
        }
        Touched(shape);
        _tree.Remove(shape.Proxy);
        var last = _shapes[^1];
        _shapes[shape.Index] = last;
        last.Index = shape.Index;
        _shapes.RemoveAt(_shapes.Count - 1);
        _byId[shape.Id] = null;
        shape.World = null;
        shape.Proxy = -1;
        shape.Index = -1;
    }

    public void Add(PhysicsBody body)
    {
        if (body.World == this)
        {
            return;
        }
        body.World = this;
        _bodies.Add(body);
    }

    public void Remove(PhysicsBody body)
    {
        if (body.World != this)
        {
            return;
        }
        _bodies.Remove(body);
        body.World = null;
    }

    internal void Moved(PhysicsShape shape) => _tree.Move(shape.Proxy, shape.Bounds);

    internal void Relabel(PhysicsShape shape)
    {
        _tree.SetLayers(shape.Proxy, shape.QueryLayers);
        Touched(shape);
    }

    internal void Touched(PhysicsShape shape)
    {
        // By number too: a shape removed and added again in one step is two shapes to its pairs.
        if (!_touchedIds[shape.Id])
        {
            _touchedIds[shape.Id] = true;
            _touchedIdList.Add(shape.Id);
        }
        if (!shape.WasTouched)
        {
            shape.WasTouched = true;
            _touched.Add(shape);
        }
    }

    // ---- layer collision matrix ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        _everything = true;
        if (ignore)
        {
            _collidesWith[layer1] &= ~(1u << layer2);
            _collidesWith[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collidesWith[layer1] |= 1u << layer2;
            _collidesWith[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collidesWith[layer1] & (1u << layer2)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
    }

    private bool LayersCollide(PhysicsShape a, PhysicsShape b) => (_collidesWith[a.Layer] & (1u << b.Layer)) != 0;

    // ---- queries ----

    private bool Accepts(PhysicsShape shape, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!shape.Enabled || (layerMask & (1 << shape.Layer)) == 0)
        {
            return false;
        }
        if (!shape.IsTrigger)
        {
            return true;
        }
        return triggers == QueryTriggerInteraction.Collide ||
               (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }

    /// <summary>Nearest shape the ray enters within maxDistance; rays starting inside a shape do not report it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!TryNormalize(direction, out var unit) || !(maxDistance >= 0f))
        {
            return false;
        }
        var visitor = new RayVisitor(this, origin, unit, maxDistance, layerMask, triggers, collectAll: false);
        _tree.QueryRay(origin, unit, maxDistance, (uint)layerMask, ref visitor);
        if (visitor.Best == null)
        {
            return false;
        }
        hit = visitor.Hit;
        return true;
    }

    /// <summary>Every shape along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        return _hitScratch.ToArray();
    }

    /// <summary>As RaycastAll into the caller's buffer; returns how many were written (nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        var count = Math.Min(results.Length, _hitScratch.Count);
        _hitScratch.CopyTo(0, results, 0, count);
        return count;
    }

    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hitScratch.Clear();
        if (!TryNormalize(direction, out var unit) || !(maxDistance >= 0f))
        {
            return;
        }
        var visitor = new RayVisitor(this, origin, unit, maxDistance, layerMask, triggers, collectAll: true);
        _tree.QueryRay(origin, unit, maxDistance, (uint)layerMask, ref visitor);
        _hitScratch.Sort(ByDistance);
    }

    private static bool TryNormalize(Vector3 direction, out Vector3 unit)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || float.IsInfinity(length))
        {
            unit = default;
            return false;
        }
        unit = direction / length;
        return true;
    }

    internal static bool RayAgainst(PhysicsShape shape, Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                if (ShapeMath.RaySphere(origin, direction, shape.WorldCenter, shape.WorldRadius, out t))
                {
                    normal = Vector3.Normalize(origin + direction * t - shape.WorldCenter);
                    return true;
                }
                break;
            case ShapeKind.Box:
                return ShapeMath.RayBox(origin, direction, shape.Box, out t, out normal);
            default:
                if (ShapeMath.RayCapsule(origin, direction, shape.SegmentA, shape.SegmentB, shape.WorldRadius, out t))
                {
                    var p = origin + direction * t;
                    var core = ShapeMath.ClosestOnSegment(p, shape.SegmentA, shape.SegmentB, out _);
                    normal = Vector3.Normalize(p - core);
                    return true;
                }
                break;
        }
        t = 0f;
        normal = default;
        return false;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var query = new QueryShape(center, center, radius);
        var visitor = new OverlapVisitor(this, query, layerMask, triggers, _scratch, stopAtFirst: true);
        _scratch.Clear();
        _tree.Query(query.Bounds, (uint)layerMask, ref visitor);
        var any = _scratch.Count > 0;
        _scratch.Clear();
        return any;
    }

    public PhysicsShape[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Collect(new QueryShape(center, center, radius), layerMask, triggers);
        return _scratch.ToArray();
    }

    /// <summary>Shapes touching the sphere, written into results in shape order; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<PhysicsShape> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Collect(new QueryShape(center, center, radius), layerMask, triggers);
        return CopyOut(results);
    }

    public PhysicsShape[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Collect(new QueryShape(new BoxGeometry(center, halfExtents, orientation)), layerMask, triggers);
        return _scratch.ToArray();
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Span<PhysicsShape> results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Collect(new QueryShape(new BoxGeometry(center, halfExtents, orientation)), layerMask, triggers);
        return CopyOut(results);
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var query = new QueryShape(new BoxGeometry(center, halfExtents, orientation));
        var visitor = new OverlapVisitor(this, query, layerMask, triggers, _scratch, stopAtFirst: true);
        _scratch.Clear();
        _tree.Query(query.Bounds, (uint)layerMask, ref visitor);
        var any = _scratch.Count > 0;
        _scratch.Clear();
        return any;
    }

    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Span<PhysicsShape> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Collect(new QueryShape(point0, point1, radius), layerMask, triggers);
        return CopyOut(results);
    }

    private void Collect(in QueryShape query, int layerMask, QueryTriggerInteraction triggers)
    {
        _scratch.Clear();
        var visitor = new OverlapVisitor(this, query, layerMask, triggers, _scratch, stopAtFirst: false);
        _tree.Query(query.Bounds, (uint)layerMask, ref visitor);
        // Tree order depends on insertion history; shape order makes a short buffer keep the same shapes every run.
        _scratch.Sort(ById);
    }

    private int CopyOut(Span<PhysicsShape> results)
    {
        var count = Math.Min(results.Length, _scratch.Count);
        for (var i = 0; i < count; i++)
        {
            results[i] = _scratch[i];
        }
        _scratch.Clear();
        return count;
    }

    /// <summary>The brute-force answer to an overlap, kept for benchmarks and checks of the index.</summary>
    public int OverlapSphereBruteForce(Vector3 center, float radius, Span<PhysicsShape> results, int layerMask = AllLayers)
    {
        var query = new QueryShape(center, center, radius);
        var count = 0;
        foreach (var shape in _shapes)
        {
            if (Accepts(shape, layerMask, QueryTriggerInteraction.UseGlobal) && query.Overlaps(shape, 0f) && count < results.Length)
            {
                results[count++] = shape;
            }
        }
        return count;
    }

    // ---- step ----

    /// <summary>Moves dynamic bodies by one fixed step, resolves their contacts and records begins and ends.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step needs a positive duration.");
        }
        foreach (var body in _bodies)
        {
            var before = body.Position;
            body.Integrate(dt, Gravity);
            MoveShapes(body, body.Position - before);
        }
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var body in _bodies)
            {
                if (body.IsDynamic && body.DetectCollisions)
                {
                    ResolveBody(body);
                }
            }
        }
        UpdateContacts();
    }

    private static void MoveShapes(PhysicsBody body, Vector3 delta)
    {
        if (delta == Vector3.Zero)
        {
            return;
        }
        foreach (var shape in body.Shapes)
        {
            shape.SetPose(shape.Position + delta, shape.Rotation, shape.Scale);
        }
    }

    private void ResolveBody(PhysicsBody body)
    {
        for (var s = 0; s < body.Shapes.Count; s++)
        {
            var shape = body.Shapes[s];
            if (!shape.Enabled || shape.IsTrigger || shape.World != this)
            {
                continue;
            }
            _scratch.Clear();
            var visitor = new CandidateVisitor(this, _scratch);
            _tree.Query(shape.Bounds, _collidesWith[shape.Layer], ref visitor);
            _scratch.Sort(ById);
            foreach (var other in _scratch)
            {
                if (other == shape || other.BodyRef == body || !other.Enabled || other.IsTrigger || !LayersCollide(shape, other))
                {
                    continue;
                }
                if (other.BodyRef is { DetectCollisions: false })
                {
                    continue;
                }
                if (!Penetration(shape, other, out var normal, out var depth) || depth <= 0f)
                {
                    continue;
                }
                var otherBody = other.BodyRef;
                var share = otherBody is { IsDynamic: true } ? 0.5f : 1f;
                var push = body.Freeze(normal * (depth * share));
                body.Position += push;
                MoveShapes(body, push);
                var into = Vector3.Dot(body.Velocity, normal);
                if (into < 0f)
                {
                    body.Velocity -= normal * into;
                }
                if (otherBody is { IsDynamic: true })
                {
                    var back = otherBody.Freeze(-normal * (depth * share));
                    otherBody.Position += back;
                    MoveShapes(otherBody, back);
                }
            }
        }
        _scratch.Clear();
    }

    /// <summary>Penetration of a into b: normal points from b toward a.</summary>
    internal static bool Penetration(PhysicsShape a, PhysicsShape b, out Vector3 normal, out float depth)
    {
        var aBox = a.Kind == ShapeKind.Box;
        var bBox = b.Kind == ShapeKind.Box;
        if (aBox && bBox)
        {
            return ShapeMath.BoxBoxPenetration(a.Box, b.Box, out normal, out depth);
        }
        if (bBox)
        {
            return ShapeMath.CoreBoxPenetration(a.SegmentA, a.SegmentB, a.WorldRadius, b.Box, out normal, out depth);
        }
        if (aBox)
        {
            var hit = ShapeMath.CoreBoxPenetration(b.SegmentA, b.SegmentB, b.WorldRadius, a.Box, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return ShapeMath.CoreCorePenetration(a.SegmentA, a.SegmentB, a.WorldRadius, b.SegmentA, b.SegmentB, b.WorldRadius, out normal, out depth);
    }

    private void UpdateContacts()
    {
        _events.Clear();
        _currentPairs.Clear();
        if (_everything)
        {
            _everything = false;
            FindAllPairs();
        }
        else
        {
            FindTouchedPairs();
        }
        foreach (var shape in _touched)
        {
            shape.WasTouched = false;
        }
        _touched.Clear();
        foreach (var id in _touchedIdList)
        {
            _touchedIds[id] = false;
        }
        _touchedIdList.Clear();

        // Ends first, so an object that crosses from one volume into the next leaves before it arrives.
        MergePairs(reportEnds: true);
        MergePairs(reportEnds: false);
        (_previousPairs, _currentPairs) = (_currentPairs, _previousPairs);
    }

    /// <summary>Every pair, from every shape that looks for contacts.</summary>
    private void FindAllPairs()
    {
        // Only triggers and moving bodies look for contacts: a pair reports only when one side is
        // either (see PairKind), so a crowd of kinematic units is not searched against itself.
        foreach (var shape in _shapes)
        {
            var meets = _collidesWith[shape.Layer];
            if (!shape.Enabled || meets == 0 || !SeeksContacts(shape))
            {
                continue;
            }
            _scratch.Clear();
            var visitor = new CandidateVisitor(this, _scratch);
            _tree.Query(shape.Bounds.Inflate(ContactSkin), meets, ref visitor);
            var probe = new QueryShape(shape);
            foreach (var other in _scratch)
            {
                if (SeeksContacts(other) && other.Id < shape.Id)
                {
                    continue; // the pair is found from the other side
                }
                var key = Judge(shape, other, probe);
                if (key >= 0)
                {
                    _currentPairs.Add(key);
                }
            }
        }
        _scratch.Clear();
        _currentPairs.Sort();
    }

    /// <summary>The last step's pairs of untouched shapes, and the pairs of the touched ones looked at afresh.</summary>
    private void FindTouchedPairs()
    {
        foreach (var key in _previousPairs)
        {
            if (!_touchedIds[(int)(key >> 33)] && !_touchedIds[(int)((key >> 1) & 0xFFFFFFFF)])
            {
                _currentPairs.Add(key);
            }
        }
        _fresh.Clear();
        foreach (var shape in _touched)
        {
            var meets = _collidesWith[shape.Layer];
            if (shape.World != this || !shape.Enabled || meets == 0)
            {
                continue; // switched off or gone, it is in no pair
            }
            // Wide enough for both ways a pair is searched: from this shape, and from a neighbour to this one.
            _scratch.Clear();
            var visitor = new CandidateVisitor(this, _scratch);
            _tree.Query(_tree.FatBox(shape.Proxy).Inflate(2f * ContactSkin), meets, ref visitor);
            foreach (var other in _scratch)
            {
                var key = PairFromEitherSide(shape, other);
                if (key >= 0)
                {
                    _fresh.Add(key);
                }
            }
        }
        _scratch.Clear();
        if (_fresh.Count == 0)
        {
            return;
        }
        // Two touched neighbours each find their pair: once is enough. Then the two sorted runs are merged.
        _fresh.Sort();
        var kept = _currentPairs.Count;
        var last = -1L;
        foreach (var key in _fresh)
        {
            if (key != last)
            {
                _currentPairs.Add(key);
                last = key;
            }
        }
        MergeSortedRuns(_currentPairs, kept);
    }

    /// <summary>
    /// The pair two shapes make, as the full search finds it: from the one that looks for contacts
    /// (the older when both do), with that one's bounds against the other's place in the index.
    /// </summary>
    private long PairFromEitherSide(PhysicsShape a, PhysicsShape b)
    {
        var aSeeks = SeeksContacts(a);
        var bSeeks = SeeksContacts(b);
        PhysicsShape shape, other;
        if (aSeeks && (!bSeeks || a.Id < b.Id))
        {
            (shape, other) = (a, b);
        }
        else if (bSeeks)
        {
            (shape, other) = (b, a);
        }
        else
        {
            return -1;
        }
        var meets = _collidesWith[shape.Layer];
        if (!shape.Enabled || meets == 0 || shape.World != this || other.World != this)
        {
            return -1;
        }
        if ((other.QueryLayers & meets) == 0 || !_tree.FatBox(other.Proxy).Overlaps(shape.Bounds.Inflate(ContactSkin)))
        {
            return -1;
        }
        return Judge(shape, other, new QueryShape(shape));
    }

    /// <summary>The pair's key when a seeking shape and a candidate from the index make a reported contact, else -1.</summary>
    private long Judge(PhysicsShape shape, PhysicsShape other, in QueryShape probe)
    {
        if (other == shape || !other.Enabled || !LayersCollide(shape, other))
        {
            return -1;
        }
        if (shape.BodyRef != null && shape.BodyRef == other.BodyRef)
        {
            return -1;
        }
        var kind = PairKind(shape, other);
        if (kind < 0)
        {
            return -1;
        }
        var skin = kind == 1 ? ContactSkin : 0f;
        if (!probe.Overlaps(other, skin))
        {
            return -1;
        }
        var low = Math.Min(shape.Id, other.Id);
        var high = Math.Max(shape.Id, other.Id);
        return ((long)low << 33) | ((long)high << 1) | (long)kind;
    }

    private readonly List<long> _mergeScratch = new();

    /// <summary>Merges the sorted runs [0, split) and [split, end) of a list in place.</summary>
    private void MergeSortedRuns(List<long> list, int split)
    {
        if (split == 0 || split == list.Count || list[split - 1] < list[split])
        {
            return;
        }
        _mergeScratch.Clear();
        int i = 0, j = split;
        while (i < split && j < list.Count)
        {
            _mergeScratch.Add(list[i] <= list[j] ? list[i++] : list[j++]);
        }
        while (i < split)
        {
            _mergeScratch.Add(list[i++]);
        }
        while (j < list.Count)
        {
            _mergeScratch.Add(list[j++]);
        }
        for (int k = 0; k < _mergeScratch.Count; k++)
        {
            list[k] = _mergeScratch[k];
        }
    }

    /// <summary>A shape that can make a reported pair with a shape that cannot: a trigger, or a dynamic body's collider that detects collisions.</summary>
    private static bool SeeksContacts(PhysicsShape shape) =>
        shape.IsTrigger || shape.BodyRef is { IsDynamic: true, DetectCollisions: true };

    /// <summary>0: trigger contact, 1: solid contact, -1: no report (as the engine the game targets: a body on one side is required).</summary>
    private static int PairKind(PhysicsShape a, PhysicsShape b)
    {
        if (a.BodyRef == null && b.BodyRef == null)
        {
            return -1;
        }
        if (a.IsTrigger || b.IsTrigger)
        {
            return 0;
        }
        var aDynamic = a.BodyRef is { IsDynamic: true, DetectCollisions: true };
        var bDynamic = b.BodyRef is { IsDynamic: true, DetectCollisions: true };
        return aDynamic || bDynamic ? 1 : -1;
    }

    private void MergePairs(bool reportEnds)
    {
        var from = reportEnds ? _previousPairs : _currentPairs;
        var against = reportEnds ? _currentPairs : _previousPairs;
        int i = 0, j = 0;
        while (i < from.Count)
        {
            var key = from[i];
            while (j < against.Count && against[j] < key)
            {
                j++;
            }
            if (j >= against.Count || against[j] != key)
            {
                var a = _byId[(int)(key >> 33)];
                var b = _byId[(int)((key >> 1) & 0xFFFFFFFF)];
                // A shape that was switched off or removed leaves without an end report.
                if (a is { Enabled: true } && b is { Enabled: true } && a.World == this && b.World == this)
                {
                    var isTrigger = (key & 1) == 0;
                    var kind = reportEnds
                        ? (isTrigger ? ContactKind.TriggerExit : ContactKind.CollisionExit)
                        : (isTrigger ? ContactKind.TriggerEnter : ContactKind.CollisionEnter);
                    _events.Add(new ContactEvent(kind, a, b));
                }
            }
            i++;
        }
    }

    /// <summary>Number of contacts standing after the last step.</summary>
    public int ActiveContactCount => _previousPairs.Count;

    /// <summary>One standing contact after the last step (for stay reports).</summary>
    public ContactEvent GetActiveContact(int index)
    {
        var key = _previousPairs[index];
        var a = _byId[(int)(key >> 33)]!;
        var b = _byId[(int)((key >> 1) & 0xFFFFFFFF)]!;
        return new ContactEvent((key & 1) == 0 ? ContactKind.TriggerEnter : ContactKind.CollisionEnter, a, b);
    }

    internal PhysicsShape ShapeById(int id) => _byId[id]!;

    // ---- visitors ----

    /// <summary>Ray against the leaves: keeps the nearest hit (shrinking the ray as it goes) or collects every hit.</summary>
    private struct RayVisitor : IRayVisitor
    {
        private readonly PhysicsWorld _world;
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;
        private readonly int _mask;
        private readonly QueryTriggerInteraction _triggers;
        private readonly bool _collectAll;
        public RaycastHit Hit;
        public PhysicsShape? Best;
        private float _limit;

        public RayVisitor(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, int mask,
            QueryTriggerInteraction triggers, bool collectAll)
        {
            _world = world;
            _origin = origin;
            _direction = direction;
            _limit = maxDistance;
            _mask = mask;
            _triggers = triggers;
            _collectAll = collectAll;
            Hit = default;
            Best = null;
        }

        public float MaxDistance(float requested) => _limit;

        public void Visit(int item)
        {
            var shape = _world._byId[item]!;
            if (!_world.Accepts(shape, _mask, _triggers) || !RayAgainst(shape, _origin, _direction, out var t, out var normal) || t > _limit)
            {
                return;
            }
            var hit = new RaycastHit { point = _origin + _direction * t, normal = normal, distance = t, shape = shape };
            if (_collectAll)
            {
                _world._hitScratch.Add(hit);
                return;
            }
            if (Best != null && t == _limit && shape.Id > Best.Id)
            {
                return; // equal distances go to the older shape, whatever order the tree visits them in
            }
            _limit = t;
            Best = shape;
            Hit = hit;
        }
    }

    private struct OverlapVisitor : ITreeVisitor
    {
        private readonly PhysicsWorld _world;
        private readonly QueryShape _query;
        private readonly int _mask;
        private readonly QueryTriggerInteraction _triggers;
        private readonly List<PhysicsShape> _results;
        private readonly bool _stopAtFirst;

        public OverlapVisitor(PhysicsWorld world, in QueryShape query, int mask, QueryTriggerInteraction triggers, List<PhysicsShape> results, bool stopAtFirst)
        {
            _world = world;
            _query = query;
            _mask = mask;
            _triggers = triggers;
            _results = results;
            _stopAtFirst = stopAtFirst;
        }

        public bool Visit(int item)
        {
            var shape = _world._byId[item]!;
            if (_world.Accepts(shape, _mask, _triggers) && _query.Overlaps(shape, 0f))
            {
                _results.Add(shape);
                return !_stopAtFirst;
            }
            return true;
        }
    }

    private readonly struct CandidateVisitor : ITreeVisitor
    {
        private readonly PhysicsWorld _world;
        private readonly List<PhysicsShape> _results;

        public CandidateVisitor(PhysicsWorld world, List<PhysicsShape> results)
        {
            _world = world;
            _results = results;
        }

        public bool Visit(int item)
        {
            _results.Add(_world._byId[item]!);
            return true;
        }
    }
}

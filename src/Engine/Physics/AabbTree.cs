using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>
/// Dynamic bounding-volume tree over fattened boxes. Moving shapes only re-insert when they leave
/// their fat box, so thousands of colliders that move a little each step stay cheap, and a query
/// visits only the branches its box or ray touches. Each node also knows which layers lie under
/// it, so a query for some layers skips the branches that hold none of them (a crowd of markers on
/// a layer nothing meets costs nothing). Queries reuse one traversal stack: the world is used from
/// the main thread only.
/// </summary>
internal sealed class AabbTree
{
    private const int Null = -1;
    private const float FatMargin = 0.1f;

    private struct Node
    {
        public Aabb Box;
        public int Parent;   // doubles as the free-list link
        public int Left;
        public int Right;
        public int Height;   // -1 for a free node
        public int Item;
        public uint Layers;  // a leaf's own layer bit (0 while it takes part in nothing), a branch's union
        public bool IsLeaf => Left == Null;
    }

    private Node[] _nodes = new Node[64];
    private int _root = Null;
    private int _free = Null;
    private int _nextUnused;
    private int[] _stack = new int[64];

    public int Insert(in Aabb box, int item, uint layers = uint.MaxValue)
    {
        var leaf = Allocate();
        _nodes[leaf].Box = box.Inflate(FatMargin);
        _nodes[leaf].Item = item;
        _nodes[leaf].Layers = layers;
        _nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
    }

    /// <summary>Returns true when the leaf had to move in the tree.</summary>
    public bool Move(int leaf, in Aabb box)
    {
        if (_nodes[leaf].Box.Contains(box))
        {
            return false;
        }
        RemoveLeaf(leaf);
        _nodes[leaf].Box = box.Inflate(FatMargin);
        InsertLeaf(leaf);
        return true;
    }

    /// <summary>The fattened box a leaf is kept under (what queries test it by).</summary>
    public Aabb FatBox(int leaf) => _nodes[leaf].Box;

    /// <summary>A leaf's layer bits changed: the branches above it learn the new union.</summary>
    public void SetLayers(int leaf, uint layers)
    {
        if (_nodes[leaf].Layers == layers)
        {
            return;
        }
        _nodes[leaf].Layers = layers;
        for (var index = _nodes[leaf].Parent; index != Null; index = _nodes[index].Parent)
        {
            ref var node = ref _nodes[index];
            var union = _nodes[node.Left].Layers | _nodes[node.Right].Layers;
            if (node.Layers == union)
            {
                break;
            }
            node.Layers = union;
        }
    }

    /// <summary>Calls visit for every leaf whose fat box touches the box and whose layer is in the mask; visit returns false to stop.</summary>
    public void Query<TVisitor>(in Aabb box, uint layers, ref TVisitor visitor) where TVisitor : struct, ITreeVisitor
    {
        if (_root == Null)
        {
            return;
        }
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            var id = _stack[--top];
            ref var node = ref _nodes[id];
            if ((node.Layers & layers) == 0 || !node.Box.Overlaps(box))
            {
                continue;
            }
            if (node.IsLeaf)
            {
                if (!visitor.Visit(node.Item))
                {
                    return;
                }
                continue;
            }
            EnsureStack(top + 2);
            _stack[top++] = node.Left;
            _stack[top++] = node.Right;
        }
    }

    /// <summary>Visits leaves whose fat box the ray enters before maxDistance; the visitor may shorten the ray.</summary>
    public void QueryRay<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, uint layers, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_root == Null)
        {
            return;
        }
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            var id = _stack[--top];
            ref var node = ref _nodes[id];
            if ((node.Layers & layers) == 0 || !node.Box.IntersectRay(origin, inverse, visitor.MaxDistance(maxDistance), out _))
            {
                continue;
            }
            if (node.IsLeaf)
            {
                visitor.Visit(node.Item);
                continue;
            }
            EnsureStack(top + 2);
            _stack[top++] = node.Left;
            _stack[top++] = node.Right;
        }
    }

    private void EnsureStack(int size)
    {
        if (size > _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
        }
    }

    private int Allocate()
    {
        int id;
        if (_free != Null)
        {
            id = _free;
            _free = _nodes[id].Parent;
        }
        else
        {
            if (_nextUnused == _nodes.Length)
            {
                Array.Resize(ref _nodes, _nodes.Length * 2);
            }
            id = _nextUnused++;
        }
        _nodes[id] = new Node { Parent = Null, Left = Null, Right = Null, Height = 0, Item = -1 };
        return id;
    }

    private void Release(int id)
    {
        _nodes[id].Parent = _free;
        _nodes[id].Height = -1;
        _free = id;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        // Walk down choosing the child whose box grows least, the usual surface-area heuristic.
        var box = _nodes[leaf].Box;
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            var left = _nodes[index].Left;
            var right = _nodes[index].Right;
            var area = _nodes[index].Box.Perimeter;
            var combined = _nodes[index].Box.Union(box).Perimeter;
            var cost = 2f * combined;
            var inheritance = 2f * (combined - area);
            var costLeft = ChildCost(left, box) + inheritance;
            var costRight = ChildCost(right, box) + inheritance;
            if (cost < costLeft && cost < costRight)
            {
                break;
            }
            index = costLeft < costRight ? left : right;
        }

        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Box = box.Union(_nodes[sibling].Box);
        _nodes[newParent].Layers = _nodes[leaf].Layers | _nodes[sibling].Layers;
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Left = sibling;
        _nodes[newParent].Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null)
        {
            _root = newParent;
        }
        else if (_nodes[oldParent].Left == sibling)
        {
            _nodes[oldParent].Left = newParent;
        }
        else
        {
            _nodes[oldParent].Right = newParent;
        }
        Refit(newParent);
    }

    private float ChildCost(int child, in Aabb box)
    {
        var union = box.Union(_nodes[child].Box).Perimeter;
        return _nodes[child].IsLeaf ? union : union - _nodes[child].Box.Perimeter;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grandParent = _nodes[parent].Parent;
        var sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grandParent == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
        }
        else
        {
            if (_nodes[grandParent].Left == parent)
            {
                _nodes[grandParent].Left = sibling;
            }
            else
            {
                _nodes[grandParent].Right = sibling;
            }
            _nodes[sibling].Parent = grandParent;
            Refit(grandParent);
        }
        Release(parent);
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var node = ref _nodes[index];
            node.Height = 1 + Math.Max(_nodes[node.Left].Height, _nodes[node.Right].Height);
            node.Box = _nodes[node.Left].Box.Union(_nodes[node.Right].Box);
            node.Layers = _nodes[node.Left].Layers | _nodes[node.Right].Layers;
            index = node.Parent;
        }
    }

    // Single AVL-style rotation that keeps the tree shallow when shapes are inserted in sorted order.
    private int Balance(int a)
    {
        if (_nodes[a].IsLeaf || _nodes[a].Height < 2)
        {
            return a;
        }
        var b = _nodes[a].Left;
        var c = _nodes[a].Right;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1)
        {
            return Rotate(a, c, b, isRight: true);
        }
        if (balance < -1)
        {
            return Rotate(a, b, c, isRight: false);
        }
        return a;
    }

    // Lifts 'up' (a child of a) above a; 'other' is a's remaining child.
    private int Rotate(int a, int up, int other, bool isRight)
    {
        var f = _nodes[up].Left;
        var g = _nodes[up].Right;
        _nodes[up].Left = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        var upParent = _nodes[up].Parent;
        if (upParent == Null)
        {
            _root = up;
        }
        else if (_nodes[upParent].Left == a)
        {
            _nodes[upParent].Left = up;
        }
        else
        {
            _nodes[upParent].Right = up;
        }

        int keep, give;
        if (_nodes[f].Height > _nodes[g].Height)
        {
            keep = f;
            give = g;
        }
        else
        {
            keep = g;
            give = f;
        }
        _nodes[up].Right = keep;
        if (isRight)
        {
            _nodes[a].Right = give;
        }
        else
        {
            _nodes[a].Left = give;
        }
        _nodes[give].Parent = a;
        _nodes[a].Box = _nodes[_nodes[a].Left].Box.Union(_nodes[_nodes[a].Right].Box);
        _nodes[a].Height = 1 + Math.Max(_nodes[_nodes[a].Left].Height, _nodes[_nodes[a].Right].Height);
        _nodes[a].Layers = _nodes[_nodes[a].Left].Layers | _nodes[_nodes[a].Right].Layers;
        _nodes[up].Box = _nodes[a].Box.Union(_nodes[keep].Box);
        _nodes[up].Layers = _nodes[a].Layers | _nodes[keep].Layers;
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        _ = other;
        return up;
    }
}

internal interface ITreeVisitor
{
    bool Visit(int item);
}

internal interface IRayVisitor
{
    float MaxDistance(float requested);
    void Visit(int item);
}

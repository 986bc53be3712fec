/*
 * Files objects under 2D points so that a near one is found without scanning them all. PointTree
 * hands each call to its root node, whose constructor builds the whole tree, four children to a
 * node. Add and TryGetNearby follow the point down to one leaf, where the entries are kept, while
 * Remove has to visit every leaf. Clear takes the tree apart for good, so later use needs a new
 * one.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Util.Quadtree;

/// <summary>
/// Objects at 2D points in a quadtree built in full to a fixed depth; a query answers the nearest
/// object within the query point's own leaf.
/// </summary>
public sealed class PointTree<T>
{
    private readonly PointNode<T> _rootNode;

    /// <summary>
    /// The root counts as depth 1, so a limit of 3 gives 16 leaves and 21 nodes in all; with a
    /// limit of 1 or less the root is itself the only leaf.
    /// </summary>
    public PointTree(Vector2 center, Vector2 size, int depthLimit) => _rootNode = new PointNode<T>(center, size, 1, depthLimit);

    public void Add(T t, Vector2 pos) => _rootNode.Add(t, pos);

    public void Remove(T t) => _rootNode.Remove(t);

    public void Clear() => _rootNode.Clear();

    public bool TryGetNearby(Vector2 pos, out T? value) => _rootNode.TryGetNearby(pos, out value);
}

public sealed class PointNode<T>
{
    public const int CHILD_NODE_SIZE = 4;

    public struct Data
    {
        public T Target;
        public Vector2 Pos;
    }

    private readonly int _depthSelf;
    private readonly int _depthLimit;
    private readonly Vector2 _boundLeftBottom;
    private readonly Vector2 _boundRightTop;
    private Dictionary<int, Data>? _dataSet;
    private List<PointNode<T>?>? _childNodes;

    public PointNode(Vector2 center, Vector2 size, int depth, int depthLimit)
    {
        Center = center;
        Size = new Vector3(size.X, size.Y, 0f);
        _depthSelf = depth;
        _depthLimit = depthLimit;
        _boundLeftBottom = center - size / 2f;
        _boundRightTop = center + size / 2f;
        _dataSet = new Dictionary<int, Data>();
        CreateChildNodes();
    }

    public Vector2 Center { get; }

    public Vector3 Size { get; }

    public bool IsLastDepth => _depthSelf == _depthLimit;

    private void CreateChildNodes()
    {
        if (_depthSelf >= _depthLimit) return;
        float w = Size.X, h = Size.Y;
        var half = new Vector2(w / 2f, h / 2f);
        int next = _depthSelf + 1;
        // Centres shift by a quarter of the size and each child gets half of it: centre 0 and
        // width 8 give centres -2 and 2, covering -4 to 0 and 0 to 4.
        _childNodes = new List<PointNode<T>?>(CHILD_NODE_SIZE)
        {
            new(new Vector2(Center.X - w / 4f, Center.Y - h / 4f), half, next, _depthLimit),
            new(new Vector2(Center.X + w / 4f, Center.Y - h / 4f), half, next, _depthLimit),
            new(new Vector2(Center.X - w / 4f, Center.Y + h / 4f), half, next, _depthLimit),
            new(new Vector2(Center.X + w / 4f, Center.Y + h / 4f), half, next, _depthLimit),
        };
    }

    /// <summary>
    /// Both edges count as inside, so neighbours share a border. Callers take the first match in
    /// list order, which sends a point on the exact centre to the lower left child.
    /// </summary>
    public bool InBound(Vector2 pos) =>
        _boundLeftBottom.X <= pos.X && pos.X <= _boundRightTop.X && _boundLeftBottom.Y <= pos.Y && pos.Y <= _boundRightTop.Y;

    private static int Key(T t) => t is null ? 0 : t.GetHashCode();

    public void Add(T t, Vector2 pos)
    {
        if (_childNodes is null)
        {
            // A key already in this leaf is overwritten. No bounds are tested here, so a root that
            // is the only leaf takes points from anywhere.
            if (_dataSet is not null) _dataSet[Key(t)] = new Data { Target = t, Pos = pos };
            return;
        }
        foreach (var child in _childNodes)
        {
            if (child is null || !child.InBound(pos)) continue;
            child.Add(t, pos);
            return;
        }
        Log.Error(string.Format("[Norvane.Util.Quadtree.Node.Add] 정보를 추가하지 못했습니다. pos: {0}", pos));
    }

    public void Remove(T t)
    {
        if (_childNodes is null)
        {
            _dataSet?.Remove(Key(t));
            return;
        }
        // No position is given, so every branch is searched. Remove a moved object before adding
        // it again, as Add does not look for its entry in other leaves.
        foreach (var child in _childNodes) child?.Remove(t);
    }

    public bool TryGetNearby(Vector2 pos, out T? value)
    {
        value = default;
        if (_childNodes is null)
        {
            if (_dataSet is null || _dataSet.Count == 0) return false;
            float best = float.PositiveInfinity;
            bool found = false;
            foreach (var data in _dataSet.Values)
            {
                float dx = data.Pos.X - pos.X, dy = data.Pos.Y - pos.Y;
                float d = dx * dx + dy * dy;
                // Squared distances sort like real ones: from (0, 0), (1, 1) scores 2 and beats
                // (3, 4) with 25. On a tie the first one met stays.
                if (found && d >= best) continue;
                best = d;
                value = data.Target;
                found = true;
            }
            return true;
        }
        foreach (var child in _childNodes)
        {
            if (child is not null && child.InBound(pos)) return child.TryGetNearby(pos, out value);
        }
        return false;
    }

    public void Clear()
    {
        if (_childNodes is not null)
        {
            for (int i = 0; i < _childNodes.Count; i++)
            {
                _childNodes[i]?.Clear();
                _childNodes[i] = null;
            }
            _childNodes.Clear();
            _childNodes = null;
        }
        _dataSet?.Clear();
        _dataSet = null;
    }
}

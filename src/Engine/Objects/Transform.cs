/*
 * Keeps the parent and child links of the scene tree and converts between local and world poses.
 * Local values are the stored truth, and the world pose is a cache that EnsureWorld rebuilds from
 * the parent chain when read. A change calls MarkDirty, which flags this transform and its
 * descendants, and relies on the rule that a dirty transform has no clean descendants. World
 * setters convert their value into the parent's space and go through the local setters. SetParent
 * also keeps scene root lists, scene ownership and active state in line with the new place in the
 * tree.
 */
using System.Numerics;

namespace Fellwright.Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// The world pose is cached and recomputed only after a change above or at this transform.
/// </summary>
public class Transform
{
    /// <summary>
    /// Sibling order, and also the order in which hierarchy searches visit children. It must mirror
    /// the children's _parent fields.
    /// </summary>
    internal readonly List<Transform> ChildList = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// While this is true the three world fields below are out of date, so read them after
    /// EnsureWorld.
    /// </summary>
    private bool _worldDirty = true;
    private int _version;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Bumped on every change of this transform's world pose; cheap "has it moved" checks.</summary>
    /// <remarks>
    /// Reading it brings the world pose up to date: a change above a pose nobody has read since the
    /// last one stops at the first dirty transform, so only a clean chain is sure to bump this one.
    /// </remarks>
    public int Version
    {
        get
        {
            EnsureWorld();
            return _version;
        }
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    /// <summary>
    /// Throws when the index is outside the child list.
    /// </summary>
    public Transform GetChild(int index) => ChildList[index];

    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>
    /// A root takes its index from its scene's root list; a template root has no such list and
    /// reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent is not null ? _parent.ChildList.IndexOf(this) : SceneObject.Scene?.RootObjectList.IndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        // Roots are left where they are.
        if (_parent is null) return;
        var list = _parent.ChildList;
        list.Remove(this);
        // The clamp uses the count after removal, so the last valid slot is the end. Moving A to 2
        // in A, B, C leaves B, C and inserts at 2, giving B, C, A; int.MaxValue lands there too.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Starts at this transform, so it is true for the transform itself. SetParent relies on that
    /// to refuse self-parenting.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>Finds a descendant by name, or by a path "a/b" relative to this transform.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.ChildList)
            {
                // Takes the first child of that name and does not come back to try a later sibling
                // if the rest of the path fails. Inactive children count as well.
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, else the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        // Setting the same parent again changes nothing, not even the sibling order.
        if (parent == _parent) return;
        // A cycle would keep Root and EnsureWorld from ever finishing.
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error("Cannot parent " + Name + " under its own descendant " + parent.Name);
            return;
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            // The world pose must be read while the old parent is still linked, because afterwards
            // it would be computed under the new one.
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var oldScene = SceneObject.OwnerScene;
        // Taken before the links and scene change, so RefreshActiveState receives the state from
        // before the move.
        bool wasLive = Lifecycle.IsLive(SceneObject);
        if (_parent is not null) _parent.ChildList.Remove(this);
        else oldScene?.RootObjectList.Remove(SceneObject);

        _parent = parent;
        // Detaching keeps the old scene. A detached template child has none, so with a running
        // host it joins the creation scene and stops being a template; without a host it stays
        // one.
        var newScene = parent is not null ? parent.SceneObject.OwnerScene : (oldScene ?? EngineHost.Current?.Scenes.CreationScene);
        if (parent is not null) parent.ChildList.Add(this);
        else newScene?.RootObjectList.Add(SceneObject);
        // Descendants must follow, since each one stores its own scene reference.
        if (newScene != oldScene) SceneObject.SetSceneRecursive(SceneObject, newScene);

        if (worldPositionStays)
        {
            MarkDirty();
            // Goes through the virtual LocalPosition, so a RectTransform derives its anchored
            // position against the new parent.
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 stores 0.5. An axis on which the parent's
            // scale is zero gets 0.
            _localScale = new Vector3(SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
        }
        // Needed for both paths: local values that stayed the same now give another world pose,
        // and the scale above was written past its setter.
        MarkDirty();
        OnParentChanged();

        // Comes last, as the refresh needs the new parent and scene in place.
        if (EngineHost.Current is { } host) host.Lifecycle.RefreshActiveState(SceneObject, wasLive);
        else SceneObject.RecomputeActiveTree(SceneObject);
    }

    /// <summary>Links a fresh clone under its parent without any of SetParent's pose or lifecycle work.</summary>
    internal void SetParentForClone(Transform parent)
    {
        SceneObject.OwnerScene?.RootObjectList.Remove(SceneObject);
        _parent = parent;
        parent.ChildList.Add(this);
        SceneObject.OwnerScene = parent.SceneObject.OwnerScene;
        MarkDirty();
    }

    /// <summary>
    /// Runs after the new links are set; RectTransform uses it to place itself against the new
    /// parent's rectangle.
    /// </summary>
    private protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// Returns 0 for a divisor near zero, which keeps infinities and NaN out of poses when a scale
    /// axis is flattened.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) > 1E-12f ? a / b : 0f;

    // ----- local pose -----

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length because the world setters and inverse transforms use the
            // conjugate as the inverse.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.ToEuler();
        set => LocalRotation = Rot.Euler(value);
    }

    // ----- world pose -----

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _worldPosition;
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            _parent.EnsureWorld();
            // Undoes EnsureWorld step by step: subtract the parent's position, turn back, divide
            // by scale. With a parent at X 10 and scale 2, a world X of 14 leaves 4 and stores 2,
            // and 10 + 2 * 2 gives 14 again.
            var rel = Vector3.Transform(value - _parent._worldPosition, Quaternion.Conjugate(_parent._worldRotation));
            var s = _parent._worldScale;
            LocalPosition = new Vector3(SafeDiv(rel.X, s.X), SafeDiv(rel.Y, s.Y), SafeDiv(rel.Z, s.Z));
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            if (_parent is null)
            {
                LocalRotation = value;
                return;
            }
            _parent.EnsureWorld();
            // EnsureWorld computes parent * local, so the parent's inverse goes on the left.
            LocalRotation = Quaternion.Conjugate(_parent._worldRotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler();
        set => Rotation = Rot.Euler(value);
    }

    /// <summary>World scale as a vector (no skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return _worldScale;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vec.Forward, Rotation);
        set => Rotation = Rot.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vec.Right, Rotation);
        // Replaces the whole rotation with one derived from the axis alone; any earlier roll about
        // it is lost.
        set => Rotation = Rot.FromToRotation(Vec.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vec.Up, Rotation);
        set => Rotation = Rot.FromToRotation(Vec.Up, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The physics step's write of a body's pose (the rotation already unit length): a root
    /// transform takes both with one change, anything else goes the ordinary way.
    /// </summary>
    internal void SetPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        // A child needs conversion into its parent's space, and a RectTransform must go through
        // its LocalPosition override or its anchored position would go stale.
        if (_parent is not null || this is RectTransform)
        {
            SetPositionAndRotation(position, rotation);
            return;
        }
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    /// <summary>
    /// In Self space the vector is rotated but not scaled, so its length is a distance in world
    /// units.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Rot.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; on the left, as below, about
        // the world axes.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Rot.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vec.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // A target closer than about 0.000001 units gives no usable direction, so the rotation is
        // kept.
        if (dir.LengthSquared() < 1E-12f) return;
        Rotation = Rot.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vec.Up);

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        // Scale, then rotation, then position: without rotation, local X 3 at scale 2 and position
        // 10 gives 16.
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        var rel = Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation));
        // A world scale axis near zero cannot be inverted and yields 0.
        return new Vector3(SafeDiv(rel.X, _worldScale.X), SafeDiv(rel.Y, _worldScale.Y), SafeDiv(rel.Z, _worldScale.Z));
    }

    /// <summary>Rotates a direction, ignoring scale.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>Rotates and scales a vector (no translation).</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        EnsureWorld();
        return Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformVector(Vector3 world)
    {
        EnsureWorld();
        var rel = Vector3.Transform(world, Quaternion.Conjugate(_worldRotation));
        return new Vector3(SafeDiv(rel.X, _worldScale.X), SafeDiv(rel.Y, _worldScale.Y), SafeDiv(rel.Z, _worldScale.Z));
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            // System.Numerics uses row vectors, so the leftmost matrix applies first, in the same
            // order as TransformPoint.
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    private void MarkDirty()
    {
        // Counted before the early return, so a change made while already dirty still shows in
        // Version.
        _version++;
        if (_worldDirty) return; // descendants were marked when this one was
        _worldDirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirty();
    }

    /// <summary>
    /// Refreshes the parent chain first, so a clean transform has clean ancestors. That is what
    /// lets MarkDirty stop at the first dirty one.
    /// </summary>
    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.EnsureWorld();
            _worldRotation = _parent._worldRotation * _localRotation;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
            // Multiplied per axis, so the skew of a rotated child under unevenly scaled parents is
            // not represented.
            _worldScale = _parent._worldScale * _localScale;
        }
        _worldDirty = false;
    }

    /// <summary>Copies the local pose (and, in derived types, layout values) of another transform.</summary>
    internal virtual void CopyLocalFrom(Transform source)
    {
        // Copies fields rather than using the setters, so the RectTransform override does not
        // recompute the anchored position from a copied local position.
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }
}

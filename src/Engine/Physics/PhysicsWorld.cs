using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// The physics of one world: the registered colliders and bodies, the broad phase, the fixed
/// step (dynamic bodies, trigger and collision contacts) and the queries behind
/// <see cref="Physics"/>. Resting bodies sleep and cost one version check per step.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    internal const byte TriggerEnter = 0, TriggerExit = 2, CollisionEnter = 3, CollisionExit = 4;

    // Sleep once both speeds stay under these for SleepDelay seconds.
    private const float SleepLinear = 0.1f, SleepAngular = 0.1f, SleepDelay = 0.4f, SleepDrift = 0.005f, SleepTurn = 0.5f;
    private const float Slop = 0.005f, Baumgarte = 0.8f, RestitutionThreshold = 1f;
    private const float ContactAngularDamping = 1.5f;
    private const int SolverIterations = 8;

    private static PhysicsWorld? _cached;
    private static EngineHost? _cachedHost;

    static PhysicsWorld() => EngineStatics.RegisterReset(static () =>
    {
        _cached = null;
        _cachedHost = null;
    });

    internal readonly BroadPhase Grid = new(2f);

    /// <summary>The colliders a dynamic body rests on: solid and not part of a dynamic body.</summary>
    internal readonly BroadPhase Solids = new(2f, solids: true);

    private Collider[] _colliders = new Collider[64];
    private int _colliderCount;
    private Collider[] _triggers = new Collider[16];
    private int _triggerCount;
    private Rigidbody[] _bodies = new Rigidbody[16];
    private int _bodyCount;
    private readonly List<Rigidbody> _moveRequests = new();
    private readonly List<CharacterController> _controllers = new();
    private readonly List<Rigidbody> _pendingWakes = new();
    private bool _deferWakes;
    private int _nextId;

    private struct TriggerPair
    {
        public Collider A, B;
        public int Stamp, Serial;
    }

    private TriggerPair[] _pairs = new TriggerPair[32];
    private int _pairCount;
    private readonly Dictionary<long, int> _pairIndex = new();
    private int _pairStamp;
    private int _serial;

    private struct PendingEvent
    {
        public byte Kind;
        public Collider A, B;
        // The bodies' objects when the event arose: an exit reaches the carrier that heard the enter,
        // even when the collider has moved to another body by the time it is delivered.
        public SceneObject? BodyA, BodyB;
        public int Serial;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    private PendingEvent[] _events = new PendingEvent[32];
    private int _eventCount;
    private readonly List<Component> _deliver = new();
    private readonly List<Component> _walk = new();
    private Collider[] _overlapScratch = new Collider[64];
    private int _stepCount;

    public override int Order => -100;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => _stepCount;

    /// <summary>Steps in which some dynamic body moved: unchanged, nothing the physics moves has moved.</summary>
    public int MotionCount => _motionCount;

    private int _motionCount;
    private int _awakeLastStep;

    public int ColliderCount => _colliderCount;

    public int BodyCount => _bodyCount;

    /// <summary>Dynamic bodies that are awake (the ones a step simulates).</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodyCount; i++)
            {
                if (!_bodies[i].IsKinematic && !_bodies[i].Sleeping) n++;
            }
            return n;
        }
    }

    internal static PhysicsWorld Require()
    {
        var host = EngineHost.RequireCurrent();
        if (_cachedHost != host || _cached is null)
        {
            _cached = host.GetSystem<PhysicsWorld>();
            _cachedHost = host;
        }
        return _cached;
    }

    internal static PhysicsWorld? Find() => EngineHost.Current is null ? null : Require();

    internal static PhysicsWorld? ForQuery()
    {
        var world = Find();
        if (world is not null && Physics.AutoSyncTransforms) world.SyncTransforms();
        return world;
    }

    // ----- registration -----

    internal void Register(Collider c)
    {
        if (c.World is not null) return;
        c.World = this;
        if (c.Id == 0) c.Id = ++_nextId;
        if (_colliderCount == _colliders.Length) Array.Resize(ref _colliders, _colliderCount * 2);
        c.WorldIndex = _colliderCount;
        _colliders[_colliderCount++] = c;
        if (c.IsTrigger) AddTrigger(c);
        if (c is CharacterController controller) _controllers.Add(controller);
        c.AttachedParent = c.CachedTransform!.Parent;
        var body = FindBody(c);
        if (body is not null) Attach(c, body);
        c.EnsureShape();
        Grid.Insert(c);
        SyncSolid(c);
        c.GridTransformVersion = c.ShapeTransformVersion;
        c.GridParamVersion = c.ShapeParamVersion;
        if (IsSolid(c)) WakeSleepersIn(c.Shape.Min, c.Shape.Max);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        bool solid = IsSolid(c);
        Grid.Remove(c);
        Solids.Remove(c);
        RemoveTrigger(c);
        int last = --_colliderCount;
        var moved = _colliders[last];
        _colliders[c.WorldIndex] = moved;
        moved.WorldIndex = c.WorldIndex;
        _colliders[last] = null!;
        c.WorldIndex = -1;
        c.World = null;

        int start = _eventCount;
        if (c.PairCount > 0) RemovePairsOf(c);
        if (c.BodyContactCount > 0) RemoveBodyContactsWith(c);
        if (c is CharacterController cc)
        {
            _controllers.Remove(cc);
            EndControllerContacts(cc, null);
            cc.ResetMotionState();
        }
        var body = c.Body;
        if (solid) WakeSleepersIn(c.Shape.Min, c.Shape.Max);
        Dispatch(start);
        if (c.World is null && body is not null && c.Body == body)
        {
            body.Colliders.Remove(c);
            body.MassDirty = true;
            body.WakeUp();
            c.Body = null;
        }
    }

    internal void Register(Rigidbody b)
    {
        if (b.World is not null) return;
        b.World = this;
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodyCount * 2);
        b.WorldIndex = _bodyCount;
        _bodies[_bodyCount++] = b;
        b.Sleeping = false;
        b.SleepTimer = 0f;
        b.WarmSlot = -1;
        b.WarmCount = 0;
        b.MassDirty = true;
        b.LastVersion = int.MinValue;
        if (b.HasMoveTarget || b.HasRotateTarget) _moveRequests.Add(b);
        ReattachSubtree(b.SceneObject);
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.World != this) return;
        int last = --_bodyCount;
        var moved = _bodies[last];
        _bodies[b.WorldIndex] = moved;
        moved.WorldIndex = b.WorldIndex;
        _bodies[last] = null!;
        b.WorldIndex = -1;
        _moveRequests.Remove(b);
        int start = _eventCount;
        EndBodyContacts(b, null);
        // Its colliders' zones hear them leave with this body; they meet again on their own next step.
        foreach (var c in b.Colliders)
        {
            if (c.PairCount > 0 && c.Body == b) RemovePairsOf(c);
        }
        b.World = null;
        // a pooled piece comes back at rest
        b.VelocityRef = Vector3.Zero;
        b.AngularVelocityRef = Vector3.Zero;
        b.ForceAccum = b.TorqueAccum = Vector3.Zero;
        ReleaseWarmSlot(b);
        Dispatch(start);
        if (b.World is not null) return;
        _walk.Clear();
        foreach (var c in b.Colliders) _walk.Add(c);
        b.Colliders.Clear();
        foreach (Collider c in _walk)
        {
            if (c.Body != b) continue;
            c.Body = null;
            if (c.World == this)
            {
                var next = FindBody(c);
                if (next is not null) Attach(c, next);
                SyncSolid(c);
            }
        }
        _walk.Clear();
    }

    /// <summary>A body appeared: colliders below it whose nearest body changed move to it.</summary>
    private void ReattachSubtree(SceneObject root)
    {
        int start = _eventCount;
        _walk.Clear();
        CollectColliders(root.Transform);
        foreach (Collider c in _walk)
        {
            if (c.World == this) Reattach(c);
        }
        _walk.Clear();
        Dispatch(start);
    }

    private void Reattach(Collider c)
    {
        c.AttachedParent = c.CachedTransform!.Parent;
        var body = FindBody(c);
        if (body == c.Body) return;
        if (c.BodyContactCount > 0) RemoveBodyContactsWith(c);
        // Moved to another body (or none): its zones see it leave with the old one and, when still
        // eligible, enter again with the new one at the next trigger update.
        if (c.PairCount > 0) RemovePairsOf(c);
        if (c.Body is not null)
        {
            c.Body.Colliders.Remove(c);
            c.Body.MassDirty = true;
        }
        c.Body = null;
        if (body is not null) Attach(c, body);
        SyncSolid(c);
        // exits wait for the step's delivery: this runs while lists are being walked
    }

    private void CollectColliders(Transform t)
    {
        foreach (var comp in t.SceneObject.ComponentList)
        {
            if (comp is Collider c) _walk.Add(c);
        }
        foreach (var child in t.ChildList) CollectColliders(child);
    }

    private static void Attach(Collider c, Rigidbody b)
    {
        c.AttachedParent = c.CachedTransform!.Parent;
        c.Body = b;
        b.Colliders.Add(c);
        b.MassDirty = true;
    }

    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.CachedTransform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.ComponentList)
            {
                if (comp is Rigidbody rb && rb.World == this) return rb;
            }
        }
        return null;
    }

    private void AddTrigger(Collider c)
    {
        if (c.TriggerIndex >= 0 || c is CharacterController) return;
        if (_triggerCount == _triggers.Length) Array.Resize(ref _triggers, _triggerCount * 2);
        c.TriggerIndex = _triggerCount;
        _triggers[_triggerCount++] = c;
    }

    private void RemoveTrigger(Collider c)
    {
        if (c.TriggerIndex < 0) return;
        int last = --_triggerCount;
        var moved = _triggers[last];
        _triggers[c.TriggerIndex] = moved;
        moved.TriggerIndex = c.TriggerIndex;
        _triggers[last] = null!;
        c.TriggerIndex = -1;
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.World != this) return;
        if (c.IsTrigger)
        {
            AddTrigger(c);
            int start = _eventCount;
            if (c.BodyContactCount > 0) RemoveBodyContactsWith(c);
            Dispatch(start);
        }
        else
        {
            RemoveTrigger(c);
            WakeSleepersIn(c.Shape.Min, c.Shape.Max);
        }
        SyncSolid(c);
        if (c.Body is not null) c.Body.MassDirty = true;
    }

    internal void OnKinematicChanged(Rigidbody b)
    {
        if (b.World != this) return;
        foreach (var c in b.Colliders)
        {
            if (c.World == this) SyncSolid(c);
        }
        if (b.IsKinematic)
        {
            int start = _eventCount;
            EndBodyContacts(b, null);
            foreach (var c in b.Colliders) WakeSleepersIn(c.Shape.Min, c.Shape.Max);
            Dispatch(start);
        }
        else
        {
            b.WakeUp();
            b.LastVersion = int.MinValue;
        }
    }

    /// <summary>Blocks dynamic bodies: a non-trigger collider that is not part of a dynamic body.</summary>
    private static bool IsSolid(Collider c) => !c.IsTrigger && (c.Body is null || c.Body.IsKinematic);

    /// <summary>Puts the collider in the solids' grid, moves it there, or takes it out, as it is now.</summary>
    private void SyncSolid(Collider c)
    {
        if (c.World == this && IsSolid(c)) Solids.Update(c);
        else Solids.Remove(c);
    }

    internal void WakeAll()
    {
        for (int i = 0; i < _bodyCount; i++) _bodies[i].WakeUp();
    }

    private void WakeSleepersIn(Vector3 min, Vector3 max)
    {
        var margin = new Vector3(0.05f);
        int n = Grid.Query(min - margin, max + margin);
        var results = Grid.Results;
        for (int i = 0; i < n; i++)
        {
            var b = results[i].Body;
            if (b is not null && b.Sleeping && !b.IsKinematic) b.WakeUp();
        }
    }

    // ----- the step -----

    protected internal override void FixedStep()
    {
        float dt = Time.FixedDeltaTime;
        if (dt <= 0f) return;
        _stepCount++;
        // many bodies awake last step: the workers wake now, to be running when the bodies are handed out
        bool apart = _awakeLastStep >= SideBySideFrom && MaySpreadBodies() && StepWorkers.Shared.Claim(_helpers);
        bool claimed = apart;
        bool moved = false;
        int stepping = 0;
        try
        {
            ApplyMoveRequests(dt);
            SyncTransforms();
            for (int i = 0; i < _bodyCount; i++)
            {
                var b = _bodies[i];
                if (b.IsKinematic) continue;
                var bt = b.CachedTransform!;
                if (bt.Version != b.LastVersion)
                {
                    // written back where it lay: still asleep
                    if (Vector3.DistanceSquared(bt.Position, b.RestPosition) <= 1e-10f && MathF.Abs(Quaternion.Dot(bt.Rotation, b.RestRotation)) >= 1f - 1e-7f)
                    {
                        b.LastVersion = bt.Version;
                    }
                    else
                    {
                        // put somewhere else: what it pushed against where it was says nothing here
                        ForgetContacts(b);
                        b.WakeUp();
                    }
                }
                if (b.Sleeping) continue;
                moved = true;
                EnsureWarmSlot(b);
                if (apart)
                {
                    if (stepping == _stepList.Length) Array.Resize(ref _stepList, stepping * 2);
                    _stepList[stepping++] = b;
                }
                else
                {
                    stepping++;
                    StepBody(b, dt);
                }
            }
            if (apart) StepSideBySide(stepping, dt);
        }
        finally
        {
            // whatever threw, the workers go back to waiting and the list lets its bodies go
            if (claimed)
            {
                StepWorkers.Shared.End();
                Array.Clear(_stepList, 0, stepping);
            }
        }
        _awakeLastStep = stepping;
        if (moved) _motionCount++;
        UpdateTriggers();
        Dispatch(0);
    }

    private void ApplyMoveRequests(float dt)
    {
        for (int i = 0; i < _moveRequests.Count; i++)
        {
            var b = _moveRequests[i];
            var t = b.CachedTransform ?? b.Transform;
            if (b.HasMoveTarget)
            {
                var old = t.Position;
                t.Position = b.MoveTarget;
                if (b.IsKinematic) b.VelocityRef = (b.MoveTarget - old) / dt;
            }
            if (b.HasRotateTarget) t.Rotation = b.RotateTarget;
            if (b.HasMoveTarget || b.HasRotateTarget) b.MarkMotion();
            b.HasMoveTarget = b.HasRotateTarget = false;
        }
        _moveRequests.Clear();
    }

    internal void RequestMove(Rigidbody b)
    {
        if (b.World == this && !_moveRequests.Contains(b)) _moveRequests.Add(b);
    }

    /// <summary>Brings every moved collider's shape and grid cells up to date: one version compare per collider.</summary>
    public void SyncTransforms()
    {
        var colliders = _colliders;
        _deferWakes = true;
        try
        {
            for (int i = 0; i < _colliderCount; i++)
            {
                var c = colliders[i];
                if (c.CachedTransform!.Version != c.GridTransformVersion || c.ParamVersion != c.GridParamVersion) RefreshCollider(c);
            }
        }
        finally
        {
            _deferWakes = false;
        }
        // The pieces of one carrier move together: one wake query over all of them instead of
        // one a piece, each meeting every other piece of the stack.
        for (int i = 0; i < _pendingWakes.Count; i++)
        {
            var b = _pendingWakes[i];
            b.WakePending = false;
            WakeSleepersIn(b.WakeMin, b.WakeMax);
        }
        _pendingWakes.Clear();
    }

    private void QueueWake(Collider c, Vector3 min, Vector3 max)
    {
        var b = c.Body;
        if (!_deferWakes || b is null)
        {
            WakeSleepersIn(min, max);
            return;
        }
        b = CarrierOf(b);
        if (!b.WakePending)
        {
            b.WakePending = true;
            b.WakeMin = min;
            b.WakeMax = max;
            _pendingWakes.Add(b);
            return;
        }
        b.WakeMin = Vector3.Min(b.WakeMin, min);
        b.WakeMax = Vector3.Max(b.WakeMax, max);
    }

    /// <summary>
    /// The outermost kinematic body that carries this kinematic one (a piece with a body of its
    /// own on a carrier's back): its pieces share one wake query. A dynamic body stands alone.
    /// </summary>
    private Rigidbody CarrierOf(Rigidbody b)
    {
        if (!b.IsKinematic) return b;
        var carrier = b;
        for (var t = b.CachedTransform?.Parent; t is not null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.ComponentList)
            {
                if (comp is not Rigidbody rb || rb.World != this) continue;
                if (!rb.IsKinematic) return carrier;
                carrier = rb;
                break;
            }
        }
        return carrier;
    }

    internal void ShapeParametersChanged(Collider c)
    {
        RefreshCollider(c);
        if (c.Body is not null) c.Body.MassDirty = true;
    }

    /// <summary>
    /// A stepped body's own collider after the step moved it: its body is the one that moved it and
    /// it is not solid, so only its shape and cells change (a re-parent goes the whole way).
    /// </summary>
    private void RefreshStepped(Collider c)
    {
        if (c.CachedTransform!.Parent != c.AttachedParent)
        {
            RefreshCollider(c);
            return;
        }
        c.EnsureShape();
        Grid.Update(c);
        c.GridTransformVersion = c.ShapeTransformVersion;
        c.GridParamVersion = c.ShapeParamVersion;
    }

    private void RefreshCollider(Collider c)
    {
        // moved under another parent, or an ancestor was: its nearest body may have changed (the
        // walk stops at the first body, so a body's own collider costs one component scan)
        if (c.CachedTransform!.Parent != c.AttachedParent || FindBody(c) != c.Body) Reattach(c);
        var old = c.Shape;
        c.EnsureShape();
        Grid.Update(c);
        SyncSolid(c);
        c.GridTransformVersion = c.ShapeTransformVersion;
        c.GridParamVersion = c.ShapeParamVersion;
        // A pose written back unchanged (a follower, a finished tween) bumps the version but moves
        // nothing: the pieces resting on it may stay asleep.
        if (IsSolid(c) && !old.SameAs(c.Shape)) QueueWake(c, Vector3.Min(old.Min, c.Shape.Min), Vector3.Max(old.Max, c.Shape.Max));
    }

    // ----- trigger pairs -----

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Pairs begun and ended this step. Found on the step's thread: waking the workers again for
    /// the zones cost more than the zones, and a late worker held the step up.
    /// </summary>
    private void UpdateTriggers()
    {
        int stamp = ++_pairStamp;
        for (int i = 0; i < _triggerCount; i++)
        {
            var t = _triggers[i];
            int n = Grid.Query(t.Shape.Min, t.Shape.Max);
            var results = Grid.Results;
            for (int j = 0; j < n; j++)
            {
                var c = results[j];
                if (Meets(t, c)) Pair(t, c, stamp);
            }
        }
        for (int k = _pairCount - 1; k >= 0; k--)
        {
            if (_pairs[k].Stamp != stamp) RemovePairAt(k);
        }
    }

    /// <summary>Whether the trigger touches the other collider and the two may meet (reads only).</summary>
    private static bool Meets(Collider t, Collider c)
    {
        if (c == t || (c.TriggerIndex >= 0 && c.Id < t.Id)) return false;
        return PairEligible(t, c) && ShapeMath.Overlaps(t.Shape, c.Shape);
    }

    private void Pair(Collider t, Collider c, int stamp)
    {
        long key = PairKey(t.Id, c.Id);
        if (_pairIndex.TryGetValue(key, out int index)) _pairs[index].Stamp = stamp;
        else AddPair(t, c, stamp, key);
    }

    /// <summary>
    /// A trigger meets another collider when one side has a rigid body (kinematic counts) or is a
    /// character controller, the layers collide, and they are not parts of the same body.
    /// </summary>
    private static bool PairEligible(Collider trigger, Collider other)
    {
        var bt = trigger.Body;
        var bo = other.Body;
        bool otherIsController = other is CharacterController;
        if (bt is null && bo is null && !otherIsController) return false;
        if (bt is not null && bt == bo) return false;
        if (otherIsController && trigger.CachedTransform!.IsChildOf(other.CachedTransform!)) return false;
        return Physics.LayersCollide(trigger.CachedObject!.Layer, other.CachedObject!.Layer);
    }

    private void AddPair(Collider a, Collider b, int stamp, long key)
    {
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairCount * 2);
        int serial = ++_serial;
        _pairs[_pairCount] = new TriggerPair { A = a, B = b, Stamp = stamp, Serial = serial };
        _pairIndex[key] = _pairCount++;
        a.PairCount++;
        b.PairCount++;
        Queue(new PendingEvent { Kind = TriggerEnter, A = a, B = b, Serial = serial });
    }

    private void RemovePairAt(int k)
    {
        var p = _pairs[k];
        _pairIndex.Remove(PairKey(p.A.Id, p.B.Id));
        int last = --_pairCount;
        if (k != last)
        {
            _pairs[k] = _pairs[last];
            _pairIndex[PairKey(_pairs[k].A.Id, _pairs[k].B.Id)] = k;
        }
        _pairs[last] = default;
        p.A.PairCount--;
        p.B.PairCount--;
        Queue(new PendingEvent { Kind = TriggerExit, A = p.A, B = p.B, Serial = p.Serial });
    }

    private void RemovePairsOf(Collider c)
    {
        for (int k = _pairCount - 1; k >= 0 && c.PairCount > 0; k--)
        {
            if (_pairs[k].A == c || _pairs[k].B == c) RemovePairAt(k);
        }
    }

    private bool PairAlive(Collider a, Collider b, int serial) =>
        _pairIndex.TryGetValue(PairKey(a.Id, b.Id), out int index) && _pairs[index].Serial == serial;

    /// <summary>Whether the two colliders are touching as trigger and other (for tests and tools).</summary>
    public bool AreTouching(Collider a, Collider b) => _pairIndex.ContainsKey(PairKey(a.Id, b.Id)) && a.World == this && b.World == this;

    // ----- event delivery -----

    private void Queue(in PendingEvent e)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _eventCount * 2);
        ref var slot = ref _events[_eventCount++];
        slot = e;
        slot.BodyA = e.A.Body?.SceneObject;
        slot.BodyB = e.B.Body?.SceneObject;
    }

    /// <summary>
    /// Delivers the events queued from <paramref name="start"/>. Callbacks may enable, disable or
    /// destroy colliders; their own events are queued after ours and delivered by that nested call.
    /// Events a callback queued without delivering them (a query syncing a re-parented collider)
    /// are delivered here too, so no exit is lost.
    /// </summary>
    private void Dispatch(int start)
    {
        for (int i = start; i < _eventCount; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case TriggerEnter:
                    if (!PairAlive(e.A, e.B, e.Serial)) break;
                    SendTrigger(e.A, e.BodyA, 0, e.B);
                    SendTrigger(e.B, e.BodyB, 0, e.A);
                    break;
                case TriggerExit:
                    SendTrigger(e.A, e.BodyA, 2, e.B);
                    SendTrigger(e.B, e.BodyB, 2, e.A);
                    break;
                case CollisionEnter:
                    if (!ContactAlive(e.A, e.B)) break;
                    SendCollision(e, true);
                    break;
                default:
                    SendCollision(e, false);
                    break;
            }
        }
        Array.Clear(_events, start, _eventCount - start);
        _eventCount = start;
    }

    private void SendTrigger(Collider self, SceneObject? bodyObject, int kind, Collider other)
    {
        var obj = self.CachedObject!;
        SendTriggerTo(obj, kind, other);
        if (bodyObject is not null && bodyObject != obj) SendTriggerTo(bodyObject, kind, other);
    }

    /// <summary>
    /// Snapshots the object's woken components onto the delivery list (a callback may add or
    /// remove components); returns where the snapshot starts. The caller delivers and trims.
    /// </summary>
    private int SnapshotReceivers(SceneObject obj)
    {
        int s = _deliver.Count;
        foreach (var comp in obj.ComponentList)
        {
            if (comp.Awoken && !comp.IsDestroyed) _deliver.Add(comp);
        }
        return s;
    }

    private void SendTriggerTo(SceneObject obj, int kind, Collider other)
    {
        if (obj.IsDestroyed) return;
        int s = SnapshotReceivers(obj);
        int e = _deliver.Count;
        for (int i = s; i < e; i++)
        {
            var comp = _deliver[i];
            if (!comp.IsDestroyed) comp.CallTrigger(kind, other);
        }
        _deliver.RemoveRange(s, e - s);
    }

    private void SendCollision(in PendingEvent e, bool enter)
    {
        // Each side's record is made when the first component that listens meets it: most
        // objects that touch (pieces on the floor, the player at a fence) have no listener.
        Collision? forOwn = null;
        SendCollisionTo(e.A, e.BodyA, enter, e, false, ref forOwn);
        Collision? forOther = null;
        SendCollisionTo(e.B, e.BodyB, enter, e, true, ref forOther);
    }

    private void SendCollisionTo(Collider self, SceneObject? bodyObject, bool enter, in PendingEvent e, bool otherSide, ref Collision? collision)
    {
        var obj = self.CachedObject!;
        SendCollisionToObject(obj, enter, e, otherSide, ref collision);
        if (bodyObject is not null && bodyObject != obj) SendCollisionToObject(bodyObject, enter, e, otherSide, ref collision);
    }

    private void SendCollisionToObject(SceneObject obj, bool enter, in PendingEvent e, bool otherSide, ref Collision? collision)
    {
        if (obj.IsDestroyed) return;
        int s = SnapshotReceivers(obj);
        int end = _deliver.Count;
        for (int i = s; i < end; i++)
        {
            var comp = _deliver[i];
            if (comp.IsDestroyed) continue;
            var info = comp.TypeInfo;
            if (!(enter ? info.HasCollisionEnter : info.HasCollisionExit)) continue;
            collision ??= otherSide
                ? new Collision(e.A, e.B) { Point = e.Point, Normal = -e.Normal, RelativeVelocity = -e.RelativeVelocity }
                : new Collision(e.B, e.A) { Point = e.Point, Normal = e.Normal, RelativeVelocity = e.RelativeVelocity };
            comp.CallCollision(enter, collision);
        }
        _deliver.RemoveRange(s, end - s);
    }

    // ----- queries -----

    internal int Overlap(in WorldShape shape, Collider[]? results, int mask, bool hitTriggers)
    {
        int n = Grid.Query(shape.Min, shape.Max);
        var candidates = Grid.Results;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var c = candidates[i];
            if (((mask >> c.CachedObject!.Layer) & 1) == 0 || (c.IsTrigger && !hitTriggers)) continue;
            if (!ShapeMath.Overlaps(shape, c.Shape)) continue;
            if (results is not null)
            {
                results[count++] = c;
                if (count == results.Length) break;
            }
            else
            {
                if (count == _overlapScratch.Length) Array.Resize(ref _overlapScratch, count * 2);
                _overlapScratch[count++] = c;
            }
        }
        return count;
    }

    internal Collider[] CopyOverlapResults(int n)
    {
        if (n == 0) return Array.Empty<Collider>();
        var copy = new Collider[n];
        Array.Copy(_overlapScratch, copy, n);
        Array.Clear(_overlapScratch, 0, n);
        return copy;
    }

    internal bool Any(in WorldShape shape, int mask, bool hitTriggers)
    {
        int n = Grid.Query(shape.Min, shape.Max);
        var candidates = Grid.Results;
        for (int i = 0; i < n; i++)
        {
            var c = candidates[i];
            if (((mask >> c.CachedObject!.Layer) & 1) == 0 || (c.IsTrigger && !hitTriggers)) continue;
            if (ShapeMath.Overlaps(shape, c.Shape)) return true;
        }
        return false;
    }

    private struct NearestHit : IRayVisitor
    {
        public Vector3 Origin, Direction;
        public int Mask;
        public bool HitTriggers;
        public Collider? Best;
        public float BestDistance;
        public Vector3 BestNormal;

        public float Visit(Collider c, float limit)
        {
            if (((Mask >> c.CachedObject!.Layer) & 1) == 0 || (c.IsTrigger && !HitTriggers)) return limit;
            if (!ShapeMath.Raycast(c.Shape, Origin, Direction, limit, out float t, out var normal)) return limit;
            if (Best is not null && t >= BestDistance) return limit;
            Best = c;
            BestDistance = t;
            BestNormal = normal;
            return t;
        }
    }

    private struct AllHits : IRayVisitor
    {
        public Vector3 Origin, Direction;
        public int Mask;
        public bool HitTriggers;
        public RaycastHit[] Results;
        public int Count;

        public float Visit(Collider c, float limit)
        {
            if (Count == Results.Length) return -1f;
            if (((Mask >> c.CachedObject!.Layer) & 1) == 0 || (c.IsTrigger && !HitTriggers)) return limit;
            if (ShapeMath.Raycast(c.Shape, Origin, Direction, limit, out float t, out var normal))
                Results[Count++] = new RaycastHit(Origin + Direction * t, normal, t, c);
            return limit;
        }
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        var visitor = new NearestHit { Origin = origin, Direction = direction, Mask = mask, HitTriggers = hitTriggers };
        Grid.WalkRay(origin, direction, maxDistance, ref visitor);
        if (visitor.Best is null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(origin + direction * visitor.BestDistance, visitor.BestNormal, visitor.BestDistance, visitor.Best);
        return true;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers, RaycastHit[] results)
    {
        var visitor = new AllHits { Origin = origin, Direction = direction, Mask = mask, HitTriggers = hitTriggers, Results = results };
        Grid.WalkRay(origin, direction, maxDistance, ref visitor);
        return visitor.Count;
    }

    protected internal override void Shutdown()
    {
        _pairIndex.Clear();
        _pairCount = 0;
        _eventCount = 0;
        _colliderCount = 0;
        _bodyCount = 0;
        _triggerCount = 0;
    }
}

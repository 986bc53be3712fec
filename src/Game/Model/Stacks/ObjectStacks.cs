/*
 * Holds piles of pooled objects and works out where each one sits, in a single column or a layered
 * grid. Receiving an object announces the start, sends it flying to the next free slot and adds it
 * to the list straight away; landing is announced separately. Between the two the object is on a
 * waitlist, so a removal beneath it can redirect the flight without losing the arrival. Taking an
 * object shortens the list before the give event is raised, and objects above a gap move down
 * after that. Awake must have run first, since it creates the lists and hooks up the waitlist.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Model;

public interface IObjectSource<T>
{
    T? GetObject();
    bool HasObject();
    event Action<T> OnGiveObject;
}

public interface IObjectReceiver<T>
{
    void ReceiveObject(T? obj);
    event Action<T> ObjectReceived;
}

/// <summary>
/// On an animated stack ObjectReceiveBegan comes before the object joins the list, ObjectReceived
/// once it is in, and ObjectReceiveCompleted when it reaches its slot. Count with the second; react
/// to a visible arrival with the third.
/// </summary>
public interface IDelayedObjectReceiver<T> : IObjectReceiver<T>
{
    event Action<T> ObjectReceiveBegan;
    event Action<T> ObjectReceiveCompleted;
}

/// <summary>
/// The visible pile of pooled objects a scene object holds, bottom first. Positions are local to
/// the stack's transform, rotations local Euler angles. An object belongs to the stack from the
/// moment it is received, even while it still flies to its slot.
/// </summary>
public abstract class ObjectStackBase<TObject> : Component, IObjectSource<TObject>, IObjectReceiver<TObject>
    where TObject : class, ITransformHolder
{
    [RuntimeOnly] protected List<TObject> _objectList = new();

    public event Action<TObject>? OnGiveObject;
    public event Action<IReadOnlyList<TObject>>? OnGiveObjects;
    public event Action<TObject>? ObjectReceived;

    /// <summary>
    /// Forwards to the public event, so handlers added through the interface and through the class
    /// share one list and are raised together.
    /// </summary>
    event Action<TObject> IObjectSource<TObject>.OnGiveObject
    {
        add => OnGiveObject += value;
        remove => OnGiveObject -= value;
    }

    event Action<TObject> IObjectReceiver<TObject>.ObjectReceived
    {
        add => ObjectReceived += value;
        remove => ObjectReceived -= value;
    }

    /// <summary>
    /// Waking replaces the list, so objects put in earlier are no longer held and a list fetched
    /// earlier no longer follows the stack.
    /// </summary>
    protected override void Awake() => _objectList = new List<TObject>();

    public virtual bool HasObject() => _objectList.Count > 0;

    public int ObjectCount() => _objectList.Count;

    /// <summary>
    /// This is the live list, not a copy: it changes with every give and receive, so don't take
    /// objects from the stack while enumerating it.
    /// </summary>
    public IReadOnlyList<TObject> GetObjectList() => _objectList;

    /// <summary>
    /// The local position of the top slot, not of the object, which may still be flying there. An
    /// empty stack answers with slot 0.
    /// </summary>
    public Vector3 TopObjectPosition => GetObjectPosition(Math.Max(0, _objectList.Count - 1));

    /// <summary>Every object at once, into a new list (one <see cref="OnGiveObjects"/>, also when empty); they stay where they are.</summary>
    public virtual List<TObject> GetEveryObject()
    {
        // Copied before the clear, because the caller and the handlers keep this list. Handlers
        // already see an empty stack, and OnGiveObject is not raised for the single objects.
        var objects = new List<TObject>(_objectList);
        _objectList.Clear();
        RaiseGiveObjectsEvent(objects);
        return objects;
    }

    public abstract TObject? GetObject();

    /// <summary>
    /// Taking from the middle is opt-in: a layout that can close the gap overrides this, any other
    /// logs an error and gives null.
    /// </summary>
    public virtual TObject? GetObject(int index)
    {
        TaviLogger.LogError("GetObject(int index) is not supported by Object Stack of type " + GetType().Name, this);
        return null;
    }

    /// <summary>Places the objects in their slots at once, without events; used on empty stacks when they start.</summary>
    public virtual void InitializeWithObjects(IList<TObject> objects)
    {
        // Slots count from 0 whatever the list already holds, so on a filled stack the new objects
        // would land in occupied slots.
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            InitializeObjectPositionAndRotation(obj, i);
            _objectList.Add(obj);
        }
    }

    public virtual void RaiseGiveObjectsEvent(IReadOnlyList<TObject> objects) => OnGiveObjects?.Invoke(objects);

    public virtual void RaiseGiveObjectEvent(TObject obj) => OnGiveObject?.Invoke(obj);

    public virtual void ReceiveObject(TObject? obj)
    {
        if (obj is null) return;
        // Added before the event, so handlers find the object in the list and the count already
        // raised.
        _objectList.Add(obj);
        ObjectReceived?.Invoke(obj);
    }

    /// <summary>
    /// The slot index equals the count, so this must be read before the arriving object is added:
    /// with 4 objects held, slots 0 to 3 are taken and the next is 4.
    /// </summary>
    public virtual Vector3 GetNextObjectPosition() => GetObjectPosition(_objectList.Count);

    public virtual Vector3 GetNextObjectRotation() => GetObjectRotation(_objectList.Count);

    public abstract Vector3 GetObjectPosition(int index);

    public abstract Vector3 GetObjectRotation(int index);

    public virtual void InitializeObjectPositionAndRotation(TObject obj, int index)
    {
        var t = obj.Transform;
        // The parent comes first, because the local position and angles below are measured against
        // it.
        t.SetParent(Transform, true);
        t.LocalPosition = GetObjectPosition(index);
        t.LocalEulerAngles = GetObjectRotation(index);
    }
}

/// <summary>
/// A stack whose received objects fly into their slots. The flight's completion is one delegate
/// made with the stack, so a steady stream of arrivals allocates nothing beyond pooled tweens.
/// </summary>
public abstract class AnimatedObjectStack<TObject> : ObjectStackBase<TObject>, IDelayedObjectReceiver<TObject>, ITransformHolder
    where TObject : class, IAnimatedObject
{
    public event Action<TObject>? ObjectReceiveBegan;
    public event Action<TObject>? ObjectReceiveCompleted;

    internal ObjectTravelTweenSettings _receiveAnimationSettings = new();
    internal SharedAnimationBase? _receivePulseAnimation;
    internal SharedAnimationBase? _givePulseAnimation;
    internal string _receiveEffectPlayableId = string.Empty;
    internal string _giveEffectPlayableId = string.Empty;
    [RuntimeOnly] private PlayableManager.PlayableObjectPool? _receiveEffectPlayablePool;
    [RuntimeOnly] private PlayableManager.PlayableObjectPool? _giveEffectPlayablePool;
    /// <summary>
    /// Used for the first flight and for a redirected one, so both end in the same completion
    /// event. The cast back to TObject holds because the stack starts these flights with its own
    /// objects.
    /// </summary>
    [RuntimeOnly] protected readonly Action<IAnimatedObject> _onReceiveFlightCompleted;
    /// <summary>
    /// Both pulse delegates are bound to virtual methods, so a subclass override is what runs.
    /// </summary>
    [RuntimeOnly] private readonly Action<TObject> _playReceivePulse;
    [RuntimeOnly] private readonly Action<TObject> _playGivePulse;

    protected AnimatedObjectStack()
    {
        _onReceiveFlightCompleted = o => RaiseObjectReceiveCompleteEvent((TObject)o);
        _playReceivePulse = PlayReceivePulseAnimation;
        _playGivePulse = PlayGivePulseAnimation;
    }

    event Action<TObject> IDelayedObjectReceiver<TObject>.ObjectReceiveBegan
    {
        add => ObjectReceiveBegan += value;
        remove => ObjectReceiveBegan -= value;
    }

    event Action<TObject> IDelayedObjectReceiver<TObject>.ObjectReceiveCompleted
    {
        add => ObjectReceiveCompleted += value;
        remove => ObjectReceiveCompleted -= value;
    }

    protected override void Awake()
    {
        base.Awake();
        // Pools are looked up once, here. An id that yields no pool now gets no handler and stays
        // silent later. Unlike the pulses, these effect handlers remain subscribed while the stack
        // is disabled.
        _receiveEffectPlayablePool = LookUpPool(_receiveEffectPlayableId);
        _giveEffectPlayablePool = LookUpPool(_giveEffectPlayableId);
        if (_receiveEffectPlayablePool is not null) ObjectReceiveCompleted += PlayReceiveEffectPlayable;
        if (_giveEffectPlayablePool is not null) OnGiveObject += PlayGiveEffectPlayable;
    }

    // A stack without effects names no id; asking the registry for an empty id would only warn.
    private static PlayableManager.PlayableObjectPool? LookUpPool(string id) =>
        string.IsNullOrEmpty(id) ? null : PlayableManager.GetPool(id);

    /// <summary>
    /// Mirrors OnDisable step for step. Both read the animation fields anew, so swapping an
    /// animation while the stack is enabled would leave the old one registered.
    /// </summary>
    protected override void OnEnable()
    {
        if (_givePulseAnimation is not null)
        {
            _givePulseAnimation.RegisterAnimatedObject(this);
            OnGiveObject += _playGivePulse;
        }
        if (_receivePulseAnimation is not null)
        {
            _receivePulseAnimation.RegisterAnimatedObject(this);
            ObjectReceiveCompleted += _playReceivePulse;
        }
    }

    protected override void OnDisable()
    {
        if (_givePulseAnimation is not null)
        {
            _givePulseAnimation.UnregisterAnimatedObject(this);
            OnGiveObject -= _playGivePulse;
        }
        if (_receivePulseAnimation is not null)
        {
            _receivePulseAnimation.UnregisterAnimatedObject(this);
            ObjectReceiveCompleted -= _playReceivePulse;
        }
    }

    public virtual IEnumerable<string> IdsQuery() => Array.Empty<string>();

    public override void ReceiveObject(TObject? obj)
    {
        if (obj is null) return;
        // Raised before the flight starts, so the object is on the waitlist before any completion
        // can try to remove it.
        RaiseObjectReceiveBeginEvent(obj);
        var handler = obj.AnimationHandler;
        // The flight's targets are local to this stack, so the object has to be its child before
        // the flight is built.
        handler.Reparent(Transform);
        var flight = _receiveAnimationSettings.CreateLocalMoveSequence(obj.Transform, GetNextObjectPosition(), GetNextObjectRotation());
        handler.BeginAnimationWithObject(flight, _onReceiveFlightCompleted);
        // Joins the list last: the target slot above was taken from the count without this object.
        // Added earlier, it would fly one slot too high and leave a gap.
        base.ReceiveObject(obj);
    }

    protected virtual void PlayReceivePulseAnimation(TObject obj) => _receivePulseAnimation?.Animate(this);

    protected virtual void PlayGivePulseAnimation(TObject obj) => _givePulseAnimation?.Animate(this);

    protected virtual void PlayReceiveEffectPlayable(TObject obj) => _receiveEffectPlayablePool?.PlayAtPosition(obj.Transform.Position);

    protected virtual void PlayGiveEffectPlayable(TObject obj) => _giveEffectPlayablePool?.PlayAtPosition(obj.Transform.Position);

    public virtual void RaiseObjectReceiveBeginEvent(TObject obj) => ObjectReceiveBegan?.Invoke(obj);

    /// <summary>
    /// Reached from a landed flight or from an adjustment that snaps a waiting object into place.
    /// On a waitlisted stack this event is also what takes the object off the waitlist.
    /// </summary>
    public virtual void RaiseObjectReceiveCompleteEvent(TObject obj) => ObjectReceiveCompleted?.Invoke(obj);
}

/// <summary>
/// What the column and the grid share: the objects still flying in (so a removal below them
/// re-targets them and still completes their arrival once) and the re-placing after a removal.
/// </summary>
public abstract class WaitlistedObjectStack<TObject> : AnimatedObjectStack<TObject>
    where TObject : class, IAnimatedObject
{
    internal bool _animateAdjustment;
    internal ObjectTravelTweenSettings _adjustAnimationSettings = new();
    /// <summary>
    /// Objects received but not yet landed, a subset of the object list. An entry leaves on
    /// completion, when its object is taken, or when the whole stack is emptied.
    /// </summary>
    [RuntimeOnly] protected List<TObject> _objectReceiveWaitlist = new();

    /// <summary>
    /// Call once per waking. A second call would subscribe the handlers twice, and each arrival
    /// would then be entered twice.
    /// </summary>
    protected void SetUpWaitlist()
    {
        _objectReceiveWaitlist = new List<TObject>();
        ObjectReceiveBegan += AddObjectToReceiveWaitlist;
        ObjectReceiveCompleted += RemoveObjectFromReceiveWaitlist;
    }

    /// <summary>
    /// Does nothing for an object that has already landed, so the take methods call it without
    /// checking first.
    /// </summary>
    public virtual void RemoveObjectFromReceiveWaitlist(TObject obj) => _objectReceiveWaitlist.Remove(obj);

    public virtual void AddObjectToReceiveWaitlist(TObject obj) => _objectReceiveWaitlist.Add(obj);

    public bool IsWaitingForArrival(TObject obj) => _objectReceiveWaitlist.Contains(obj);

    /// <summary>Everything goes, and with it every pending arrival: nothing of it is this stack's any more.</summary>
    public override List<TObject> GetEveryObject()
    {
        _objectReceiveWaitlist.Clear();
        return base.GetEveryObject();
    }

    /// <summary>Re-places every object from the index up, completing the arrival of those still on their way exactly once.</summary>
    public virtual void AdjustObjectPositions(int startIndex)
    {
        // After taking index 2 of 5 objects, those once at 3 and 4 sit at 2 and 3 in the list and
        // are placed there. A start index equal to the count moves nothing.
        for (int i = startIndex; i < _objectList.Count; i++)
        {
            var obj = _objectList[i];
            // A running flight still heads for the old slot and would compete with the new
            // placement.
            obj.AnimationHandler.CancelAnimation(false);
            bool waiting = _objectReceiveWaitlist.Contains(obj);
            if (_animateAdjustment)
            {
                var flight = _adjustAnimationSettings.CreateLocalMoveSequence(obj.Transform, GetObjectPosition(i), GetObjectRotation(i));
                // A waiting object's new flight carries the completion, so its arrival is reported
                // at the new slot. One that had already landed gets no callback, or it would be
                // reported twice.
                if (waiting) obj.AnimationHandler.BeginAnimationWithObject(flight, _onReceiveFlightCompleted);
                else obj.AnimationHandler.BeginAnimation(flight, null);
            }
            else
            {
                var t = obj.Transform;
                t.LocalPosition = GetObjectPosition(i);
                t.LocalEulerAngles = GetObjectRotation(i);
                // No flight is left to report the arrival, so it is completed here, which also
                // clears the waitlist entry.
                if (waiting) RaiseObjectReceiveCompleteEvent(obj);
            }
        }
    }
}

/// <summary>One column: slot i at the start offset plus i steps.</summary>
public abstract class SingleColumnStack<TObject> : WaitlistedObjectStack<TObject>
    where TObject : class, IAnimatedObject
{
    internal Vector3 _startingObjectOffset = Vector3.Zero;
    /// <summary>
    /// The step between neighbouring slots. With the defaults slot 0 is at height 0 and slot 3 at
    /// 0.75.
    /// </summary>
    internal Vector3 _objectOffset = new(0f, 0.25f, 0f);
    /// <summary>
    /// Chooses the angles a flight ends at: the same fixed offset for every slot, or zero. It does
    /// not vary with the index.
    /// </summary>
    internal bool _animateRotation;
    internal Vector3 _rotationAngleOffset = new(180f, 180f, 180f);

    protected override void Awake()
    {
        base.Awake();
        SetUpWaitlist();
    }

    public override TObject? GetObject() => _objectList.Count == 0 ? null : GetObject(_objectList.Count - 1);

    /// <summary>
    /// An index outside the list quietly gives null, which also covers the -1 of a failed search.
    /// </summary>
    public override TObject? GetObject(int index)
    {
        if (index < 0 || index >= _objectList.Count) return null;
        var obj = _objectList[index];
        RemoveObjectFromReceiveWaitlist(obj);
        _objectList.RemoveAt(index);
        // Handlers see the shortened list while the objects above still stand in their old places;
        // those move down only after the event.
        RaiseGiveObjectEvent(obj);
        AdjustObjectPositions(index);
        return obj;
    }

    public override Vector3 GetObjectPosition(int index) => _startingObjectOffset + index * _objectOffset;

    public override Vector3 GetObjectRotation(int index) => _animateRotation ? _rotationAngleOffset : Vector3.Zero;
}

/// <summary>
/// A grid of <c>_xRows</c> × <c>_zRows</c> a layer, filled along x, then z, then upwards, centred
/// on the stack's origin with its bottom layer at height 0. The layout is fixed when it wakes.
/// </summary>
public abstract class MultiColumnStack<TObject> : WaitlistedObjectStack<TObject>
    where TObject : class, IAnimatedObject
{
    internal int _xRows = 3;
    internal int _zRows = 3;
    internal Vector3 _objectSize = new(0.2f, 0.2f, 0.2f);
    internal Vector3 _objectMargin = new(0.1f, 0.1f, 0.1f);
    /// <summary>
    /// The three cached vectors are worked out on waking, while the index helpers read the row
    /// counts live. Changing rows or sizes later would therefore mix two layouts.
    /// </summary>
    [RuntimeOnly] protected Vector3 _objectPositionOffsetCached;
    [RuntimeOnly] protected Vector3 _objectAreaCached;
    [RuntimeOnly] protected Vector3 _halfObjectAreaCached;

    public int XRows => _xRows;
    public int ZRows => _zRows;

    protected override void Awake()
    {
        // The index helpers divide by the row counts, so a zero would throw on the first slot
        // lookup.
        if (_xRows < 1 || _zRows < 1)
        {
            TaviLogger.LogError(GetType().Name + " on " + Name + " has a grid of " + _xRows + " x " + _zRows + "; 1 x 1 is used", this);
            _xRows = Math.Max(1, _xRows);
            _zRows = Math.Max(1, _zRows);
        }
        // The order matters: the half area is taken from the cached area, and the offset needs
        // both.
        _objectAreaCached = CalculateObjectArea();
        _halfObjectAreaCached = CalculateHalfObjectArea();
        _objectPositionOffsetCached = CalculateObjectPositionOffset();
        SetUpWaitlist();
        base.Awake();
    }

    public override TObject? GetObject()
    {
        if (_objectList.Count == 0) return null;
        // Nothing lies above the last object, so no other needs moving and no adjustment follows.
        int last = _objectList.Count - 1;
        var obj = _objectList[last];
        _objectList.RemoveAt(last);
        // A piece taken while still flying in will never land here; forgetting it keeps the
        // waitlist from growing and from completing a later arrival of the same pooled piece twice.
        RemoveObjectFromReceiveWaitlist(obj);
        RaiseGiveObjectEvent(obj);
        return obj;
    }

    public override TObject? GetObject(int index)
    {
        if (index < 0 || index >= _objectList.Count)
        {
            Log.Error(string.Format("Index {0} is out of range for the stack.", index));
            return null;
        }
        var obj = _objectList[index];
        _objectList.RemoveAt(index);
        RemoveObjectFromReceiveWaitlist(obj);
        RaiseGiveObjectEvent(obj);
        AdjustObjectPositions(index);
        return obj;
    }

    protected virtual Vector3 CalculateObjectArea() => _objectSize + _objectMargin;

    protected virtual Vector3 CalculateHalfObjectArea() => _objectAreaCached / 2f;

    /// <summary>
    /// The centre of the first cell, measured from the grid's centre. With the defaults a cell is
    /// 0.3 wide and the grid 0.9, so x and z are 0.15 - 0.45 = -0.3, and the three columns stand at
    /// -0.3, 0 and 0.3. Zero layers keep the height at 0.
    /// </summary>
    protected virtual Vector3 CalculateObjectPositionOffset() => _halfObjectAreaCached with { Y = 0f } - GetHalfStackArea(0);

    public Vector3 GetObjectAreaConst() => _objectAreaCached;

    public Vector3 GetHalfObjectAreaConst() => _halfObjectAreaCached;

    public Vector3 GetObjectPositionOffsetConst() => _objectPositionOffsetCached;

    public Vector3 GetStackArea(int yRows) => new(_objectAreaCached.X * _xRows, _objectAreaCached.Y * yRows, _objectAreaCached.Z * _zRows);

    public Vector3 GetHalfStackArea(int yRows) => GetStackArea(yRows) / 2f;

    public int GetObjectX(int index) => index % _xRows;

    public int GetObjectY(int index) => index / (_xRows * _zRows);

    /// <summary>
    /// Full x rows are counted first, then wrapped within the layer. For index 13 in a 3 by 3 grid,
    /// x is 13 % 3 = 1, y is 13 / 9 = 1 and z is 13 / 3 % 3 = 1: the middle of the second layer.
    /// </summary>
    public int GetObjectZ(int index) => index / _xRows % _zRows;

    public (int X, int Y, int Z) GetObjectPoint(int index) => (GetObjectX(index), GetObjectY(index), GetObjectZ(index));

    /// <summary>
    /// Needs the cached layout; before waking the vectors are zero and every slot falls on the
    /// origin.
    /// </summary>
    public override Vector3 GetObjectPosition(int index)
    {
        var area = _objectAreaCached;
        var offset = _objectPositionOffsetCached;
        return new Vector3(area.X * GetObjectX(index) + offset.X, area.Y * GetObjectY(index) + offset.Y, area.Z * GetObjectZ(index) + offset.Z);
    }

    public override Vector3 GetObjectRotation(int index) => Vector3.Zero;
}

public static class ObjectStackExtensions
{
    /// <summary>
    /// Searches from the bottom up and gives -1 when nothing matches. The index holds only until
    /// the stack next changes.
    /// </summary>
    public static int FindFirstIndex<TObject>(this ObjectStackBase<TObject> stack, Func<TObject, bool> predicate)
        where TObject : class, ITransformHolder
    {
        var list = stack.GetObjectList();
        for (int i = 0; i < list.Count; i++)
        {
            if (predicate(list[i])) return i;
        }
        return -1;
    }

    /// <summary>
    /// Searches from the top down, so taking the match by its index leaves the fewest objects to
    /// move.
    /// </summary>
    public static int FindLastIndex<TObject>(this ObjectStackBase<TObject> stack, Func<TObject, bool> predicate)
        where TObject : class, ITransformHolder
    {
        var list = stack.GetObjectList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (predicate(list[i])) return i;
        }
        return -1;
    }
}

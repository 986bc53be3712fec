/*
 * Collects one resource from the sources in its zone until the needed value is reached.
 * OnObjectEnter and OnObjectExit keep the map of paying sources and their order list in step;
 * Update counts down the timers, asks a due source for a portion and passes the object to
 * ReceiveObject. The base class events then drive the books: a flight's start adds the object's
 * value to the pending value, its landing moves it to the current value. Reaching the needed value
 * raises OnCollectCompleted, which lets the sources go and may switch the object off. Awake wires
 * this bookkeeping, so pulls rely on it.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>
/// A payment point of one resource: every source standing in its zone pays in growing portions,
/// each portion a pooled object that jumps in and is credited when it lands. The source's balance
/// drops at the pull, so what is in flight is already paid.
/// </summary>
public abstract class GenericResourceObjectCollector<TResource, TResourceObject> : AnimatedPooledObjectAbsorber<TResourceObject>, ISingleResourceTypeCollector
    where TResource : Resource
    where TResourceObject : GenericResourceObject<TResource>
{
    /// <summary>Time until a source's next pull and how long it has paid (successful pulls times the interval).</summary>
    public struct CollectData
    {
        /// <summary>
        /// Seconds left; Update tries a pull once this is 0 or less.
        /// </summary>
        public float RemainingTime;
        /// <summary>
        /// Input of the portion curve. Waiting and failed pulls do not raise it, so three paid
        /// portions at 0.1 s give 0.3 however long they took.
        /// </summary>
        public float TotalTime;

        public CollectData(float remainingTime, float totalTime)
        {
            RemainingTime = remainingTime;
            TotalTime = totalTime;
        }
    }

    internal TResource? _resource;
    internal bool _deactivateSelfIfCollected = true;
    internal float _collectIntervalPerSource = 0.1f;
    internal float _collectDelayPerSource = 1f;
    internal IntReference _neededValue = new();
    internal AnimationCurve _desiredValueByTime = AnimationCurve.Linear(0f, 10f, 5f, 200f);
    public EngineEvent CollectCompleteEvent = new();

    [RuntimeOnly] private bool _initialized;
    [RuntimeOnly] private int _currentValue;
    /// <summary>
    /// Value in flight: already taken from the sources, not yet in _currentValue. Pull decisions
    /// count both, or the collector would ask for more than it needs.
    /// </summary>
    [RuntimeOnly] private int _pendingValue;
    // The map keeps its sources in the order they began collecting; the pass walks a copy of that order.
    [RuntimeOnly] private Dictionary<GenericResourceObjectSource<TResource, TResourceObject>, CollectData>? _remainingCollectTimes;
    [RuntimeOnly] private List<GenericResourceObjectSource<TResource, TResourceObject>>? _sourceOrder;
    [RuntimeOnly] private List<GenericResourceObjectSource<TResource, TResourceObject>>? _passBuffer;
    /// <summary>
    /// Carriers whose last pull failed for want of the resource; one leaves the list when it pays
    /// again or exits, and each change raises the event once.
    /// </summary>
    [RuntimeOnly] private List<SceneObject>? _gameObjectsWithMissingResources;

    public event Action? OnCollectStarted;
    public event Action? OnCollectEnded;
    public event Action<int>? OnValueReceived;
    public event Action<int>? OnCollectAmountChanged;
    public event Action? OnCollectCompleted;
    public event MissingResourceEventHandler? ObjectAddedOrRemovedWithMissingResource;

    public Resource? Resource => _resource;

    public virtual int NeededValue => _neededValue.Value;

    public virtual int CurrentValue
    {
        get => _currentValue;
        set => WriteCurrentValue(value);
    }

    public int PendingValue => _pendingValue;
    public int RemainingValue => NeededValue - CurrentValue;
    public int RemainingValueIncludingPending => NeededValue - CurrentValue - PendingValue;
    public int CurrentValueIncludingPending => CurrentValue + PendingValue;
    public bool IsCollected => CurrentValue >= NeededValue;
    public bool IsCollectedIncludingPending => CurrentValue + PendingValue >= NeededValue;

    /// <summary>The sources paying now, in the order they began (tests and displays read it).</summary>
    public int CollectingSourceCount => _remainingCollectTimes?.Count ?? 0;

    private List<SceneObject> MissingList => _gameObjectsWithMissingResources ??= new List<SceneObject>();

    protected override void Awake()
    {
        // The base runs first, so its receive effect is subscribed ahead of the crediting below
        // and starts before a landing can complete the collector.
        base.Awake();
        _remainingCollectTimes = new Dictionary<GenericResourceObjectSource<TResource, TResourceObject>, CollectData>();
        _sourceOrder = new List<GenericResourceObjectSource<TResource, TResourceObject>>();
        _passBuffer = new List<GenericResourceObjectSource<TResource, TResourceObject>>();
        OnCollectCompleted += ClearSourcesAndEndCollecting;
        ObjectReceiveBegan += HandleReceiveBegin;
        ObjectReceiveCompleted += HandleReceiveComplete;
    }

    protected override void Start() => Initialize();

    /// <summary>
    /// Start and the restoring overload both come here; the flag keeps HandleCollectComplete from
    /// being subscribed twice.
    /// </summary>
    public virtual void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        OnCollectCompleted += HandleCollectComplete;
    }

    public virtual void Initialize(int value, bool hasInvokedCollectCompletedEvent)
    {
        Initialize();
        // Written to the field, not the property, so restoring raises no amount events.
        _currentValue = value;
        if (CurrentValue < NeededValue) return;
        if (hasInvokedCollectCompletedEvent)
        {
            HandleSelfActivationOnCollected();
            return;
        }
        // Those subscribed now hear it; one that subscribes later (a handler meant for a live payment) does not.
        var handlers = OnCollectCompleted;
        DelayedAction.ExecuteOnNextUpdate(() => handlers?.Invoke());
    }

    public void OnObjectEnter(SceneObject obj)
    {
        var source = obj.GetComponent<GenericResourceObjectSource<TResource, TResourceObject>>();
        if (source is not null) BeginCollecting(source);
    }

    public void OnObjectExit(SceneObject obj)
    {
        var source = obj.GetComponent<GenericResourceObjectSource<TResource, TResourceObject>>();
        if (source is null) return;
        EndCollecting(source);
        RemoveMissing(obj);
    }

    public virtual void BeginCollecting(GenericResourceObjectSource<TResource, TResourceObject> source)
    {
        if (CurrentValue + PendingValue >= NeededValue) return;
        var map = _remainingCollectTimes ??= new Dictionary<GenericResourceObjectSource<TResource, TResourceObject>, CollectData>();
        if (map.ContainsKey(source)) return;
        // The first pull waits for the delay plus one interval, 1.1 s with the defaults; after a
        // paid portion the wait is the interval alone.
        map.Add(source, new CollectData(_collectIntervalPerSource + _collectDelayPerSource, 0f));
        (_sourceOrder ??= new List<GenericResourceObjectSource<TResource, TResourceObject>>()).Add(source);
        if (map.Count == 1) OnCollectStarted?.Invoke();
    }

    public virtual void EndCollecting(GenericResourceObjectSource<TResource, TResourceObject> source)
    {
        if (_remainingCollectTimes is not null && _remainingCollectTimes.Remove(source)) _sourceOrder?.Remove(source);
        if (_remainingCollectTimes is null || _remainingCollectTimes.Count == 0) ClearSourcesAndEndCollecting();
    }

    public virtual void ClearSourcesAndEndCollecting()
    {
        _remainingCollectTimes?.Clear();
        _sourceOrder?.Clear();
        OnCollectEnded?.Invoke();
    }

    public virtual void HandleReceiveComplete(TResourceObject obj)
    {
        // Pending drops before the current value rises, so listeners raised by the setter do not
        // see the object counted twice.
        _pendingValue -= obj.Value;
        CurrentValue = CurrentValue + obj.Value;
    }

    public virtual void HandleReceiveBegin(TResourceObject obj) => _pendingValue += obj.Value;

    protected override void Update()
    {
        var map = _remainingCollectTimes;
        if (map is null || map.Count == 0 || _sourceOrder is null) return;
        var pass = _passBuffer ??= new List<GenericResourceObjectSource<TResource, TResourceObject>>();
        pass.Clear();
        // Listeners raised by ReceiveObject may add or remove sources, which would upset a loop
        // over _sourceOrder itself.
        pass.AddRange(_sourceOrder);
        float delta = Time.DeltaTime;
        for (int i = 0; i < pass.Count; i++)
        {
            // Checked again for each source, since a pull earlier in the pass has already raised
            // the pending value.
            if (CurrentValue + PendingValue >= NeededValue) break;
            var source = pass[i];
            // A source that left during this pass is not brought back by its timer.
            if (!map.TryGetValue(source, out var data)) continue;
            float remaining = data.RemainingTime - delta;
            float total = data.TotalTime;
            if (remaining > 0f)
            {
                map[source] = new CollectData(remaining, total);
                continue;
            }
            // With the default curve the first portion asks for 10, and after ten pulls of 0.1 s
            // for 48 (10 plus a fifth of 190). The cap below keeps it to the open rest: needed
            // 100, current 60 and 30 in flight leave 10.
            int wanted = _desiredValueByTime.Evaluate(total).RoundToInt();
            wanted = Math.Min(wanted, NeededValue - CurrentValue - PendingValue);
            bool outOfResource = false;
            if (_resource is not null && source.TryGetObject(_resource, wanted, out var obj, out outOfResource))
            {
                ReceiveObject(obj);
                RemoveMissing(source.SceneObject);
                // A listener may have removed the source during ReceiveObject, and writing then
                // would put it back. The interval starts afresh, so overshoot is dropped and a
                // source pays at most once a frame.
                if (map.ContainsKey(source)) map[source] = new CollectData(_collectIntervalPerSource, total + _collectIntervalPerSource);
            }
            else
            {
                if (outOfResource) AddMissing(source.SceneObject);
                // A failed pull is tried again on the next frame, with the portion size unchanged.
                map[source] = new CollectData(0f, total);
            }
        }
        pass.Clear();
    }

    public virtual void HandleCollectComplete()
    {
        CollectCompleteEvent.Invoke();
        HandleSelfActivationOnCollected();
    }

    public virtual void HandleSelfActivationOnCollected()
    {
        if (_deactivateSelfIfCollected) SceneObject.SetActive(false);
    }

    private void WriteCurrentValue(int value)
    {
        int needed = NeededValue;
        // Once full, further writes are ignored, so completion cannot be raised again from here.
        if (value == _currentValue || _currentValue >= needed) return;
        int old = _currentValue;
        // Needed 100, current 95 and an object of 10: the field becomes 100,
        // OnCollectAmountChanged gets 105, OnValueReceived gets 5, and completion follows.
        _currentValue = value >= needed ? needed : value;
        OnCollectAmountChanged?.Invoke(value);
        OnValueReceived?.Invoke(_currentValue - old);
        if (_currentValue == needed) OnCollectCompleted?.Invoke();
    }

    private void AddMissing(SceneObject obj)
    {
        var list = MissingList;
        if (list.Contains(obj)) return;
        list.Add(obj);
        ObjectAddedOrRemovedWithMissingResource?.Invoke(obj, true);
    }

    private void RemoveMissing(SceneObject obj)
    {
        if (!MissingList.Remove(obj)) return;
        ObjectAddedOrRemovedWithMissingResource?.Invoke(obj, false);
    }
}

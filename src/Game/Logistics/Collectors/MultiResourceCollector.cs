/*
 * Runs a payment point with several prices, its trigger zone and its board. The detector sets the
 * collector's ResourceSource when a carrier enters and clears it when that carrier leaves; while
 * it is set, Update pulls portions for the price entries and advances their timers. Amounts count
 * at the pull, so the flight of an object is only for show. Progress and completion events drive
 * the board and the closing animation, and completion also saves and switches the collector off.
 * Price entries, saved amounts, timers and board lines share one index, so their order and lengths
 * must agree.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using SaveSystem;

namespace Fellwright.Logistics;

/// <summary>One price entry of a multi-resource collector.</summary>
[Serializable]
public sealed class ResourceToAmountMapping
{
    public Resource? Resource;
    public int Amount;
    public float CollectInterval;
    /// <summary>
    /// Seconds the carrier must stand in the zone before this entry's interval starts to count.
    /// </summary>
    public float CollectDelay;
}

/// <summary>What a multi-resource collector has been paid, one amount per price entry.</summary>
public sealed class ResourceCollectorSaveData
{
    /// <summary>
    /// Matched to the price list by position alone, so reordering the entries hands saved amounts
    /// to other resources.
    /// </summary>
    public int[] CollectedAmounts = Array.Empty<int>();
}

/// <summary>
/// A payment point that takes several resources from the one carrier in its zone, each entry on
/// its own timer, in portions that grow with the time spent paying. Amounts are credited at the
/// pull and saved by the collector itself; it switches itself off once everything is paid.
/// </summary>
public class MultiResourceCollector : Component
{
    internal string _saveSystemId = string.Empty;
    internal Transform?[] _resourceDropPoints = Array.Empty<Transform?>();
    internal ObjectJumpTweenSettings _jumpTweenSettings = new();
    internal ObjectScaleTweenSettings _downscaleTweenSettings = new() { EndScale = Vector3.Zero };
    internal ResourceToAmountMapping[] _resourceData = Array.Empty<ResourceToAmountMapping>();
    [RuntimeOnly] private ResourceCollectorSaveData _saveData = new();
    internal AnimationCurve _desiredAmountBySecondsCurve = AnimationCurve.Linear(0f, 1f, 5f, 20f);
    internal float _disableDelay;
    /// <summary>
    /// One timer for all entries; it sets the portion size and runs while at least one delay is
    /// over.
    /// </summary>
    [RuntimeOnly] private float _collectingTimer;
    [RuntimeOnly] private float[] _collectDelayTimer = Array.Empty<float>();
    [RuntimeOnly] private float[] _collectIntervalTimer = Array.Empty<float>();
    [RuntimeOnly] private BasicResourceObjectSource? _resourceSource;
    [RuntimeOnly] private int[] _requiredValues = Array.Empty<int>();
    [RuntimeOnly] private Resource?[] _resources = Array.Empty<Resource?>();
    [RuntimeOnly] private Action? _save;
    [RuntimeOnly] private SaveSlot<ResourceCollectorSaveData>? _slot;
    [RuntimeOnly] private Action? _handleCollectCompleted;
    [RuntimeOnly] private Action<IAnimatedObject>? _onLanded;

    public event Action? CollectBegan;
    public event Action? CollectEnded;
    public event Action? CollectCompleted;
    public event Action? CollectProgressed;
    public event Action<ResourceObject>? ObjectReceiveBegan;
    public event Action<ResourceObject>? ObjectReceiveCompleted;
    public event Action<ResourceObject>? ObjectReceived;

    public IReadOnlyList<int> RequiredValues => _requiredValues;
    public IReadOnlyList<Resource?> Resources => _resources;
    public IReadOnlyList<int> CollectedValues => _saveData.CollectedAmounts;
    public bool IsCollecting => _resourceSource is not null;
    public int ResourcesCount => _resourceData.Length;

    public BasicResourceObjectSource? ResourceSource
    {
        get => _resourceSource;
        set
        {
            // Each assignment starts the delays and the portion curve from zero, even for the same
            // source, and a second carrier simply replaces the first.
            ResetTimers();
            _resourceSource = value;
            if (value is not null) CollectBegan?.Invoke();
            else CollectEnded?.Invoke();
        }
    }

    protected override void Awake()
    {
        // Loading comes first, since the check at the end of Awake reads the saved amounts.
        Load();
        _requiredValues = _resourceData.Select(d => d?.Amount ?? 0).ToArray();
        _resources = _resourceData.Select(d => d?.Resource).ToArray();
        _collectDelayTimer = new float[_resourceData.Length];
        _collectIntervalTimer = new float[_resourceData.Length];
        _handleCollectCompleted = HandleCollectCompleted;
        _save = Save;
        _onLanded = Landed;
        CollectCompleted += _handleCollectCompleted;
        SaveManager.OnUpload += _save;
        // A collector restored as paid goes off at once without raising CollectCompleted. An empty
        // price list also counts as paid.
        if (IsAllCollected()) DeactivateSelf(0f);
    }

    protected override void OnDestroy()
    {
        // The event is static and would go on calling a destroyed collector.
        if (_save is not null) SaveManager.OnUpload -= _save;
    }

    /// <summary>
    /// A saved record of another length (the price list changed) keeps the amounts that still have
    /// an entry, starts the new entries at zero and is written back at the new length.
    /// </summary>
    public virtual void Load()
    {
        int count = _resourceData.Length;
        // No record, a null record and a record without a list all start from zero amounts.
        if (!Slot.TryDownload(out var saved) || saved?.CollectedAmounts is null)
        {
            _saveData = new ResourceCollectorSaveData { CollectedAmounts = new int[count] };
            return;
        }
        _saveData = saved;
        if (saved.CollectedAmounts.Length == count) return;
        TaviLogger.LogError("Multi-resource collector \"" + _saveSystemId + "\": its saved amounts list " + saved.CollectedAmounts.Length + " entries for " + count
            + " prices; the amounts that fit are kept and the rest start at 0");
        // Saved 5, 3, 7 for two prices becomes 5, 3; saved 5 for three prices becomes 5, 0, 0.
        var fitted = new int[count];
        Array.Copy(saved.CollectedAmounts, fitted, Math.Min(count, saved.CollectedAmounts.Length));
        _saveData.CollectedAmounts = fitted;
        Save();
    }

    public virtual void HandleCollectCompleted()
    {
        Save();
        DeactivateSelf(_disableDelay);
    }

    /// <summary>
    /// Built on first use with the id of that moment; a later change of _saveSystemId has no
    /// effect.
    /// </summary>
    private SaveSlot<ResourceCollectorSaveData> Slot => _slot ??= new SaveSlot<ResourceCollectorSaveData>(_saveSystemId);

    public virtual void Save() => Slot.Upload(_saveData);

    protected override void Update()
    {
        // Pulls use the timers as the last frame left them; this frame's time counts from the next
        // Collect.
        Collect();
        UpdateTimers();
    }

    public virtual void UpdateTimers()
    {
        if (_resourceSource is null) return;
        float dt = Time.DeltaTime;
        bool anyDelayOver = false;
        for (int i = 0; i < _resourceData.Length; i++)
        {
            _collectDelayTimer[i] += dt;
            // The interval starts in the very frame the delay ends. With delay 0.5, interval 0.5
            // and frames of 0.25 s, the delay is over in the second update, the interval is full
            // after the third, and the fourth frame pulls.
            if (!IsDelayOver(i)) continue;
            _collectIntervalTimer[i] += dt;
            anyDelayOver = true;
        }
        if (anyDelayOver) _collectingTimer += dt;
    }

    public virtual void Collect()
    {
        // The check for full payment keeps CollectCompleted from being raised again while the
        // switch-off delay runs.
        if (_resourceSource is null || IsAllCollected()) return;
        bool any = false;
        // The |= operator evaluates its right side even when any is already true, so an early pull
        // does not cost later entries their turn.
        for (int i = 0; i < _resourceData.Length; i++) any |= CollectAtIndex(i);
        if (IsAllCollected()) CollectCompleted?.Invoke();
        if (any) CollectProgressed?.Invoke();
    }

    public virtual bool CollectAtIndex(int i)
    {
        var entry = _resourceData[i];
        // The source is checked again for each entry, because a listener of an earlier pull may
        // have cleared it.
        if (entry?.Resource is null || _resourceSource is null || !IsDelayOver(i)) return false;
        if (_collectIntervalTimer[i] < entry.CollectInterval) return false;
        // Subtracting keeps the overshoot: an interval of 0.5 with 0.75 on the timer leaves 0.25
        // for the next turn. It happens before the pull, so a failed attempt also uses up an
        // interval.
        _collectIntervalTimer[i] -= entry.CollectInterval;
        int remaining = GetIndexRemainingAmount(i);
        if (remaining <= 0) return false;
        // The last portion shrinks to what is open: 3 missing and 5 wanted asks for 3.
        int wanted = Math.Min(remaining, GetDesiredValueByTime());
        if (!_resourceSource.TryGetObject(entry.Resource, wanted, out var resourceObject, out _) || resourceObject is null) return false;
        AnimateReceivedObject(resourceObject);
        // Added after the receive events, so their listeners still read the amounts without this
        // object.
        _saveData.CollectedAmounts[i] += resourceObject.Value;
        SaveManager.MarkDirty();
        return true;
    }

    public virtual void AnimateReceivedObject(ResourceObject resourceObject)
    {
        ObjectReceiveBegan?.Invoke(resourceObject);
        ObjectReceived?.Invoke(resourceObject);
        Transform? point = _resourceDropPoints.Length > 0 ? _resourceDropPoints[Rng.Range(0, _resourceDropPoints.Length)] : null;
        var handler = resourceObject.AnimationHandler;
        handler.Reparent(point ?? Transform);
        var t = resourceObject.Transform;
        var spin = new Vector3(Rng.Range(-360f, 360f), Rng.Range(-360f, 360f), Rng.Range(-360f, 360f));
        var sequence = Tweens.Sequence();
        sequence.Join(t.TweenLocalRotate(spin, _jumpTweenSettings.Duration));
        sequence.Join(_downscaleTweenSettings.CreateTween(t));
        // Local zero is the new parent's origin, hence Reparent has to come first.
        sequence.Join(t.TweenLocalJump(Vector3.Zero, _jumpTweenSettings.JumpPower, _jumpTweenSettings.JumpCount, _jumpTweenSettings.Duration).SetEase(_jumpTweenSettings.Ease));
        handler.BeginAnimationWithObject(sequence, _onLanded!);
    }

    private void Landed(IAnimatedObject animated)
    {
        if (animated is not ResourceObject resourceObject) return;
        // Position and effect id are read before the return, since the pool may then reuse the
        // object.
        var at = resourceObject.Transform.Position;
        ObjectReceiveCompleted?.Invoke(resourceObject);
        string effect = resourceObject.Resource?.DropPlayableId ?? string.Empty;
        resourceObject.ReturnToPool();
        if (effect.Length > 0) PlayableManager.PlayAtPosition(effect, at);
    }

    public virtual void ResetTimers()
    {
        _collectingTimer = 0f;
        Array.Clear(_collectDelayTimer);
        Array.Clear(_collectIntervalTimer);
    }

    public virtual bool IsDelayOver(int i) => _collectDelayTimer[i] >= (_resourceData[i]?.CollectDelay ?? 0f);

    public virtual void DeactivateSelf(float delay)
    {
        // The delay needs a running routine, so an object not active in the hierarchy is switched
        // off directly.
        if (delay > 0f && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(DeactivateLater(delay));
            return;
        }
        SceneObject.SetActive(false);
    }

    private IEnumerator DeactivateLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        SceneObject.SetActive(false);
    }

    public bool IsAllCollected()
    {
        for (int i = 0; i < _resourceData.Length; i++)
        {
            if (!IsIndexCollected(i)) return false;
        }
        return true;
    }

    /// <summary>
    /// Null entries, amounts of 0 and overpaid entries count as paid; the rest is negative after an
    /// overpayment.
    /// </summary>
    public bool IsIndexCollected(int i) => GetIndexRemainingAmount(i) <= 0;

    public int GetIndexRemainingAmount(int i) => GetIndexDesiredAmount(i) - GetIndexCollectedAmount(i);

    /// <summary>
    /// The default curve gives 1 at the start, 4.8 rounded to 5 after one second, and 20 at five
    /// seconds.
    /// </summary>
    public int GetDesiredValueByTime() => _desiredAmountBySecondsCurve.Evaluate(_collectingTimer).RoundToInt();

    public int GetIndexDesiredAmount(int i) => _resourceData[i]?.Amount ?? 0;

    /// <summary>
    /// Before Load has run the array is empty, and a missing amount reads as 0.
    /// </summary>
    public int GetIndexCollectedAmount(int i) => i < _saveData.CollectedAmounts.Length ? _saveData.CollectedAmounts[i] : 0;
}

/// <summary>The zone of a multi-resource collector: the carrier that enters pays, and the pad swells while it does.</summary>
public class MultiResourceCollectorTriggerDetector : TriggerEventsInvokerBase
{
    internal Transform? _collectingScaledObject;
    internal MultiResourceCollector? _collector;
    internal ObjectScaleTweenSettings _scaleUpTweenSettings = new();
    internal ObjectScaleTweenSettings _scaleDownTweenSettings = new();
    internal ObjectScaleTweenSettings _disappearTweenSettings = new() { EndScale = Vector3.Zero };
    [RuntimeOnly] private bool _disappearing;
    [RuntimeOnly] private Action? _complete;
    /// <summary>
    /// Remembers which collector was subscribed to, as SetCollector may swap _collector later and
    /// the wrong one would be unsubscribed.
    /// </summary>
    [RuntimeOnly] private MultiResourceCollector? _subscribedTo;

    public MultiResourceCollector? Collector => _collector;

    /// <summary>
    /// Call it before Start: completion is subscribed there once, and a collector set later is paid
    /// but does not trigger the closing animation.
    /// </summary>
    public void SetCollector(MultiResourceCollector collector) => _collector = collector;

    protected override void Start()
    {
        // Scaling down returns to the size the detector was built with.
        _scaleDownTweenSettings = new ObjectScaleTweenSettings
        {
            Duration = _scaleDownTweenSettings.Duration, Ease = _scaleDownTweenSettings.Ease, EaseOvershoot = _scaleDownTweenSettings.EaseOvershoot, EndScale = Transform.LocalScale,
        };
        if (_collector is null) return;
        _complete = PlayCollectCompleteAnimation;
        _collector.CollectCompleted += _complete;
        _subscribedTo = _collector;
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null && _complete is not null) _subscribedTo.CollectCompleted -= _complete;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_collector is null || other.SceneObject.GetComponent<BasicResourceObjectSource>() is not { } source) return;
        _collector.ResourceSource = source;
        PlayCollectStartAnimation();
        RaiseEnterEvent();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_collector is null) return;
        var source = other.SceneObject.GetComponent<BasicResourceObjectSource>();
        // Only the current payer ends the payment. If A enters, then B, and A leaves, B goes on
        // paying.
        if (source is null || source != _collector.ResourceSource) return;
        _collector.ResourceSource = null;
        PlayCollectEndAnimation();
        RaiseExitEvent();
    }

    public void PlayCollectStartAnimation()
    {
        // After completion the pad is shrinking away, and a carrier moving in or out must not
        // scale it back.
        if (_disappearing || _collectingScaledObject is null) return;
        // Stops the running tween first, or both would write the scale at once.
        _collectingScaledObject.TweenKill();
        _scaleUpTweenSettings.CreateTween(_collectingScaledObject);
    }

    public void PlayCollectEndAnimation()
    {
        if (_disappearing || _collectingScaledObject is null) return;
        _collectingScaledObject.TweenKill();
        _scaleDownTweenSettings.CreateTween(_collectingScaledObject);
    }

    public void PlayCollectCompleteAnimation()
    {
        _disappearing = true;
        if (_collectingScaledObject is null) return;
        _collectingScaledObject.TweenKill();
        _disappearTweenSettings.CreateTween(_collectingScaledObject);
    }
}

/// <summary>One resource's line on a multi-resource collector's board: its icon and what is still missing.</summary>
public class MultiResourceCollectorSingleResourceUI : Component
{
    internal Image? Image;
    internal TextLabel? Text;

    public Image? Icon => Image;
    public TextLabel? Label => Text;
}

/// <summary>The board of a multi-resource collector: a line per price entry counting down as it is paid.</summary>
public class MultiResourceCollectorUI : Component
{
    internal RectTransform? _resourceDisplayParent;
    internal MultiResourceCollectorSingleResourceUI? _resourceUiTemplate;
    internal float _resourceUiOffset = 1f;
    [RuntimeOnly] private MultiResourceCollector? _collector;
    [RuntimeOnly] private MultiResourceCollectorSingleResourceUI?[] _resourceUis = Array.Empty<MultiResourceCollectorSingleResourceUI?>();
    [RuntimeOnly] private Action? _update;
    [RuntimeOnly] private Action? _disable;

    public IReadOnlyList<MultiResourceCollectorSingleResourceUI?> Items => _resourceUis;

    protected override void Start()
    {
        _collector = SceneObject.GetComponent<MultiResourceCollector>();
        if (_collector is null || _resourceUiTemplate is null || _resourceDisplayParent is null) return;
        // Awake of the collector must have filled Resources, which the loop below reads by the
        // same index.
        _resourceUis = new MultiResourceCollectorSingleResourceUI?[_collector.ResourcesCount];
        for (int i = 0; i < _resourceUis.Length; i++)
        {
            var item = Instantiate(_resourceUiTemplate, _resourceDisplayParent);
            // Lines step along negative Z from where the new copy starts: offset 1 shifts them by
            // 0, -1 and -2.
            item.Transform.Position += -Vector3.UnitZ * (_resourceUiOffset * i);
            if (item.Icon is not null) item.Icon.Sprite = _collector.Resources[i]?.Icon;
            _resourceUis[i] = item;
        }
        // The first fill shows saved progress and hides lines that are already paid.
        UpdateResourceAmounts();
        _update = UpdateResourceAmounts;
        _disable = DisableUI;
        _collector.CollectProgressed += _update;
        _collector.CollectCompleted += _disable;
    }

    protected override void OnDestroy()
    {
        if (_collector is null) return;
        if (_update is not null) _collector.CollectProgressed -= _update;
        if (_disable is not null) _collector.CollectCompleted -= _disable;
    }

    public void UpdateResourceAmounts()
    {
        if (_collector is null) return;
        for (int i = 0; i < _resourceUis.Length; i++)
        {
            if (_resourceUis[i] is not { } item) continue;
            int remaining = _collector.GetIndexRemainingAmount(i);
            if (item.Label is not null) item.Label.Text = remaining.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A paid line goes off and is not switched on again here.
            if (remaining <= 0) item.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Collect raises completion before the final progress event, so UpdateResourceAmounts still
    /// runs once on the lines of the hidden board.
    /// </summary>
    public void DisableUI() => _resourceDisplayParent?.SceneObject.SetActive(false);
}

using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using SaveSystem;

namespace Fellwright.Logistics;

/// <summary>What a payment point has taken, objects in flight included, and whether its completion was handled.</summary>
[Serializable]
public struct ResourceCollectData : IEquatable<ResourceCollectData>
{
    public int collectedAmount;
    public bool collectEventInvoked;

    public ResourceCollectData(int collectedAmount, bool collectEventInvoked)
    {
        this.collectedAmount = collectedAmount;
        this.collectEventInvoked = collectEventInvoked;
    }

    // Compared as a value, so its save slot hands over one box while the payment stands.
    public readonly bool Equals(ResourceCollectData other) => collectedAmount == other.collectedAmount && collectEventInvoked == other.collectEventInvoked;

    public override readonly bool Equals(object? obj) => obj is ResourceCollectData other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(collectedAmount, collectEventInvoked);
}

/// <summary>
/// Keeps a collector's payment in the level's save. Money still flying into the collector at a
/// save counts as paid, so a restart never loses what left the payer.
/// </summary>
public class ResourceCollectorSaveHandler : Component, ILoadable
{
    internal string _databaseKey = string.Empty;
    [RuntimeOnly] private IValueCollector? _collector;
    [RuntimeOnly] private ResourceCollectData _collectData;
    [RuntimeOnly] private Action? _onCompleted;
    [RuntimeOnly] private Action? _upload;
    [RuntimeOnly] private SaveSlot<ResourceCollectData>? _slot;

    public virtual int LoadOrder => ILoadable.COLLECTOR_SAVE_HANDLER;

    private SaveSlot<ResourceCollectData> Slot => _slot ??= new SaveSlot<ResourceCollectData>(_databaseKey);

    private IValueCollector? Collector => _collector ??= GetComponent<IValueCollector>();

    public virtual void Load()
    {
        var collector = Collector;
        if (collector is null)
        {
            TaviLogger.LogError(Name + ": collector save handler without a collector on its object; nothing is restored", this);
            return;
        }
        _onCompleted ??= SaveEventInvoked;
        collector.OnCollectCompleted -= _onCompleted;
        collector.OnCollectCompleted += _onCompleted;
        if (string.IsNullOrEmpty(_databaseKey)) TaviLogger.LogError(Name + ": collector save handler has no save key; its payment is not kept", this);
        else if (!Slot.TryDownload(out _collectData)) _collectData = default;
        collector.Initialize(_collectData.collectedAmount, _collectData.collectEventInvoked);
    }

    protected override void Start()
    {
        _upload ??= UploadData;
        SaveManager.OnUpload += _upload;
    }

    protected override void OnDestroy()
    {
        if (_upload is not null) SaveManager.OnUpload -= _upload;
    }

    public virtual void UploadData()
    {
        var collector = Collector;
        if (collector is null || string.IsNullOrEmpty(_databaseKey)) return;
        _collectData.collectedAmount = collector.CurrentValueIncludingPending;
        SaveManager.MarkDirty();
        Slot.Upload(_collectData);
    }

    public virtual void SaveEventInvoked()
    {
        _collectData.collectEventInvoked = true;
        UploadData();
    }
}

/// <summary>Unlocks what the payment point guards once it is paid, and at load when it was paid before.</summary>
public class ResourceCollectorObjectUnlocker : Component, ILoadable
{
    internal string _unlockableId = string.Empty;
    [RuntimeOnly] private IValueCollector? _collector;
    [RuntimeOnly] private Action? _unlock;

    public virtual int LoadOrder => ILoadable.COLLECTOR_OBJECT_UNLOCKER;

    public virtual void Load()
    {
        _collector = GetComponent<IValueCollector>();
        if (_collector is null)
        {
            TaviLogger.LogError(Name + ": collector unlocker without a collector on its object; nothing is unlocked", this);
            return;
        }
        if (_collector.IsCollected && !UnlockableManager.IsObjectUnlocked(_unlockableId)) UnlockableManager.UnlockObject(_unlockableId);
        _unlock ??= UnlockObject;
        _collector.OnCollectCompleted -= _unlock;
        _collector.OnCollectCompleted += _unlock;
    }

    protected override void OnDestroy()
    {
        if (_collector is not null && _unlock is not null) _collector.OnCollectCompleted -= _unlock;
    }

    public void UnlockObject() => UnlockableManager.UnlockObject(_unlockableId);
}

/// <summary>Wobbles a lock icon about its vertical axis; scene events ask for it.</summary>
public class LockShakeAnimation : Component
{
    public float duration = 0.5f;
    public float strength = 0.1f;
    public int vibrato = 10;
    [RuntimeOnly] private Tween _tween;

    public void Shake()
    {
        _tween.Kill(complete: true);
        _tween = Transform.TweenShakeRotation(duration, new System.Numerics.Vector3(0f, strength, 0f), vibrato, 0f, fadeOut: false);
    }

    protected override void OnDestroy() => _tween.Kill();
}

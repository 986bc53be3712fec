using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using SaveSystem;

namespace Fellwright.Model;

/// <summary>One stage of an upgradable object: its payment point and what shows while it is current.</summary>
[Serializable]
public class UpgradableObjectIndexData
{
    public SceneObject? CollectorObject;
    public SceneObject?[] ObjectsToActivate = Array.Empty<SceneObject?>();
}

/// <summary>
/// A scene object that grows through stages, each paid at its own collector. The stage index is
/// saved in the level's database and only rises; after the last stage it equals the stage count.
/// </summary>
public abstract class UpgradableObject<TUpgradableObjectIndexData> : Component, ILoadable
    where TUpgradableObjectIndexData : UpgradableObjectIndexData
{
    internal string _upgradableId = string.Empty;
    internal string _playableEffectId = string.Empty;
    internal Transform? _playableEffectPoint;
    internal TUpgradableObjectIndexData[] _upgrades = Array.Empty<TUpgradableObjectIndexData>();
    [RuntimeOnly] internal int _currentUpgradeIndex;
    [RuntimeOnly] private Action? _upgrade;
    [RuntimeOnly] private SaveSlot<int>? _slot;

    public event Action? Upgraded;

    public virtual int LoadOrder => ILoadable.UPGRADABLE_OBJECT;

    public int CurrentUpgradeIndex => _currentUpgradeIndex;

    private Action UpgradeHandler => _upgrade ??= Upgrade;

    private SaveSlot<int> Slot => _slot ??= new SaveSlot<int>(_upgradableId);

    public virtual void Load()
    {
        _currentUpgradeIndex = Slot.DownloadOr(0);
        HandleObjectActivation();
    }

    public void Upgrade()
    {
        _currentUpgradeIndex++;
        Slot.Upload(_currentUpgradeIndex);
        HandleObjectActivation();
        Upgraded?.Invoke();
        if (!string.IsNullOrEmpty(_playableEffectId))
            PlayableManager.PlayAtPosition(_playableEffectId, (_playableEffectPoint ?? Transform).Position);
    }

    private void HandleObjectActivation()
    {
        for (int i = 0; i < _upgrades.Length; i++)
        {
            var stage = _upgrades[i];
            if (stage is null) continue;
            HandleUpgradeIndex(stage, i == _currentUpgradeIndex, out bool causedUpgrade);
            // That stage was already paid: the nested upgrade has applied every stage anew.
            if (causedUpgrade) return;
        }
    }

    public virtual void HandleUpgradeIndex(TUpgradableObjectIndexData currentUpgrade, bool isCurrentUpgrade, out bool causedUpgrade)
    {
        if (currentUpgrade.CollectorObject is { } collectorObject)
        {
            var collector = collectorObject.GetComponent<IValueCollector>();
            if (collector is not null)
            {
                if (isCurrentUpgrade && collector.IsCollected)
                {
                    Upgrade();
                    causedUpgrade = true;
                    return;
                }
                // Removed first, so a stage applied twice is still watched once.
                collector.OnCollectCompleted -= UpgradeHandler;
                if (isCurrentUpgrade) collector.OnCollectCompleted += UpgradeHandler;
            }
            collectorObject.SetActive(isCurrentUpgrade);
        }
        foreach (var target in currentUpgrade.ObjectsToActivate) target?.SetActive(isCurrentUpgrade);
        causedUpgrade = false;
    }
}

public class BasicUpgradableObject : UpgradableObject<UpgradableObjectIndexData>;

/// <summary>Editor helper; nothing at run time.</summary>
public class UpgradableObjectConfigHelper : Component;

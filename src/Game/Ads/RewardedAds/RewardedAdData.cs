/*
 * Pays the player for a finished rewarded video. The data assets describe the rewards, and
 * RewardedAdGrant.Grant chooses the paying rule from the concrete type of the holder it gets.
 * Resource rewards ask RewardedAdOfferOverriderMoney for a price, which depends on a saved count
 * of earlier priced rewards, and fall back to each entry's own amount when it returns nothing.
 * Value rewards raise a shared float and count the raises still to be undone, by a delay or by a
 * level switch.
 */
using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using SaveSystem;
using TaviGames.CombatSystem;
using TaviGames.Services;

namespace TaviGames.Monetization
{
    /// <summary>What an offer shows in the offer display, beside its badge look.</summary>
    public interface IRewardedAdDataHolder : IDisplayableEffect
    {
        string RVId { get; }
        string Label { get; }
        string Text { get; }
        SceneObject? UiVisualObject2D { get; }
        SceneObject? UiVisualObject3D { get; }
    }
}

namespace TaviGames.Monetization.RewardedAds
{
    /// <summary>A reward a world pickup or a side offer hands out for a watched video.</summary>
    public abstract class RewardedAdDataHolderBaseSO : DataAsset, IRewardedAdDataHolder
    {
        internal Sprite? IconForUIOffer;
        internal string _rvId = "Pickup;MISSING_ID";
        internal string _label = string.Empty;
        internal string _text = string.Empty;
        internal string SideRVText = string.Empty;
        internal SceneObject? PickupVisualObject;
        internal bool OverrideVisualObject2D;
        internal SceneObject? _uiVisualObject2D;
        internal SceneObject? _uiVisualObject3D;
        internal bool _hasLimitedEffectDuration;
        internal float _effectDuration;

        public Sprite? IconForOffer => IconForUIOffer;
        public string SideText => SideRVText;
        public SceneObject? PickupVisual => PickupVisualObject;

        public virtual string RVId => _rvId;
        public virtual string Label => _label;
        public virtual string Text => _text;
        public virtual SceneObject? UiVisualObject2D => _uiVisualObject2D;
        public virtual SceneObject? UiVisualObject3D => _uiVisualObject3D;
        public abstract Sprite? Icon { get; }
        public virtual bool HasLimitedEffectDuration => _hasLimitedEffectDuration;
        public virtual float EffectDuration => _effectDuration;
    }

    /// <summary>An amount of one or more resources; priced by the money overrider when the level has one.</summary>
    public class RewardedAdResourceSO : RewardedAdDataHolderBaseSO
    {
        [Serializable]
        public sealed class ResourceAndAmount
        {
            public Resource? Resource;
            public bool HasCustomAmount;
            public int Amount;
            public ActiveCollectorsHolderSO? ActiveCollectorsHolder;
            public float PercentMultiplier;
            public int DefaultValue;

            /// <summary>
            /// A custom amount wins outright. Otherwise the average decides: a missing holder
            /// counts as 0, and 0 or less selects DefaultValue. With PercentMultiplier 0.5 an
            /// average of 125 gives 62, because the cast drops the fraction.
            /// </summary>
            public int FixedAmount
            {
                get
                {
                    if (HasCustomAmount) return Amount;
                    int average = ActiveCollectorsHolder?.AverageRemainingValue ?? 0;
                    return average <= 0 ? DefaultValue : (int)(PercentMultiplier * average);
                }
            }
        }

        internal Sprite? _icon;
        internal ResourceAndAmount[] Resources = Array.Empty<ResourceAndAmount>();

        public override Sprite? Icon => _icon;
        public override bool HasLimitedEffectDuration => false;
        public override float EffectDuration => 0f;
        public IReadOnlyList<ResourceAndAmount> Entries => Resources;
    }

    /// <summary>A timed raise of a shared float value.</summary>
    public class RewardedAdValueAssetModifier : RewardedAdDataHolderBaseSO
    {
        internal Sprite? _icon;
        internal FloatAsset? _floatAsset;
        internal float _additionalValue;
        internal float _additionalValueDuration;

        // Raises still to be undone. The asset outlives the scene while the delayed undo dies with
        // it, so a level switch undoes what is pending rather than leave the value raised for good.
        [RuntimeOnly] private int _pending;
        /// <summary>
        /// Doubles as the mark that LevelSwitched is subscribed, so several raises share one
        /// subscription.
        /// </summary>
        [RuntimeOnly] private Action? _undoPending;

        public override Sprite? Icon => _icon;
        public override bool HasLimitedEffectDuration => true;
        /// <summary>
        /// Modify passes the same field to DelayedAction, so the duration on show matches the time
        /// until the raise is undone.
        /// </summary>
        public override float EffectDuration => _additionalValueDuration;
        public int PendingRaises => _pending;

        /// <summary>
        /// Raises stack, and each schedules its own Lower. From a value of 1 with a raise of 0.5,
        /// two calls give 2 and a count of 2. The asset and _additionalValue must not change while
        /// raises are pending, as Lower subtracts what the fields hold by then.
        /// </summary>
        public void Modify()
        {
            if (_floatAsset is null)
            {
                TaviLogger.LogError("RewardedAdValueAssetModifier " + Name + ": no value asset; nothing is raised");
                return;
            }
            _floatAsset.Value += _additionalValue;
            _pending++;
            if (_undoPending is null)
            {
                _undoPending = UndoPending;
                LevelManager.LevelSwitched += _undoPending;
            }
            ServiceLocator.Get<IDisplayableEffectService>()?.AddEffect(this);
            DelayedAction.ExecuteInSeconds(_additionalValueDuration, Lower);
        }

        /// <summary>
        /// Undoes one raise. With nothing pending it does nothing, so a delayed call after
        /// UndoPending does not subtract the same raise twice.
        /// </summary>
        private void Lower()
        {
            if (_pending <= 0 || _floatAsset is null) return;
            _pending--;
            _floatAsset.Value -= _additionalValue;
        }

        /// <summary>
        /// Clearing _undoPending at the end matters, because Modify subscribes only while it is
        /// null.
        /// </summary>
        public void UndoPending()
        {
            while (_pending > 0) Lower();
            if (_undoPending is not null) LevelManager.LevelSwitched -= _undoPending;
            _undoPending = null;
        }
    }

    /// <summary>The reward rules pickups and side offers share.</summary>
    public static class RewardedAdGrant
    {
        /// <summary>
        /// Only the boost uses the unit; the other kinds pay the same with a null one. A new reward
        /// kind needs its own case here, or it ends in the default branch, which pays nothing.
        /// </summary>
        public static void Grant(IRewardedAdDataHolder? holder, Unit? unit)
        {
            switch (holder)
            {
                case null:
                    return;
                case RewardedAdUnitBoostSO boost:
                    ServiceLocator.Get<IDisplayableEffectService>()?.AddEffect(boost);
                    boost.ApplyTo(unit);
                    return;
                case RewardedAdResourceSO resource:
                    GrantResources(resource);
                    return;
                case RewardedAdValueAssetModifier value:
                    ServiceLocator.Get<IDisplayableEffectService>()?.AddEffect(value);
                    value.Modify();
                    return;
                default:
                    TaviLogger.LogWarning("RewardedAdGrant: " + holder.GetType().Name + " is no reward kind; nothing is granted");
                    return;
            }
        }

        // Without the overrider (or with an empty table) each entry pays its own amount.
        private static void GrantResources(RewardedAdResourceSO reward)
        {
            var overrider = RewardedAdOfferOverriderMoney.Instance;
            // One price is fetched for the whole reward, so at a price of 300 two entries raise
            // their resources by 300 each.
            var info = overrider?.RequestData(reward);
            foreach (var entry in reward.Entries)
            {
                if (entry?.Resource is null) continue;
                entry.Resource.IncreaseAmount(info?.Amount ?? entry.FixedAmount);
            }
            // Moves once per reward, not per entry, and only after the price was read, since the
            // count selects the price. Rewards paid from their own amounts leave it alone.
            if (info is not null) overrider!.IncreaseIndex();
        }
    }
}

/// <summary>
/// Prices resource rewards by how many the player took in this level: row k pays the k-th reward;
/// past the table the last price once more, then a step more per reward.
/// </summary>
public class RewardedAdOfferOverriderMoney : Singleton<RewardedAdOfferOverriderMoney>
{
    public sealed class OverrideAdInfo
    {
        public string Text = string.Empty;
        public int Amount;
    }

    internal string _saveKey = "override_index";
    internal List<CollectedBasedPriceData> _overrideData = new();
    internal int _increaseValueAfterMax = 100;
    /// <summary>
    /// Count of priced rewards taken so far. It is 0 until Start loads the saved one.
    /// </summary>
    [RuntimeOnly] private int _savedIndex;
    [RuntimeOnly] private SaveSlot<int>? _slot;

    private SaveSlot<int> Slot => _slot ??= new SaveSlot<int>(_saveKey);

    public static RewardedAdOfferOverriderMoney? Instance => _instance.IsAlive() ? _instance : null;

    public int SavedIndex => _savedIndex;

    protected override void Start()
    {
        _savedIndex = Slot.DownloadOr(0);
    }

    /// <summary>
    /// Null tells the caller to use the reward's own amounts. Asking for a price does not move the
    /// count, so it can be repeated freely.
    /// </summary>
    public OverrideAdInfo? RequestData(TaviGames.Monetization.IRewardedAdDataHolder? dataHolder)
    {
        if (dataHolder is not TaviGames.Monetization.RewardedAds.RewardedAdResourceSO || _overrideData.Count == 0) return null;
        int amount = -1;
        foreach (var row in _overrideData)
        {
            if (row is not null && row.CollectedTimes == _savedIndex + 1)
            {
                amount = row.Price;
                break;
            }
        }
        // Counts on the last list entry being the end of the table. With 3 rows ending at 500 and
        // a step of 100, index 3 pays 500 + 100 * 0 = 500 and index 4 pays 600.
        if (amount < 0) amount = _overrideData[^1].Price + _increaseValueAfterMax * (_savedIndex - _overrideData.Count);
        return new OverrideAdInfo { Text = string.Format(CultureInfo.InvariantCulture, "+{0}", amount), Amount = amount };
    }

    public void IncreaseIndex()
    {
        _savedIndex++;
        Slot.Upload(_savedIndex);
    }

    /// <summary>
    /// Numbers the rows from 1 in list order, which RequestData matches against _savedIndex + 1;
    /// moved or inserted rows need numbering again.
    /// </summary>
    public void SetLevels()
    {
        for (int i = 0; i < _overrideData.Count; i++) _overrideData[i].CollectedTimes = i + 1;
    }
}

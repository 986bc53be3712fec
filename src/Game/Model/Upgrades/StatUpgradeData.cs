/*
 * Moves a stat through a fixed table of levels and shows its progress to buttons and menus through
 * an agent. Each table entry holds a value, a price and experience, while StatUpgradeData holds
 * the table and the current index. Its Upgrade raises the index, applies the entry found there,
 * then raises the events. The agent reads through to that data and stores only the watched price
 * and its last affordability answer. Subscribers and agents must come after ClearCache, which
 * drops earlier ones. The closed types at the end only fix the type arguments, and the
 * multiple-valued ones add a marker that changes how values are printed.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using StatSystem.Interfaces;

namespace StatSystem
{
    /// <summary>The data-asset face of an upgrade's stat (no game code calls it).</summary>
    public interface IStatHolder
    {
        DataAsset? GetStat();
        Type GetStatType();
        void SetStat(DataAsset? stat);
    }

    /// <summary>Marker of inspector drop-down sources.</summary>
    public interface IQuery;

    /// <summary>An inspector drop-down of values found in a source; empty at run time.</summary>
    public interface IQueryHolder<TSource, TValue>
    {
        IEnumerable<TValue> IdsQuery();
    }

    /// <summary>One level of an upgrade: the absolute value the stat takes, its price and its experience.</summary>
    public class StatUpgrade<TStatValue, TStatAsset> where TStatAsset : StatAsset<TStatValue>
    {
        internal string _upgradeName = string.Empty;
        internal TStatValue _upgradeValue = default!;
        internal Price _price;
        internal bool _canIncreaseXp;
        /// <summary>
        /// Experience granted on reaching this level, used only when _canIncreaseXp is set.
        /// </summary>
        internal int _amount;

        public string UpgradeName => _upgradeName;
        public TStatValue UpgradeValue => _upgradeValue;
        public Price Price => _price;

        /// <summary>Experience first, then the value, then the payment.</summary>
        public virtual void UpgradeStat(TStatAsset? stat, bool isFree)
        {
            if (_canIncreaseXp) XPManager.AddXp(_amount, false);
            if (stat is not null) stat.Value = _upgradeValue;
            // A free level or a price without a resource stops here, with the experience and value
            // already applied.
            if (isFree || _price.Resource is not { } resource) return;
            // A price of 0 or less is free; taking a negative one would pay the buyer.
            if (_price.Amount < 0)
            {
                TaviLogger.LogError("Upgrade " + _upgradeName + " lists the negative price " + _price.Amount + "; it is refused and the level is free");
                return;
            }
            // The balance is not checked here, because Upgrade asks CanAffordUpgrade before a paid
            // level. With 50 held and a price of 30, 20 remain.
            resource.Amount = resource.Amount - _price.Amount;
        }

        public virtual void InitializeStatValue(TStatAsset? stat)
        {
            if (stat is not null) stat.Value = _upgradeValue;
        }
    }

    /// <summary>One upgradable stat: its level table and its current level.</summary>
    [Serializable]
    public abstract class BaseStatUpgradeData : IStatHolder
    {
        public abstract string PlayableId { get; }
        public abstract string? AssetId { get; }
        public abstract string Id { get; }
        /// <summary>
        /// Counts from 0, unlike the agent's CurrentUpgradeLevel, which adds 1 for display.
        /// </summary>
        public abstract int CurrentUpgradeIndex { get; set; }
        public abstract IStatUpgradeAgent GetUpgradeAgent();
        public abstract void ClearCache();
        public abstract void InitializeWithUpgradeIndex(int upgradeIndex);
        public abstract void SetGroups(string groupId, string eventGroupId);
        public abstract DataAsset? GetStat();
        public abstract void SetStat(DataAsset? stat);
        public abstract Type GetStatType();

        /// <summary>Raised after each level-up; the owning group's relay subscribes first.</summary>
        public abstract event Action OnUpgrade;
    }
}

namespace StatSystem.Generic
{
    using StatSystem;

    /// <summary>The multiple-valued kind (speed and capacity); agents report it.</summary>
    internal interface IMultipleValuedUpgrade;

    /// <summary>An upgrade of one stat asset through a fixed table of levels.</summary>
    public class StatUpgradeData<TStatAsset, TStatUpgrade, TStatValue> : BaseStatUpgradeData, IQueryHolder<PlayableManager, string>
        where TStatAsset : StatAsset<TStatValue>
        where TStatUpgrade : StatUpgrade<TStatValue, TStatAsset>
    {
        internal Sprite? _icon;
        internal string _id = string.Empty;
        internal string _label = string.Empty;
        internal TStatAsset? _stat;
        internal string _playableId = string.Empty;
        internal TStatUpgrade[] _upgrades = Array.Empty<TStatUpgrade>();
        internal int _currentUpgradeIndex;
        [RuntimeOnly] internal string _upgradeGroupId = string.Empty;
        [RuntimeOnly] internal string _eventGroupId = string.Empty;
        [RuntimeOnly] private UpgradeAgent? _upgradeAgent;
        /// <summary>
        /// Backs the overridden event, so that ClearCache can empty the whole subscriber list at
        /// once.
        /// </summary>
        private event Action? _onUpgrade;

        public override event Action OnUpgrade
        {
            add => _onUpgrade += value;
            remove => _onUpgrade -= value;
        }

        public override string Id => _id;
        public string Label => _label;
        public Sprite? Icon => _icon;
        public TStatAsset? Stat => _stat;
        public override string PlayableId => _playableId;
        public IReadOnlyList<TStatUpgrade> UpgradeList => _upgrades;
        public override string? AssetId => _stat?.Id;
        public string UpgradeGroupId => _upgradeGroupId;
        public string EventGroupId => _eventGroupId;

        public override int CurrentUpgradeIndex
        {
            get => _currentUpgradeIndex;
            // Keeps the index inside the table: with 4 levels, 9 becomes 3 and -2 becomes 0, so a
            // saved level beyond a shortened table lands on the last one. An empty table has a
            // maximum index of -1, and Math.Max lifts it to 0 because Math.Clamp throws when its
            // maximum is below its minimum.
            set => _currentUpgradeIndex = Math.Clamp(value, 0, Math.Max(0, MaxUpgradeIndex()));
        }

        /// <summary>
        /// Needs at least one level, since an empty table makes this indexing throw.
        /// </summary>
        public TStatUpgrade CurrentUpgrade => _upgrades[_currentUpgradeIndex];

        public TStatUpgrade? NextUpgrade => IsMaxLevel() ? null : _upgrades[_currentUpgradeIndex + 1];

        public int MaxUpgradeIndex() => _upgrades.Length - 1;

        /// <summary>
        /// Also true for an empty table (0 &gt;= -1), which is what keeps NextUpgrade, the
        /// affordability checks and Upgrade from indexing into it.
        /// </summary>
        public bool IsMaxLevel() => _currentUpgradeIndex >= MaxUpgradeIndex();

        public bool CanAffordUpgrade() => !IsMaxLevel() && _upgrades[_currentUpgradeIndex + 1].Price.CanAfford();

        public bool CanAffordUpgradeNotFree() => !IsMaxLevel() && _upgrades[_currentUpgradeIndex + 1].Price.CanAffordNotFree();

        /// <summary>
        /// Refused silently at the last level or when a paid level is not affordable; otherwise the
        /// level rises, the level's experience, value and price apply, then the upgrade's own event
        /// (the group's relay first) and the static upgrade event.
        /// </summary>
        public void Upgrade(bool isFree)
        {
            if (IsMaxLevel()) return;
            if (!isFree && !CanAffordUpgrade()) return;
            // The index must rise before the entry is applied, because CurrentUpgrade reads
            // through it. Going from index 0 to 1 applies and charges entry 1, so the price of
            // entry 0 is not charged here.
            CurrentUpgradeIndex = _currentUpgradeIndex + 1;
            CurrentUpgrade.UpgradeStat(_stat, isFree);
            // Runs after value and payment, so subscribers see the finished level. The agent's
            // refresh is one of these subscribers, so it is done before the static event goes out.
            _onUpgrade?.Invoke();
            StatUpgradeEventsChannel.InvokeUpgradeEvent(new StatUpgradeEventArgs(_upgradeGroupId, _eventGroupId, _id, _currentUpgradeIndex));
        }

        public void UpgradeFree() => Upgrade(true);

        public override void SetGroups(string groupId, string eventGroupId)
        {
            // Both ids serve as labels carried by the static upgrade event and do not affect the
            // level or the stat.
            _upgradeGroupId = groupId;
            _eventGroupId = eventGroupId;
        }

        /// <summary>Restores a level without experience, payment or events.</summary>
        public override void InitializeWithUpgradeIndex(int upgradeIndex)
        {
            // The setter clamps the index first, so the value written next comes from a valid
            // entry. A live agent is not told of this change, so ClearCache belongs before this
            // call, as in the group's Download.
            CurrentUpgradeIndex = upgradeIndex;
            InitializeStatValue();
        }

        public void InitializeStatValue()
        {
            // With no levels there is no value to write, and the stat keeps the one it has.
            if (_upgrades.Length > 0) CurrentUpgrade.InitializeStatValue(_stat);
        }

        /// <summary>
        /// Made on first request and then shared, so all callers get the same agent until
        /// ClearCache. An agent held beyond that still reads the data but no longer hears level-ups
        /// or money changes.
        /// </summary>
        public override IStatUpgradeAgent GetUpgradeAgent() => _upgradeAgent ??= new UpgradeAgent(this);

        /// <summary>Drops the agent (which lets go of its resource) and every level-up subscriber of an earlier scene.</summary>
        public override void ClearCache()
        {
            // The agent's resource subscription lies outside this object, so it has to be undone
            // explicitly. Its OnUpgrade subscription goes when the event is emptied below.
            _upgradeAgent?.Destroy();
            _upgradeAgent = null;
            _onUpgrade = null;
        }

        public override DataAsset? GetStat() => _stat;

        /// <summary>
        /// An asset of another type turns into null, after which upgrades still raise the level and
        /// charge the price but write no value.
        /// </summary>
        public override void SetStat(DataAsset? stat) => _stat = stat as TStatAsset;

        public override Type GetStatType() => typeof(TStatAsset);

        public IEnumerable<string> IdsQuery() => Array.Empty<string>();

        /// <summary>
        /// The shared face of this upgrade for buttons and menus. It watches only the resource of
        /// the next price and reports flips of affordability, so a stream of money changes costs one
        /// comparison each.
        /// </summary>
        public sealed class UpgradeAgent : IStatUpgradeAgent
        {
            private readonly StatUpgradeData<TStatAsset, TStatUpgrade, TStatValue> _data;
            /// <summary>
            /// The last known answer, against which each amount change is compared to detect a
            /// flip.
            /// </summary>
            private bool _canAffordCached;
            /// <summary>
            /// The price whose resource is being watched, kept because NextUpgradePrice already
            /// names a later level by the time the old subscription is removed.
            /// </summary>
            private Price? _priceCached;
            private readonly Action<int> _onAmountChanged;
            private readonly Action _onUpgrade;

            public event Action<bool>? AffordabilityChanged;
            public event Action? Upgraded;

            public UpgradeAgent(StatUpgradeData<TStatAsset, TStatUpgrade, TStatValue> data)
            {
                _data = data;
                // Both delegates are stored so that subscribing and unsubscribing use one
                // instance, without a new allocation at each level.
                _onAmountChanged = HandleResourceAmountChange;
                _onUpgrade = HandleUpgrade;
                // At the last level Upgrade refuses and no price is left to watch, so nothing is
                // subscribed.
                if (data.IsMaxLevel()) return;
                data.OnUpgrade += _onUpgrade;
                UpdateData();
            }

            public string Id => _data.Id;
            public Sprite? UpgradeIcon => _data.Icon;
            public string UpgradeLabel => _data.Label;
            public string CurrentUpgradeName => _data.CurrentUpgrade.UpgradeName;
            public string? NextUpgradeName => _data.NextUpgrade?.UpgradeName;
            public string CurrentUpgradeValueString => ValueText(_data.CurrentUpgrade.UpgradeValue);
            public string? NextUpgradeValueString => _data.NextUpgrade is { } next ? ValueText(next.UpgradeValue) : null;
            public int CurrentUpgradeLevel => _data.CurrentUpgradeIndex + 1;
            public int MaxUpgradeLevel => _data.UpgradeList.Count;
            public Price? NextUpgradePrice => _data.NextUpgrade?.Price;
            public bool CanAffordUpgrade => _data.CanAffordUpgrade();
            public bool CanAffordUpgradeNotFree => _data.CanAffordUpgradeNotFree();
            public bool IsMaxLevel => _data.IsMaxLevel();
            /// <summary>
            /// False at the last level, where there is no next price to be free.
            /// </summary>
            public bool IsFree => _data.NextUpgrade is { } next && next.Price.Amount <= 0;
            public bool IsMultipleValuedStat => _data is IMultipleValuedUpgrade;
            public TStatValue CurrentUpgradeValue => _data.CurrentUpgrade.UpgradeValue;
            /// <summary>
            /// For a value type the question mark does not make this nullable, so at the last level
            /// a float stat gives 0 rather than null. IsMaxLevel tells that apart from a real 0.
            /// </summary>
            public TStatValue? NextUpgradeValue => _data.NextUpgrade is { } next ? next.UpgradeValue : default;

            public void Upgrade() => _data.Upgrade(false);

            public void UpgradeFree() => _data.UpgradeFree();

            private string ValueText(TStatValue value)
            {
                // A speed of 1.5 and a capacity of 20 print as "1.5;20" where the culture uses a
                // decimal point. Readers have to split at the semicolon, as the comma may be the
                // decimal sign.
                if (IsMultipleValuedStat && value is IMultiStatDataGetter pair)
                    return string.Format(CultureInfo.CurrentCulture, "{0};{1}", pair.GetSpeed(), pair.GetCapacity());
                return Convert.ToString(value, CultureInfo.CurrentCulture) ?? string.Empty;
            }

            private void UpdateData()
            {
                // Uses the cached price, since the index has already risen and the next level may
                // cost a different resource. Without this step the agent would be subscribed twice
                // to a resource that serves two levels in a row.
                if (_priceCached?.Resource is { } old) old.AmountChanged -= _onAmountChanged;
                if (_data.IsMaxLevel()) return;
                // Refreshed without raising AffordabilityChanged, so a listener should read
                // affordability again on Upgraded.
                _canAffordCached = CanAffordUpgrade;
                _priceCached = NextUpgradePrice;
                if (_priceCached?.Resource is { } resource) resource.AmountChanged += _onAmountChanged;
            }

            private void HandleResourceAmountChange(int newAmount)
            {
                // Asks the data again rather than using newAmount, because the answer depends on
                // the next level's price too.
                bool canAfford = CanAffordUpgrade;
                if (canAfford == _canAffordCached) return;
                // Stored before the event, so a handler that changes the amount again is compared
                // with the new answer.
                _canAffordCached = canAfford;
                AffordabilityChanged?.Invoke(canAfford);
            }

            private void HandleUpgrade()
            {
                // The refresh comes first, so that handlers of Upgraded find the agent already
                // watching the next price.
                UpdateData();
                Upgraded?.Invoke();
            }

            internal void Destroy()
            {
                // After the last level the cached price stays set although its subscription is
                // gone; removing an absent handler does nothing, so this is harmless then.
                if (_priceCached?.Resource is { } resource) resource.AmountChanged -= _onAmountChanged;
            }
        }
    }
}

namespace Fellwright.Model
{
    using StatSystem;
    using StatSystem.Generic;

    /// <summary>An upgrade whose value is a speed and a capacity together.</summary>
    public class MultipleStatUpgradeData<TStatAsset, TStatUpgrade, TStatValue> : StatUpgradeData<TStatAsset, TStatUpgrade, TStatValue>, IMultipleValuedUpgrade
        where TStatAsset : StatAsset<TStatValue>
        where TStatUpgrade : StatUpgrade<TStatValue, TStatAsset>;

    [Serializable]
    public class FloatStatUpgrade : StatUpgrade<float, FloatStatAsset>;

    [Serializable]
    public class IntStatUpgrade : StatUpgrade<int, IntStatAsset>;

    [Serializable]
    public class AssistantStatUpgrade : StatUpgrade<TaviGames.CombatSystem.AssistantStat_UpgradeData, AssistantStatAsset>;

    [Serializable]
    public class ConverterStatUpgrade : StatUpgrade<ConverterStat_UpgradeData, ConverterStatAsset>;

    public class FloatStatUpgradeData : StatUpgradeData<FloatStatAsset, FloatStatUpgrade, float>;

    public class IntStatUpgradeData : StatUpgradeData<IntStatAsset, IntStatUpgrade, int>;

    public class MultipleStatUpgradeData_Assistant : MultipleStatUpgradeData<AssistantStatAsset, AssistantStatUpgrade, TaviGames.CombatSystem.AssistantStat_UpgradeData>;

    public class MultipleStatUpgradeData_Converter : MultipleStatUpgradeData<ConverterStatAsset, ConverterStatUpgrade, ConverterStat_UpgradeData>;
}

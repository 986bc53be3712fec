/*
 * Keeps a list of upgrades in step with a saved map from upgrade id to level index, and passes
 * their level-ups on to wider listeners. Download restores each level, labels the upgrade with its
 * group ids and attaches a relay; Upload copies the current indexes back into the map and saves
 * it. The relay turns one upgrade's event into the group's own events and the one shared by all
 * groups. The upgrade itself then raises the static event in StatUpgradeEventsChannel, whose
 * arguments carry ids instead of objects.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Model;
using SaveSystem;
using StatSystem.Interfaces;

namespace StatSystem
{
    /// <summary>
    /// A set of upgrades that remembers and saves their levels. A database-subsystem loader
    /// downloads it when its scene wakes, which restores every stat, and uploads it on each save.
    /// </summary>
    public class StatUpgradeGroup : DataAsset, IDatabaseSubsystem, IQuery
    {
        internal int _databaseId = -1;
        internal string _eventGroupId = string.Empty;
        internal string _saveSystemKey = string.Empty;
        internal bool _isUnlocked;
        internal List<BaseStatUpgradeData> _upgrades = new();
        private event Action? _updated;
        public event Action<BaseStatUpgradeData>? StatUpgraded;
        private static Action<BaseStatUpgradeData>? _globalStatUpgraded;
        /// <summary>
        /// Maps upgrade id to zero-based level index. It is brought up to date only by Download and
        /// Upload, so between saves the upgrades themselves hold the true levels.
        /// </summary>
        [RuntimeOnly] private Dictionary<string, int> _statUpgradeData = new();
        [RuntimeOnly] private SaveSlot<Dictionary<string, int>>? _slot;
        [RuntimeOnly] private SaveSlot<bool>? _unlockedSlot;

        /// <summary>
        /// Made on first use with the key as it stands then, so _saveSystemKey must be set before
        /// the first Download or Upload.
        /// </summary>
        private SaveSlot<Dictionary<string, int>> Slot => _slot ??= new SaveSlot<Dictionary<string, int>>(_saveSystemKey, () => _databaseId);

        /// <summary>The flag lives in the shared database, whatever database the levels use.</summary>
        private SaveSlot<bool> UnlockedSlot => _unlockedSlot ??= new SaveSlot<bool>(_saveSystemKey + UnlockedKeySuffix, SaveDatabases.Shared);

        /// <summary>
        /// Static subscribers would otherwise outlive the objects that added them. A static
        /// constructor runs before the first use of the type, so the reset is registered before
        /// anyone can subscribe.
        /// </summary>
        static StatUpgradeGroup() => EngineStatics.RegisterReset(() => _globalStatUpgraded = null);

        /// <summary>
        /// Forms part of a saved key ("tools" gives "tools_unlocked"), so changing it would leave
        /// flags saved earlier unread.
        /// </summary>
        public const string UnlockedKeySuffix = "_unlocked";

        /// <summary>Shared by every group.</summary>
        public static event Action<BaseStatUpgradeData> GlobalStatUpgraded
        {
            add => _globalStatUpgraded += value;
            remove => _globalStatUpgraded -= value;
        }

        public virtual event Action Updated
        {
            add => _updated += value;
            remove => _updated -= value;
        }

        public IReadOnlyList<BaseStatUpgradeData> Upgrades => _upgrades;
        public bool IsUnlocked => _isUnlocked;
        public string SaveSystemKey => _saveSystemKey;

        public virtual void Download()
        {
            // With nothing saved, an empty map sends every listed upgrade to index 0 below.
            if (!Slot.TryDownload(out var saved) || saved is null)
                saved = new Dictionary<string, int>();
            _statUpgradeData = saved;
            _isUnlocked = UnlockedSlot.DownloadOr(false);
            foreach (var upgrade in _upgrades)
            {
                if (upgrade is null) continue;
                // Agents and subscribers of an earlier scene go, so the relay below is always first.
                upgrade.ClearCache();
                // An id missing from the map, such as a newly added upgrade, starts at 0. An index
                // beyond the table is clamped by the upgrade.
                upgrade.InitializeWithUpgradeIndex(_statUpgradeData.TryGetValue(upgrade.Id, out int index) ? index : 0);
                // The save key doubles as the group id that the static upgrade event reports.
                upgrade.SetGroups(_saveSystemKey, _eventGroupId);
                var relayed = upgrade;
                // Downloading again does not stack relays, because ClearCache above has just
                // emptied the event.
                upgrade.OnUpgrade += () => InvokeUpdatedEvent(relayed);
            }
        }

        /// <summary>Entries of upgrades no longer listed stay in the map.</summary>
        public virtual void Upload()
        {
            foreach (var upgrade in _upgrades)
            {
                // The id is the key, so ids must be unique within a group: with two alike, the
                // later one's index overwrites the earlier one's. The unlock flag is not saved
                // here.
                if (upgrade is not null) _statUpgradeData[upgrade.Id] = upgrade.CurrentUpgradeIndex;
            }
            Slot.Upload(_statUpgradeData);
        }

        /// <summary>
        /// The match is case-sensitive and the first one wins; an unknown id gives null.
        /// </summary>
        public BaseStatUpgradeData? GetUpgradeById(string id)
        {
            foreach (var upgrade in _upgrades)
            {
                if (upgrade is not null && string.Equals(upgrade.Id, id, StringComparison.Ordinal)) return upgrade;
            }
            return null;
        }

        /// <summary>
        /// Runs lazily, so an agent is created only when the loop reaches its upgrade. The list
        /// must not change during the loop, or the enumerator throws.
        /// </summary>
        public IEnumerable<IStatUpgradeAgent> GetUpgradeAgents()
        {
            foreach (var upgrade in _upgrades)
            {
                if (upgrade is not null) yield return upgrade.GetUpgradeAgent();
            }
        }

        public IEnumerable<string> GetUpgradeIds()
        {
            foreach (var upgrade in _upgrades)
            {
                if (upgrade is not null) yield return upgrade.Id;
            }
        }

        /// <summary>The flag lives in the shared database 0, whatever database the levels use.</summary>
        public void UnlockUpgradeGroup()
        {
            _isUnlocked = true;
            // Saved at once instead of waiting for the next Upload. No event is raised, so
            // interested code has to read IsUnlocked.
            UnlockedSlot.Upload(true);
        }

        /// <summary>
        /// Each agent judges its own next price, whatever resource that uses. Upgrades at their
        /// last level count as not affordable, so a finished or empty group gives false.
        /// </summary>
        public bool CanAffordAtLeastOneWithCash()
        {
            foreach (var agent in GetUpgradeAgents())
            {
                if (agent.CanAffordUpgrade) return true;
            }
            return false;
        }

        public bool CanAffordAtLeastOneWithCashNotFree()
        {
            foreach (var agent in GetUpgradeAgents())
            {
                if (agent.CanAffordUpgradeNotFree) return true;
            }
            return false;
        }

        public void InvokeUpdatedEvent(BaseStatUpgradeData upgradeData)
        {
            // Goes from the general event to the specific ones. As the relay is the upgrade's
            // first subscriber, these handlers run before the agent raises Upgraded and before the
            // static event.
            _updated?.Invoke();
            StatUpgraded?.Invoke(upgradeData);
            _globalStatUpgraded?.Invoke(upgradeData);
        }

        public IEnumerable<string> StringsQuery() => Array.Empty<string>();

        public IEnumerable<int> DatabaseIdQuery() => Array.Empty<int>();
    }
}

namespace Fellwright.Model
{
    /// <summary>What an upgrade event carries.</summary>
    public sealed class StatUpgradeEventArgs
    {
        public StatUpgradeEventArgs(string upgradeGroup, string eventGroupId, string upgradeId, int upgradeIndex)
        {
            UpgradeGroup = upgradeGroup;
            EventGroupId = eventGroupId;
            UpgradeId = upgradeId;
            UpgradeIndex = upgradeIndex;
        }

        public string UpgradeGroup { get; }
        public string EventGroupId { get; }
        public string UpgradeId { get; }
        /// <summary>
        /// The zero-based index after the level-up, so the first upgrade of a stat reports 1.
        /// </summary>
        public int UpgradeIndex { get; }

        /// <summary>
        /// Lets a handler unpack the event in one assignment. The order matches the constructor,
        /// and swapping two of the strings would still compile.
        /// </summary>
        public void Deconstruct(out string upgradeGroup, out string eventGroupId, out string upgradeId, out int upgradeIndex)
        {
            upgradeGroup = UpgradeGroup;
            eventGroupId = EventGroupId;
            upgradeId = UpgradeId;
            upgradeIndex = UpgradeIndex;
        }
    }

    /// <summary>Holds only the static upgrade event that analytics and quests hear after every stat upgrade.</summary>
    public class StatUpgradeEventsChannel : Component
    {
        public delegate void UpgradeEventHandler(StatUpgradeEventArgs args);

        private static UpgradeEventHandler? _upgradeEvent;

        /// <summary>
        /// Empties the static event on an engine reset, so handlers from an earlier run are not
        /// called again.
        /// </summary>
        static StatUpgradeEventsChannel() => EngineStatics.RegisterReset(() => _upgradeEvent = null);

        public static event UpgradeEventHandler UpgradeEvent
        {
            add => _upgradeEvent += value;
            remove => _upgradeEvent -= value;
        }

        public static void InvokeUpgradeEvent(StatUpgradeEventArgs args) => _upgradeEvent?.Invoke(args);
    }
}

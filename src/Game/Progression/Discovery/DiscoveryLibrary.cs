/*
 * Fills the discovery library with items for the entries and lets the player claim each entry's
 * reward. DiscoveryLibraryMenu builds the items in Start, and Initialize ties each item to its
 * entry. From then on the item follows events: a discovery or being enabled redraws it,
 * SaveManager.OnUpload writes its claim, and the claim button pays out. The discovered flag is
 * read from the entry itself, while the claim goes through a ForestSave slot.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using SaveSystem;
using TaviGames.InGameRewards;

namespace Fellwright.Progression;

/// <summary>One section of the library panel: where the entries of one refinement state go.</summary>
[Serializable]
public sealed class StateContent
{
    /// <summary>
    /// A section without a Content drops its entries, because Start skips an entry whose parent is
    /// null.
    /// </summary>
    public Transform? Content;
    public ChoppableResourceState State;
}

/// <summary>The library panel: one item per entry of every line, sorted into sections by state.</summary>
public class DiscoveryLibraryMenu : Component
{
    internal DiscoveryLibraryMenuItem? _itemTemplate;
    internal StateContent[] _statesContents = Array.Empty<StateContent>();
    [RuntimeOnly] private readonly List<DiscoveryLibraryMenuItem> _items = new();

    public IReadOnlyList<DiscoveryLibraryMenuItem> Items => _items;

    protected override void Start()
    {
        // The length check also protects SectionOf, which falls back to index 0.
        if (DiscoveryManager.Instance is null || _itemTemplate is null || _statesContents.Length == 0) return;
        foreach (var data in DiscoveryManager.Datas)
        {
            if (data is null) continue;
            foreach (var entry in data.Data)
            {
                if (entry is null) continue;
                var parent = SectionOf(entry.State);
                if (parent is null) continue;
                var item = Instantiate(_itemTemplate, parent);
                item.SceneObject.SetActive(true);
                item.Initialize(entry);
                _items.Add(item);
            }
        }
    }

    private Transform? SectionOf(ChoppableResourceState state)
    {
        // The first section with the state wins. An entry whose state has no section goes to the
        // first section rather than being left out.
        foreach (var section in _statesContents)
        {
            if (section is not null && section.State == state) return section.Content;
        }
        return _statesContents[0]?.Content;
    }
}

/// <summary>A library entry: masked until discovered, then named, with its one-time reward to claim (per level).</summary>
public class DiscoveryLibraryMenuItem : Component
{
    public const string SAVE_KEY = "discovery-item_{0}-claimed";

    internal DiscoveryLibraryMenuRewardItem? _rewardTemplate;
    internal SceneObject? _rewardParent;
    internal Transform? _rewardItemsParent;
    internal Button? _claimButton;
    internal Image? _icon;
    internal SceneObject? _iconMaks;
    internal Image? _backgroundImage;
    internal Sprite? _claimBackgroundSprite;
    internal Sprite? _lockedBackgroundSprite;
    internal Sprite? _unlockedBackgroundSprite;
    internal TextLabel? _nameText;
    internal string _lockedText = "???";
    internal SceneObject? _newTagObject;
    [RuntimeOnly] private ChoppableStateIconUnlock? _data;
    /// <summary>
    /// The state last drawn, kept apart from entry.Discovered so that UpdateUI can tell a fresh
    /// discovery from an old one.
    /// </summary>
    [RuntimeOnly] private bool _discovered;
    [RuntimeOnly] private bool _isClaimed;
    [RuntimeOnly] private DiscoveryManager? _manager;
    [RuntimeOnly] private Action<ChoppableStateIconUnlock>? _onDiscovered;
    [RuntimeOnly] private Action? _onUpload;
    [RuntimeOnly] private Action? _onClaim;
    [RuntimeOnly] private SaveSlot<bool>? _claimSlot;
    /// <summary>
    /// The entry _claimSlot was made for. ClaimSlot compares by reference and reuses the slot only
    /// on a match; otherwise it records the new entry while building the key.
    /// </summary>
    [RuntimeOnly] private ChoppableStateIconUnlock? _claimEntry;

    // The claim of the entry shown, in the level's database; a new entry is a new member.
    private SaveSlot<bool> ClaimSlot(ChoppableStateIconUnlock entry) =>
        _claimSlot is { } slot && ReferenceEquals(_claimEntry, entry) ? slot : _claimSlot = ForestSave.Slot<bool>(ClaimKey(_claimEntry = entry));

    public ChoppableStateIconUnlock? Entry => _data;
    public bool IsClaimed => _isClaimed;

    /// <summary>
    /// An entry named Oak gives the key discovery-item_Oak-claimed; its state plays no part.
    /// </summary>
    public static string ClaimKey(ChoppableStateIconUnlock entry) => string.Format(CultureInfo.InvariantCulture, SAVE_KEY, entry.Name);

    protected override void Awake()
    {
        _manager = DiscoveryManager.Instance;
        _onDiscovered = UpdateUI;
        _onUpload = SaveClaim;
        _onClaim = ClaimRewards;
        if (_manager is not null) _manager.ItemDiscovered += _onDiscovered;
        SaveManager.OnUpload += _onUpload;
        _claimButton?.OnClick.AddListener(_onClaim);
    }

    protected override void OnDestroy()
    {
        // The manager may be gone before the item. SaveManager's event can outlive the item, and a
        // handler left there would go on calling SaveClaim on a destroyed item.
        if (_manager.IsAlive() && _onDiscovered is not null) _manager.ItemDiscovered -= _onDiscovered;
        if (_onUpload is not null) SaveManager.OnUpload -= _onUpload;
    }

    protected override void OnEnable()
    {
        if (_data is not null) UpdateUI(_data);
    }

    protected override void OnDisable() => _newTagObject?.SetActive(false);

    public void Initialize(ChoppableStateIconUnlock entry)
    {
        _data = entry;
        // Copied before UpdateUI, so an entry already discovered when the menu is built does not
        // get the new tag.
        _discovered = entry.Discovered;
        UpdateUI(entry);
        DownloadClaim();
        if (!_isClaimed) SpawnRewards();
    }

    /// <summary>
    /// Adds reward rows without removing earlier ones, so a second call on the same item would show
    /// them twice.
    /// </summary>
    public void SpawnRewards()
    {
        if (_data is null || _rewardTemplate is null || _rewardItemsParent is null) return;
        foreach (var reward in _data.Rewards)
        {
            var item = Instantiate(_rewardTemplate, _rewardItemsParent);
            item.SceneObject.SetActive(true);
            item.Initialize(reward.Resource?.Icon, reward.RewardAmount);
        }
    }

    public void UpdateUI(ChoppableStateIconUnlock entry)
    {
        // The manager's event carries whichever entry was discovered, and each item redraws only
        // for its own.
        if (!ReferenceEquals(entry, _data)) return;
        DownloadClaim();
        // Has to come before _discovered is overwritten below: the tag appears only on the change
        // from undiscovered to discovered. OnDisable hides it again.
        if (!_discovered && entry.Discovered) _newTagObject?.SetActive(true);
        _discovered = entry.Discovered;
        if (_icon is not null) _icon.Sprite = entry.UnlockedIcon;
        _iconMaks?.SetActive(!_discovered);
        if (_backgroundImage is not null) _backgroundImage.Sprite = _discovered ? _unlockedBackgroundSprite : _lockedBackgroundSprite;
        if (_nameText is not null) _nameText.Text = _discovered ? entry.Name : _lockedText;
        // An undiscovered entry keeps the locked background and a claimed one the unlocked
        // background. One still to be claimed has that choice replaced by the claim background
        // below.
        bool claimable = _discovered && !_isClaimed;
        _rewardParent?.SetActive(claimable);
        if (claimable && _backgroundImage is not null) _backgroundImage.Sprite = _claimBackgroundSprite;
    }

    public void DownloadClaim()
    {
        if (_data is null) return;
        _isClaimed = ClaimSlot(_data).DownloadOr(false);
    }

    public void SaveClaim()
    {
        if (_data is not null) ClaimSlot(_data).Upload(_isClaimed);
    }

    public void ClaimRewards()
    {
        if (_data is null) return;
        foreach (var reward in _data.Rewards)
        {
            if (reward.Resource is not { } resource) continue;
            resource.IncreaseAmount(reward.RewardAmount);
            RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(resource, reward.RewardAmount, Transform.Position));
        }
        _isClaimed = true;
        // With the listeners gone, another click cannot pay a second time.
        _claimButton?.OnClick.RemoveAllListeners();
        _rewardParent?.SetActive(false);
        // Set directly, since UpdateUI would reload the flag from the slot, which SaveClaim writes
        // only when SaveManager raises OnUpload.
        if (_backgroundImage is not null) _backgroundImage.Sprite = _discovered ? _unlockedBackgroundSprite : _lockedBackgroundSprite;
    }
}

/// <summary>One reward of a library entry: its resource's icon and the amount.</summary>
public class DiscoveryLibraryMenuRewardItem : Component
{
    internal Image? _icon;
    internal TextLabel? _amountText;

    public void Initialize(Sprite? icon, int amount)
    {
        // A reward without a resource arrives with a null icon, which is assigned as it is; the
        // amount still shows.
        if (_icon is not null) _icon.Sprite = icon;
        if (_amountText is not null) _amountText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }
}

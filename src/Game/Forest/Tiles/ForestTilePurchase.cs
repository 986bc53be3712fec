using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Forest;

/// <summary>A price row: the tile count it applies to and its money price.</summary>
[Serializable]
public sealed class CollectedBasedPriceData
{
    public int CollectedTimes;
    public int Price;

    public CollectedBasedPriceData()
    {
    }

    public CollectedBasedPriceData(int collectedTimes, int price)
    {
        CollectedTimes = collectedTimes;
        Price = price;
    }
}

/// <summary>The level's count of bought forest tiles and the price of the next one.</summary>
public class ForestTileUnlockerManager : Singleton<ForestTileUnlockerManager>
{
    public const string SAVE_KEY = "forest-unlock-counter";

    internal List<CollectedBasedPriceData> _priceData = new();
    internal int _increasePriceAfterMax = 1000;
    [RuntimeOnly] private int _unlockCounter = 1;
    [RuntimeOnly] private int _currentPrice;
    [RuntimeOnly] private Action? _save;

    /// <summary>Raised after every purchase or free unlock.</summary>
    public event Action? UnlockRequested;

    public static ForestTileUnlockerManager? Instance => _instance.IsAlive() ? _instance : null;

    public int Count => _unlockCounter;
    public int CurrentPrice => _currentPrice;

    protected override void Awake()
    {
        base.Awake();
        if (_instance != this) return;
        _save = Save;
        SaveManager.OnUpload += _save;
        if (Slot.TryDownload(out int saved))
        {
            if (saved >= 1) _unlockCounter = saved;
            else TaviLogger.LogError("The saved forest tile counter " + saved + " is below 1; counting from 1");
        }
        CalculatePrice();
    }

    protected override void OnDestroy()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
    }

    public bool CanAfford() => ForestManager.GetResource(ResourceType.Money) is { } money && money.Amount >= _currentPrice;

    /// <summary>
    /// Buys the next tile; false when the money does not cover it. The price is recomputed before the
    /// money changes, so every barrier that hears the change compares against the next price.
    /// </summary>
    public bool Unlock()
    {
        if (ForestManager.GetResource(ResourceType.Money) is not { } money || money.Amount < _currentPrice) return false;
        int price = _currentPrice;
        _unlockCounter++;
        CalculatePrice();
        money.Amount -= price;
        UnlockRequested?.Invoke();
        return true;
    }

    public bool FreeUnlock()
    {
        // A free unlock spends no money, so nothing else marks the save.
        SaveManager.MarkDirty();
        _unlockCounter++;
        CalculatePrice();
        UnlockRequested?.Invoke();
        return true;
    }

    public void CalculatePrice() => _currentPrice = Checked(RawPrice());

    private long RawPrice()
    {
        // In 64 bits: a long-saved counter times the step must not wrap to a negative price.
        if (_priceData.Count == 0)
        {
            // Designer data lacks every row: every tile then costs the step alone.
            return (long)_increasePriceAfterMax * _unlockCounter;
        }
        foreach (var row in _priceData)
        {
            if (row is not null && row.CollectedTimes == _unlockCounter) return row.Price;
        }
        return (long)(_priceData[^1]?.Price ?? 0) + (long)_increasePriceAfterMax * (_unlockCounter - _priceData.Count);
    }

    /// <summary>A negative price would pay the buyer: refused, and the tile costs nothing instead.</summary>
    private int Checked(long price)
    {
        if (price >= 0) return (int)Math.Min(price, int.MaxValue);
        TaviLogger.LogError("Forest tile " + _unlockCounter + " has the negative price " + price + "; it is refused and the tile costs 0", this);
        return 0;
    }

    private static readonly SaveSlot<int> Slot = ForestSave.Slot<int>(SAVE_KEY);

    public void Save() => Slot.Upload(_unlockCounter);

    /// <summary>Numbers the rows 1, 2, 3 ... in list order.</summary>
    public void SetLevels()
    {
        for (int i = 0; i < _priceData.Count; i++)
        {
            if (_priceData[i] is { } row) row.CollectedTimes = i + 1;
        }
    }
}

/// <summary>The barrier of a generated tile: while the tile is the strip's locked end it shows the area, the price and the buy buttons.</summary>
public class ForestTile_Blocker : Component
{
    public const string LabelFormat = "区域{0}";
    public const int UnlockXp = 10;
    public const string CallerIdFormat = "forest_tile_{0}";

    internal ForestGenerator_Tile? _tile;
    internal SceneObject? _model;
    internal TextLabel? _priceText;
    internal TextLabel? _label;
    internal Button? _buyButton;
    internal Button? _adButton;
    /// <summary>The free unlock's video; each area asks under an id of its own.</summary>
    internal Fellwright.Ads.UI_RewardedAdButton? _rvButton;
    internal string _particle = string.Empty;
    [RuntimeOnly] private Action<int, bool>? _toggle;
    [RuntimeOnly] private Action<int>? _updateButton;
    [RuntimeOnly] private Action? _refresh;
    [RuntimeOnly] private Resource? _money;
    [RuntimeOnly] private ForestTileUnlockerManager? _manager;

    protected override void Awake()
    {
        _toggle = ToggleBlocker;
        _updateButton = UpdateUnlockButton;
        if (_tile is not null) _tile.IsUnlockedChanged += _toggle;
        _money = ForestManager.GetResource(ResourceType.Money);
        if (_money is not null) _money.AmountChanged += _updateButton;
        _buyButton?.OnClick.AddListener(Unlock);
        _adButton?.OnClick.AddListener(FreeUnlock);
    }

    protected override void Start()
    {
        _model?.SetActive(_tile is null || !_tile.IsUnlocked);
        // The display follows the counter: the tile that waits beyond the strip arrives showing the next area and price.
        _manager = ForestTileUnlockerManager.Instance;
        if (_manager is not null) _manager.UnlockRequested += _refresh ??= InitializeUI;
        InitializeUI();
    }

    protected override void OnDestroy()
    {
        if (_tile is not null && _toggle is not null) _tile.IsUnlockedChanged -= _toggle;
        if (_money is not null && _updateButton is not null) _money.AmountChanged -= _updateButton;
        if (_manager.IsAlive() && _refresh is not null) _manager!.UnlockRequested -= _refresh;
    }

    public void InitializeUI()
    {
        var manager = ForestTileUnlockerManager.Instance;
        if (manager is null) return;
        if (_label is not null) _label.Text = string.Format(CultureInfo.InvariantCulture, LabelFormat, manager.Count + 1);
        if (_rvButton is not null) _rvButton.CallerId = string.Format(CultureInfo.InvariantCulture, CallerIdFormat, manager.Count + 1);
        // A switched-off strip's end keeps its fence but offers nothing: the purchase would grow the other strip.
        bool live = Sells;
        _buyButton?.SceneObject.SetActive(live);
        _adButton?.SceneObject.SetActive(live);
        if (_buyButton is not null) _buyButton.Interactable = live && manager.CanAfford();
        if (_priceText is not null) _priceText.Text = manager.CurrentPrice.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateUnlockButton(int _)
    {
        if (_buyButton is not null) _buyButton.Interactable = Sells && (ForestTileUnlockerManager.Instance?.CanAfford() ?? false);
    }

    private bool Sells => _tile is null || _tile.OnLiveStrip;

    public void ToggleBlocker(int _, bool isUnlocked) => _model?.SetActive(!isUnlocked);

    /// <summary>Acts only on an unlock the manager accepted: a refused one leaves the button working.</summary>
    public void Unlock()
    {
        if (!Sells || ForestTileUnlockerManager.Instance is not { } manager || !manager.Unlock()) return;
        PlayUnlockParticles();
        _buyButton?.OnClick.RemoveAllListeners();
        XPManager.AddXp(UnlockXp, false);
    }

    public void FreeUnlock()
    {
        if (!Sells || ForestTileUnlockerManager.Instance is not { } manager || !manager.FreeUnlock()) return;
        PlayUnlockParticles();
        _adButton?.OnClick.RemoveAllListeners();
        XPManager.AddXp(UnlockXp, false);
    }

    public void PlayUnlockParticles()
    {
        var box = SceneObject.GetComponentInChildren<BoxCollider>(true);
        if (box is null) return;
        var bounds = box.Bounds;
        for (int i = 0; i < 30; i++)
        {
            float x = Rng.Range(bounds.Min.X, bounds.Max.X);
            float z = Rng.Range(bounds.Min.Z, bounds.Max.Z);
            var effect = PlayableManager.GetPlayable(_particle);
            if (effect is null) continue;
            effect.Transform.Position = new System.Numerics.Vector3(x, 5f, z);
            effect.Play();
        }
    }
}

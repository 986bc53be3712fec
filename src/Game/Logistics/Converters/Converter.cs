using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using StatSystem;

namespace Fellwright.Logistics;

/// <summary>
/// A building that refines pieces: what its lines share (accepted state and kinds, the hand-over
/// zones, the jump time, the live speed-and-capacity stat) and the upgrade group whose upgrades
/// open and lengthen the lines, one upgrade per line.
/// </summary>
public class Converter : Component
{
    public const string LockedLineWarningFormat = "Build <color=red>{0}</color> line to convert resources";

    internal ConverterLine?[] _lines = Array.Empty<ConverterLine?>();
    internal ChoppableResourceState _stateToReceive;
    internal ChoppableResourceType?[] _typesToConvert = Array.Empty<ChoppableResourceType?>();
    internal Converter_Receiver? _receiver;
    internal Converter_Giver? _giver;
    internal FloatReference _moveTime = new() { _value = 0.4f };
    internal ConverterStatAsset? _convertableCapacity;
    internal StatUpgradeGroup? _upgrade;
    [RuntimeOnly] private readonly List<BaseStatUpgradeData> _upgradeData = new();
    [RuntimeOnly] private readonly List<string> _upgradeIDs = new();
    [RuntimeOnly] private Action? _upgradeLines;

    /// <summary>A message for the player (the locked-line warning).</summary>
    public event Action<string>? OnWarning;

    public IReadOnlyList<ConverterLine?> Lines => _lines;
    public ChoppableResourceType?[] TypeToConvert => _typesToConvert;
    public ChoppableResourceState StateToReceive => _stateToReceive;
    public Converter_Receiver? Receiver => _receiver;
    public Converter_Giver? Giver => _giver;
    public StatUpgradeGroup? UpgradeGroup => _upgrade;

    /// <summary>How many pieces the input stack may hold; read live, so an upgrade counts at once.</summary>
    public int ConvertableCapacity => _convertableCapacity is null ? 0 : _convertableCapacity.Value.Capacity;

    /// <summary>Seconds a piece travels along a line; read live.</summary>
    public float ConvertSpeed => _convertableCapacity is null ? 0f : _convertableCapacity.Value.Speed;

    protected override void Awake()
    {
        float moveTime = _moveTime.Value;
        foreach (var line in _lines) line?.Initialize(_giver, _receiver, moveTime);
        if (_upgrade is not null)
        {
            _upgradeLines ??= UpgradeConverterLines;
            foreach (var id in _upgrade.GetUpgradeIds())
            {
                _upgradeIDs.Add(id);
                if (_upgrade.GetUpgradeById(id) is not { } data) continue;
                _upgradeData.Add(data);
                data.OnUpgrade += _upgradeLines;
            }
        }
        UpgradeConverterLines();
    }

    protected override void OnDestroy()
    {
        // The group outlives the scene.
        if (_upgradeLines is null) return;
        foreach (var data in _upgradeData) data.OnUpgrade -= _upgradeLines;
    }

    /// <summary>Opens the bought lines, shows the sections their level owns and starts a line not yet running.</summary>
    public void UpgradeConverterLines()
    {
        for (int i = 0; i < _upgradeData.Count; i++)
        {
            int level = _upgradeData[i].CurrentUpgradeIndex;
            var line = i < _lines.Length ? _lines[i] : null;
            if (line is null) continue;
            if (level > 0)
            {
                line.SceneObject.SetActive(true);
                line.Unlocked = true;
                line.Upgrade(level);
                if (!line.Converting) line.BeginConverting();
            }
            else if (i > 0 && _lines.Length > 1)
            {
                line.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>The paid first level of line 0, for a scene event.</summary>
    public void UpgradeFirstLine()
    {
        if (_upgradeData.Count > 0) _upgradeData[0].GetUpgradeAgent().Upgrade();
    }

    /// <summary>False (with the warning) while a line dedicated to this kind is still locked.</summary>
    public bool CanConvertResourceOfType(ChoppableResourceType type)
    {
        foreach (var line in _lines)
        {
            if (line is null || line.CanConvertAllTypes || line.TypeToConvert != type || line.Unlocked) continue;
            OnWarning?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture, LockedLineWarningFormat, type.Name));
            return false;
        }
        return true;
    }

    public bool AcceptsType(ChoppableResourceType? type) => type is not null && Array.IndexOf(_typesToConvert, type) >= 0;
}

/// <summary>The scene's enabled conversion lines.</summary>
public class ConverterManager : Singleton<ConverterManager>
{
    [RuntimeOnly] private readonly List<ConverterLine> _activeConverters = new();
    [RuntimeOnly] private readonly List<ConverterLine> _candidates = new();

    public static ConverterManager? Instance => _instance.IsAlive() ? _instance : null;

    public IReadOnlyList<ConverterLine> ActiveConverters => _activeConverters;

    public void RegisterConverter(ConverterLine line) => _activeConverters.Add(line);

    public void UnregisterConverter(ConverterLine line) => _activeConverters.Remove(line);

    /// <summary>A random line whose input stack has room, or none.</summary>
    public ConverterLine? GetInteractableConverterForReceive() => Choose(receive: true);

    /// <summary>A random line whose output stack holds a piece, or none.</summary>
    public ConverterLine? GetInteractableConverterForGive() => Choose(receive: false);

    private ConverterLine? Choose(bool receive)
    {
        if (_activeConverters.Count == 0) return null;
        _candidates.Clear();
        foreach (var line in _activeConverters)
        {
            if (receive ? line.IsInteractableReceiver() : line.IsInteractableGiver()) _candidates.Add(line);
        }
        if (_candidates.Count == 0) return null;
        var chosen = _candidates[Rng.Range(0, _candidates.Count)];
        _candidates.Clear();
        return chosen;
    }
}

/// <summary>Presses every upgrade row under a parent, for a scene event.</summary>
public class ConverterUpgrader : Component
{
    internal Transform? _upgraderParent;

    public void UpgradeConverter()
    {
        if (_upgraderParent is null) return;
        for (int i = 0; i < _upgraderParent.ChildCount; i++)
            _upgraderParent.GetChild(i).SceneObject.GetComponent<UI_StatUpgradeItem>()?.Upgrade();
    }
}

/// <summary>Keeps each line's upgrade tab blocked until the first state of its kind is discovered.</summary>
public class ConverterLineUpgradeUnlocker : Component
{
    internal ChoppableResourceDataSO?[] _discoverablesToUnlockUpgrades = Array.Empty<ChoppableResourceDataSO?>();
    internal SceneObject? _upgradeTabsParent;
    [RuntimeOnly] private Action<ChoppableStateIconUnlock>? _check;

    protected override void Start()
    {
        _check = _ => CheckForUpgrade();
        foreach (var data in _discoverablesToUnlockUpgrades)
        {
            if (data is not null) data.ItemDiscovered += _check;
        }
        CheckForUpgrade();
    }

    protected override void OnDestroy()
    {
        if (_check is null) return;
        foreach (var data in _discoverablesToUnlockUpgrades)
        {
            if (data is not null) data.ItemDiscovered -= _check;
        }
    }

    public void CheckForUpgrade()
    {
        if (_upgradeTabsParent is null) return;
        var tabs = _upgradeTabsParent.Transform;
        for (int i = 0; i < tabs.ChildCount; i++)
        {
            if (i >= _discoverablesToUnlockUpgrades.Length || _discoverablesToUnlockUpgrades[i] is not { } data) continue;
            var row = tabs.GetChild(i).SceneObject.GetComponent<UI_StatUpgradeItem>();
            if (row is null) continue;
            bool discovered = data.Data.Length > 0 && data.Data[0] is { Discovered: true };
            row.BlockedIconImage?.SceneObject.SetActive(!discovered);
            row.BlockedButtonText?.SceneObject.SetActive(!discovered);
            row.ResourceCostText?.SceneObject.SetActive(discovered);
            row.ResourceIconImage?.SceneObject.SetActive(discovered);
            if (row.Button is not null) row.Button.Interactable = discovered && row.UpgradeAgent is { CanAffordUpgrade: true };
            if (row.RvButton is not null) row.RvButton.Enabled = discovered;
        }
    }
}

/// <summary>"count / capacity" of a converter's input stack, changed the moment a piece starts flying in or leaves.</summary>
public class Converter_CapacityDisplay : Component
{
    public const string Format = "{0} / {1}";

    internal Converter? _converter;
    internal ChoppableResourceStack_Multi? _stack;
    internal TextLabel? _capacityText;
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _update;
    [RuntimeOnly] private Action<ConverterStat_UpgradeData>? _onStat;
    [RuntimeOnly] private int _shownCount = -1;
    [RuntimeOnly] private int _shownCapacity = -1;

    protected override void Awake()
    {
        UpdateText(null);
        _update = UpdateText;
        if (_stack is not null)
        {
            // The stack raises its receive-began before the piece joins its list; received comes in
            // the same call once it has, so the count is right from the first frame of the flight.
            _stack.ObjectReceived += _update;
            _stack.OnGiveObject += _update;
        }
        // A capacity upgrade shows at once, not only with the next piece.
        if (_converter?._convertableCapacity is { } stat)
        {
            _onStat = _ => UpdateText(null);
            stat.ValueChanged += _onStat;
        }
    }

    protected override void OnDestroy()
    {
        if (_stack is not null && _update is not null)
        {
            _stack.ObjectReceived -= _update;
            _stack.OnGiveObject -= _update;
        }
        if (_onStat is not null && _converter?._convertableCapacity is { } stat) stat.ValueChanged -= _onStat;
    }

    public void UpdateText(ChoppableResourceAnimated? piece)
    {
        if (_capacityText is null) return;
        int count = _stack?.ObjectCount() ?? 0;
        int capacity = _converter?.ConvertableCapacity ?? 0;
        // The text is rebuilt only when a number changed: a busy line costs no string a frame.
        if (count == _shownCount && capacity == _shownCapacity) return;
        _shownCount = count;
        _shownCapacity = capacity;
        _capacityText.Text = CountTexts.Format(Format, count, capacity);
    }
}

/// <summary>A warning bubble: shown with a message, hidden on request.</summary>
public class WarningDisplayer : Component
{
    internal Converter? _converter;
    internal TextLabel? _warningText;
    internal SceneObject? _warningCanvas;
    [RuntimeOnly] private Action<string>? _display;

    protected override void OnEnable()
    {
        if (_converter is null) return;
        _display ??= DisplayWarningMessage;
        _converter.OnWarning += _display;
    }

    protected override void OnDisable()
    {
        if (_converter is not null && _display is not null) _converter.OnWarning -= _display;
    }

    public void DisplayWarningMessage(string message)
    {
        _warningCanvas?.SetActive(true);
        if (_warningText is not null) _warningText.Text = message;
    }

    public void HideWarning() => _warningCanvas?.SetActive(false);
}

/// <summary>Marks one section of a conversion line.</summary>
public class ConverterSection : Component;

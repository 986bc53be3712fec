/*
 * Ties camera moves, labels, an image's colour and price signs to the state of upgrades. The
 * components work independently and share no state. Apart from the area label, which reads its
 * number only on enable, they subscribe in Awake or Start to an upgrade, a group, a row's agent or
 * a resource, work out what to show from its current state when the event fires, and unsubscribe
 * in OnDestroy. Handlers are kept in fields so that the delegate removed is the one that was
 * added.
 */
using System.Collections;
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using StatSystem;

namespace Fellwright.Progression;

/// <summary>After an upgrade, shows the upgraded place with the attention camera and then opens the upgrade menu again.</summary>
public sealed class UpgradeMenuToggleOnUpgrade : Component
{
    internal string _upgradeId = string.Empty;
    internal StatUpgradeGroup? _upgrade;
    internal OpenCloseEventSO? CloseMenuOnUpgrade;

    /// <summary>Entry k belongs to upgrade index k.</summary>
    internal AttentionCameraSettings?[] attentionSettings = Array.Empty<AttentionCameraSettings?>();
    [RuntimeOnly] private BaseStatUpgradeData? _upgradeData;
    [RuntimeOnly] private AttentionCameraSettings? _currentCamera;
    [RuntimeOnly] private Action? _onUpgrade;

    protected override void Start()
    {
        // The lookup happens once; a null result is logged and leaves the component without a
        // subscription, so OnUpgrade never runs.
        _upgradeData = _upgrade?.GetUpgradeById(_upgradeId);
        if (_upgradeData is null)
        {
            TaviLogger.LogError("UpgradeMenuToggleOnUpgrade: no upgrade " + _upgradeId + " in its group; nothing is shown after upgrades", this);
            return;
        }
        _onUpgrade = OnUpgrade;
        _upgradeData.OnUpgrade += _onUpgrade;
    }

    protected override void OnDestroy()
    {
        if (_upgradeData is not null && _onUpgrade is not null) _upgradeData.OnUpgrade -= _onUpgrade;
    }

    /// <summary>
    /// A level without its own focus entry (or whose target is gone) moves no camera and reopens
    /// the menu at once; an earlier level's entry is never reused.
    /// </summary>
    private void OnUpgrade()
    {
        // Cleared first, because the test after the loop takes a non-null value to mean that this
        // upgrade has a camera move.
        _currentCamera = null;
        // The fallback of -1 matches no entry. With three entries and index 3, the loop also finds
        // nothing and the menu reopens at once.
        int index = _upgradeData?.CurrentUpgradeIndex ?? -1;
        for (int k = 0; k < attentionSettings.Length; k++)
        {
            if (k != index) continue;
            var settings = attentionSettings[k];
            if (settings?.TargetTransform is not { } target || !target.SceneObject.IsAlive()) break;
            _currentCamera = settings;
            AttentionCamera.EnqueueAttentionTarget(settings, null);
        }
        if (_currentCamera is null)
        {
            // Despite the field's name, it is the open side of the event that is raised, here and
            // after the wait.
            CloseMenuOnUpgrade?.RaiseOnOpen();
            return;
        }
        // The time is handed over as a value, so a later upgrade that changes _currentCamera does
        // not alter a wait already running.
        StartRoutine(ReopenMenu(_currentCamera.AttentionTime));
    }

    private IEnumerator ReopenMenu(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        CloseMenuOnUpgrade?.RaiseOnOpen();
    }

    /// <summary>
    /// Without a group the list has no entries at all; with one, an empty entry comes before the
    /// ids.
    /// </summary>
    public IEnumerable<string> IdsQuery() => _upgrade is null ? Array.Empty<string>() : new[] { string.Empty }.Concat(_upgrade.GetUpgradeIds());
}

/// <summary>Writes the area number of an area upgrade on its panel.</summary>
public sealed class ForestUpgradePanelTextInitializer : Component
{
    public const string AREA_FORMAT = "区域{0}";

    internal StatUpgradeGroup? _upgrade;
    internal string _upgradeId = string.Empty;
    internal TextLabel? _text;
    [RuntimeOnly] private BaseStatUpgradeData? _upgradeData;

    /// <summary>
    /// Looked up in Awake because OnEnable already needs it.
    /// </summary>
    protected override void Awake() => _upgradeData = _upgrade?.GetUpgradeById(_upgradeId);

    protected override void OnEnable()
    {
        if (_text is null || _upgradeData is null) return;
        // The index counts from zero and the label from one, so index 0 reads "区域1". Nothing
        // subscribes here, so the text holds the index as of the last enable.
        _text.Text = string.Format(CultureInfo.InvariantCulture, AREA_FORMAT, _upgradeData.CurrentUpgradeIndex + 1);
    }

    public IEnumerable<string> IdsQuery() => new[] { string.Empty }.Concat(_upgrade?.GetUpgradeIds() ?? Array.Empty<string>());
}

/// <summary>Labels a row's button "UNLOCK" until its first purchase.</summary>
public sealed class FreeUpgradeeTextModifier : Component
{
    public const string UNLOCK_TEXT = "UNLOCK";
    public const string UPGRADE_TEXT = "升级";

    internal TextLabel? _textToModify;
    internal UI_StatUpgradeItem? _upgradeItem;
    [RuntimeOnly] private StatSystem.Interfaces.IStatUpgradeAgent? _agent;
    [RuntimeOnly] private Action? _onUpgraded;

    protected override void OnEnable() => Refresh();

    protected override void Start()
    {
        // The row must have its agent by now. If it has none, no subscription is made, and the
        // label is refreshed only when this component is enabled.
        _agent = _upgradeItem?.UpgradeAgent;
        if (_agent is null) return;
        _onUpgraded = Refresh;
        _agent.Upgraded += _onUpgraded;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_agent is not null && _onUpgraded is not null) _agent.Upgraded -= _onUpgraded;
    }

    private void Refresh()
    {
        // The first OnEnable comes before Start has filled _agent, so the row is asked directly.
        var agent = _agent ?? _upgradeItem?.UpgradeAgent;
        if (_textToModify is null || agent is null) return;
        // Levels count from 1 here: level 1 shows "UNLOCK", and level 2 or any other value shows
        // "升级".
        _textToModify.Text = agent.CurrentUpgradeLevel == 1 ? UNLOCK_TEXT : UPGRADE_TEXT;
    }
}

/// <summary>Makes an upgrade trigger's image breathe while something of its group can be bought.</summary>
public sealed class UpgradeTriggerUpgradeNotifier : Component
{
    internal StatUpgradeGroup? _upgradeGroup;
    internal Resource? _moneyResource;
    internal Image? _triggerImage;
    internal Color _colorToChange = Color.White;
    /// <summary>
    /// Assigned only when Awake finds an image, so its users ask IsActive before playing, pausing
    /// or killing it.
    /// </summary>
    [RuntimeOnly] private Sequence _breatheSequence;
    [RuntimeOnly] private Color _defaultColor;
    [RuntimeOnly] private bool _locked;
    [RuntimeOnly] private Action<int>? _onMoney;
    [RuntimeOnly] private Action? _onGroup;

    public bool IsPulsing => _breatheSequence.IsActive() && _breatheSequence.IsPlaying();

    protected override void Awake()
    {
        if (_triggerImage is not null)
        {
            // Read before any tween runs, since the sequence and Evaluate both return the image to
            // this colour.
            _defaultColor = _triggerImage.Color;
            // One breath takes 2 s: 0.5 s to the other colour, 1 s held, 0.5 s back. Ending on the
            // default colour lets the endless loop restart without a jump. It is created paused,
            // and Evaluate decides when it plays.
            _breatheSequence = Tweens.Sequence()
                .Append(_triggerImage.TweenColor(_colorToChange, 0.5f))
                .AppendInterval(1f)
                .Append(_triggerImage.TweenColor(_defaultColor, 0.5f))
                .SetEase(Ease.Linear)
                .SetLoops(-1)
                .SetAutoKill(false)
                .Pause();
        }
        _onMoney = _ => Evaluate();
        _onGroup = Evaluate;
        if (_moneyResource is not null) _moneyResource.AmountChanged += _onMoney;
        if (_upgradeGroup is not null) _upgradeGroup.Updated += _onGroup;
        // Sets the first state, as no event may have fired yet. It comes last because it needs the
        // colour and the sequence.
        Evaluate();
    }

    protected override void OnDestroy()
    {
        if (_moneyResource is not null) _moneyResource.AmountChanged -= _onMoney;
        if (_upgradeGroup is not null) _upgradeGroup.Updated -= _onGroup;
        if (_breatheSequence.IsActive()) _breatheSequence.Kill();
    }

    public void Evaluate()
    {
        if (_locked || _triggerImage is null) return;
        if (_upgradeGroup is not null && _upgradeGroup.CanAffordAtLeastOneWithCashNotFree())
        {
            // Play is called only on a paused sequence, so repeated money or group events leave a
            // running breath alone.
            if (_breatheSequence.IsActive() && !_breatheSequence.IsPlaying()) _breatheSequence.Play();
            return;
        }
        // Pausing alone would leave the image at whatever colour the breath had reached, so the
        // default is put back explicitly.
        _triggerImage.Color = _defaultColor;
        if (_breatheSequence.IsActive()) _breatheSequence.Pause();
    }

    public void LockUpgradeNotifier()
    {
        // Nothing in this class clears the flag. Money and group events still arrive afterwards,
        // but Evaluate returns before touching the image.
        _locked = true;
        if (_breatheSequence.IsActive()) _breatheSequence.Pause();
    }
}

/// <summary>Shows the price signs of an upgrade from their level on.</summary>
public sealed class PriceSignUnlocker : Component
{
    [Serializable]
    public sealed class UpgradeIndexSigns
    {
        public int UpgradeIndex;
        public SceneObject? Sign;
    }

    internal string _upgradeId = string.Empty;
    internal StatUpgradeGroup? _upgrade;
    internal UpgradeIndexSigns?[] _signs = Array.Empty<UpgradeIndexSigns?>();
    [RuntimeOnly] private BaseStatUpgradeData? _upgradeData;
    [RuntimeOnly] private Action? _onUpgrade;

    protected override void Awake()
    {
        _upgradeData = _upgrade?.GetUpgradeById(_upgradeId);
        // Without the upgrade, Check is not run, and the signs keep the active state they already
        // had.
        if (_upgradeData is null) return;
        _onUpgrade = Check;
        _upgradeData.OnUpgrade += _onUpgrade;
        Check();
    }

    protected override void OnDestroy()
    {
        if (_upgradeData is not null && _onUpgrade is not null) _upgradeData.OnUpgrade -= _onUpgrade;
    }

    private void Check()
    {
        int index = _upgradeData?.CurrentUpgradeIndex ?? 0;
        foreach (var entry in _signs)
        {
            // Signs are cumulative: at index 2, entries for 0 and 2 are shown and one for 3 is
            // hidden. Empty entries are skipped.
            entry?.Sign?.SetActive(entry.UpgradeIndex <= index);
        }
    }
}

using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using StatSystem;

namespace Fellwright.Progression;

/// <summary>A building unlocking: reached outright, once.</summary>
public sealed class UnlockGoal : GoalSource<string>
{
    private readonly Action _onUnlocked;

    public UnlockGoal(Action onUnlocked) => _onUnlocked = onUnlocked;

    public static bool IsReached(string unlockableId) => UnlockableManager.IsObjectUnlocked(unlockableId);

    protected override void Subscribe(string unlockableId) => UnlockableManager.SubscribeToUnlockEvent(unlockableId, _onUnlocked);

    protected override void Unsubscribe(string unlockableId)
    {
        // Gone with its scene: nothing is left to unsubscribe from.
        if (UnlockableManager.Instance.IsAlive()) UnlockableManager.UnsubscribeToUnlockEvent(unlockableId, _onUnlocked);
    }
}

/// <summary>One stat upgrade: each level gained counts, and reaching a level completes at once.</summary>
public sealed class UpgradeGoal : GoalSource<BaseStatUpgradeData>
{
    private readonly Action _onUpgrade;

    public UpgradeGoal(Action onUpgrade) => _onUpgrade = onUpgrade;

    /// <summary>The upgrade last looked up; none until the owner begins.</summary>
    public BaseStatUpgradeData? Upgrade { get; private set; }

    /// <summary>Looked up when the owner begins: the group's upgrades exist by then.</summary>
    public BaseStatUpgradeData? Resolve(StatUpgradeGroup? group, string upgradeId) => Upgrade = group?.GetUpgradeById(upgradeId);

    public bool IsReached(int maxUpgradeIndex) => Upgrade is { } upgrade && upgrade.CurrentUpgradeIndex >= maxUpgradeIndex;

    /// <summary>Listens to the upgrade last looked up.</summary>
    public void Listen() => Listen(Upgrade);

    protected override void Subscribe(BaseStatUpgradeData upgrade) => upgrade.OnUpgrade += _onUpgrade;

    protected override void Unsubscribe(BaseStatUpgradeData upgrade) => upgrade.OnUpgrade -= _onUpgrade;
}

/// <summary>Pieces given by and/or received on a stack, each handed to the owner to judge and count.</summary>
public sealed class StackGoal<TObject> : GoalSource<ObjectStackBase<TObject>> where TObject : class, ITransformHolder
{
    private readonly Action<TObject> _onObject;
    private StackInteractionFlags _interaction;

    public StackGoal(Action<TObject> onObject) => _onObject = onObject;

    public void Listen(ObjectStackBase<TObject>? stack, StackInteractionFlags interaction)
    {
        if (IsListening) return;
        _interaction = interaction;
        Listen(stack);
    }

    protected override void Subscribe(ObjectStackBase<TObject> stack)
    {
        if ((_interaction & StackInteractionFlags.Give) != 0) stack.OnGiveObject += _onObject;
        if ((_interaction & StackInteractionFlags.Receive) != 0) stack.ObjectReceived += _onObject;
    }

    protected override void Unsubscribe(ObjectStackBase<TObject> stack)
    {
        stack.OnGiveObject -= _onObject;
        stack.ObjectReceived -= _onObject;
    }
}

/// <summary>What a resource gains (or loses) from the moment listening begins, whatever caused the change.</summary>
public sealed class ResourceChangeGoal : GoalSource<Resource>
{
    private readonly Action<int> _onCounted;
    private readonly Action<int> _onAmount;
    private bool _countGains;
    private int _oldAmount;

    public ResourceChangeGoal(Action<int> onCounted)
    {
        _onCounted = onCounted;
        _onAmount = OnAmountChanged;
    }

    /// <summary>Gains when <paramref name="countGains"/>, losses otherwise.</summary>
    public void Listen(Resource? resource, bool countGains)
    {
        if (IsListening) return;
        _countGains = countGains;
        Listen(resource);
    }

    protected override void Subscribe(Resource resource)
    {
        _oldAmount = resource.Amount;
        resource.AmountChanged += _onAmount;
    }

    protected override void Unsubscribe(Resource resource) => resource.AmountChanged -= _onAmount;

    private void OnAmountChanged(int amount)
    {
        int old = _oldAmount;
        _oldAmount = amount;
        if (_countGains && amount > old) _onCounted(amount - old);
        else if (!_countGains && amount < old) _onCounted(old - amount);
    }
}

/// <summary>Every entry into a trigger, repeated entries included.</summary>
public sealed class TriggerEntryGoal : GoalSource<SimpleTrigger>
{
    private readonly Action<SceneObject> _onEnter;

    public TriggerEntryGoal(Action onEntry) => _onEnter = _ => onEntry();

    protected override void Subscribe(SimpleTrigger trigger) => trigger.OnEnter += _onEnter;

    protected override void Unsubscribe(SimpleTrigger trigger) => trigger.OnEnter -= _onEnter;
}

/// <summary>Every completion of a progress zone.</summary>
public sealed class ProgressZoneGoal : GoalSource<ProgressTrigger>
{
    private readonly Action _onCompleted;

    public ProgressZoneGoal(Action onCompleted) => _onCompleted = onCompleted;

    protected override void Subscribe(ProgressTrigger zone) => zone.ProgressCompleted += _onCompleted;

    protected override void Unsubscribe(ProgressTrigger zone) => zone.ProgressCompleted -= _onCompleted;
}

/// <summary>Every raise of a game event.</summary>
public sealed class GameEventGoal : GoalSource<GameEvent>
{
    private readonly Action _onRaised;

    public GameEventGoal(Action onRaised) => _onRaised = onRaised;

    protected override void Subscribe(GameEvent gameEvent) => gameEvent.Raised += _onRaised;

    protected override void Unsubscribe(GameEvent gameEvent) => gameEvent.Raised -= _onRaised;
}

/// <summary>
/// While a panel is open the screen pointer marks one of its buttons; when it closes the owner shows
/// its own pointer again. The button is asked for each time the panel opens: its rows may be built late.
/// </summary>
public sealed class PanelButtonPointer : GoalSource<EnableDisableEventRelay>
{
    private readonly Func<RectTransform?> _button;
    private readonly UI_AttentionPointerSettings _settings;
    private readonly Action _onShown;
    private readonly Action _onHidden;

    public PanelButtonPointer(Func<RectTransform?> button, UI_AttentionPointerSettings settings, Action onPanelHidden)
    {
        _button = button;
        _settings = settings;
        _onShown = PointAtButton;
        _onHidden = onPanelHidden;
    }

    public bool IsPanelOpen => Source is { SceneObject.ActiveInHierarchy: true };

    public void PointAtButton()
    {
        if (_button() is not { } button) return;
        _settings.TargetTransform = button;
        UI_AttentionPointer.SetTarget(_settings);
    }

    protected override void Subscribe(EnableDisableEventRelay panel)
    {
        panel.EnableEvent.AddListener(_onShown);
        panel.DisableEvent.AddListener(_onHidden);
    }

    protected override void Unsubscribe(EnableDisableEventRelay panel)
    {
        panel.EnableEvent.RemoveListener(_onShown);
        panel.DisableEvent.RemoveListener(_onHidden);
    }
}

/*
 * Turns game events such as felled trees, stack transfers, menu openings, unlocks and upgrades
 * into tutorial progress. Each step attaches its handler in Subscribe and takes it off in
 * Unsubscribe. The handlers of counting steps raise Counter, whose setter completes the step once
 * the count reaches _maxCount while the step is active. Completion stops the listening and clears
 * the pointer, so handlers that move the pointer do it before they count. Deactivating a step does
 * not reset its count, so an interrupted step goes on from where it was. Steps whose goal may
 * already be met override IsCompleted, which Activate tests before it starts listening.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using StatSystem;

namespace Fellwright.Progression;

/// <summary>
/// StackGiveReceiveStep compares only with Receive, so any other value listens for giving.
/// </summary>
public enum StackBehavior
{
    Receive = 0,
    Give = 1,
}

public enum OpenCloseEnum
{
    Open = 0,
    Close = 1,
}

/// <summary>Counts choppables cut down; the pointer follows the choppable nearest the tractor.</summary>
[Serializable]
public sealed class ChoppableChopStep : TutorialStepCounterBase
{
    /// <summary>
    /// Kept after the first subscription, so later activations reuse one delegate. It is null until
    /// then, and removing a null handler from an event does nothing.
    /// </summary>
    [RuntimeOnly] private Action? _onChopped;
    [RuntimeOnly] private Action<ChoppableBase?>? _onClosest;

    protected override void Subscribe()
    {
        if (ChoppablesManager.Instance is not { } registry) return;
        registry.ChoppableChopped += _onChopped ??= IncreaseCounter;
        registry.ClosestChoppableUpdated += _onClosest ??= OnClosest;
        // The tree it was set to point at may have fallen before the step began (pushed into on
        // the way through the gate); the registry announces only changes, so its current nearest is taken now.
        var target = _attentionTargetData.PointerSettings.TargetTransform;
        // The target is kept only if it exists, is alive and active, and is not a dead choppable.
        // A target without a ChoppableBase passes the last test, so a pointer set on some other
        // object stays where it is.
        if (target is null || !target.SceneObject.IsAlive() || !target.SceneObject.ActiveInHierarchy || target.SceneObject.GetComponent<ChoppableBase>() is { IsDead: true })
            OnClosest(registry.ClosestChoppable);
    }

    protected override void Unsubscribe()
    {
        // The registry may be gone by the time the step stops, for example during scene teardown;
        // then there is nothing left to detach from.
        if (ChoppablesManager.Instance is not { } registry) return;
        registry.ChoppableChopped -= _onChopped;
        registry.ClosestChoppableUpdated -= _onClosest;
    }

    private void OnClosest(ChoppableBase? closest)
    {
        // With no living choppable to show, the pointer stays on its previous target.
        if (!closest.IsAlive()) return;
        _attentionTargetData.PointerSettings.TargetTransform = closest.Transform;
        SetPointer();
    }
}

/// <summary>Counts vacuumed pieces; the pointer moves to the vacuum's nearest piece.</summary>
[Serializable]
public sealed class ChoppableSuckStep : TutorialStepCounterBase
{
    /// <summary>
    /// Both the source of the counted event and the source of the next pointer target. Without it
    /// the step subscribes to nothing and advances only by calls from outside.
    /// </summary>
    internal Vacuumer? _vacuumer;
    [RuntimeOnly] private Action<ChoppableResource>? _onSucked;

    protected override void Subscribe()
    {
        if (_vacuumer is not null) _vacuumer.SuckedResource += _onSucked ??= OnSucked;
    }

    protected override void Unsubscribe()
    {
        if (_vacuumer is not null) _vacuumer.SuckedResource -= _onSucked;
    }

    /// <summary>
    /// The sucked piece itself is ignored: each event counts as one, and the pointer goes to
    /// whatever piece the vacuum now reports as nearest.
    /// </summary>
    private void OnSucked(ChoppableResource _)
    {
        if (_vacuumer?.ClosestResource is { } closest && closest.IsAlive())
        {
            _attentionTargetData.PointerSettings.TargetTransform = closest.Transform;
            SetPointer();
        }
        // Counting comes last because it may complete the step and clear the pointer. With
        // _maxCount 1, the first piece makes the counter 1, 1 >= 1 completes the step, and a
        // SetPointer after that would bring the pointer back for a finished step.
        IncreaseCounter();
    }
}

/// <summary>Counts switches of the tractor's tool to one mode.</summary>
[Serializable]
public sealed class TreskelStateChangeStep : TutorialStepCounterBase
{
    internal TreskelStateEventSO? _event;
    internal TreskelState _stateToChangeTo = TreskelState.Chopping;
    [RuntimeOnly] private Action<TreskelState>? _onState;

    protected override void Subscribe()
    {
        if (_event is not null) _event.StateChanged += _onState ??= OnState;
    }

    protected override void Unsubscribe()
    {
        if (_event is not null) _event.StateChanged -= _onState;
    }

    /// <summary>
    /// Switches to other modes neither count nor reset the count, so the wanted switches need not
    /// follow one another.
    /// </summary>
    private void OnState(TreskelState state)
    {
        if (state == _stateToChangeTo) IncreaseCounter();
    }
}

/// <summary>Counts choppables cut down; the pointer moves to the drill's nearest drillable.</summary>
[Serializable]
public sealed class DrillableDrillStep : TutorialStepCounterBase
{
    /// <summary>
    /// Used only to choose the pointer target. The count comes from the registry's ChoppableChopped
    /// event, which does not tell what did the cutting.
    /// </summary>
    internal Drill? _drill;
    [RuntimeOnly] private Action? _onChopped;

    protected override void Subscribe()
    {
        if (ChoppablesManager.Instance is { } registry) registry.ChoppableChopped += _onChopped ??= OnChopped;
    }

    protected override void Unsubscribe()
    {
        if (ChoppablesManager.Instance is { } registry) registry.ChoppableChopped -= _onChopped;
    }

    private void OnChopped()
    {
        // When the drill has no nearest drillable, the pointer is left alone but the cut still
        // counts.
        if (_drill?.ClosestDrillable is { } closest)
        {
            _attentionTargetData.PointerSettings.TargetTransform = closest.Transform;
            SetPointer();
        }
        // Last for the same reason as in ChoppableSuckStep: the final count clears the pointer,
        // and nothing may set it again afterwards.
        IncreaseCounter();
    }
}

/// <summary>Counts raises of a game event.</summary>
[Serializable]
public sealed class GameEventStep : TutorialStepCounterBase
{
    internal GameEvent? _enterExitState;
    [RuntimeOnly] private GameEventGoal? _goal;

    /// <summary>
    /// The goal wraps IncreaseCounter once and is kept; each activation only calls Listen on it
    /// again, and Unsubscribe tolerates a goal that was never created.
    /// </summary>
    protected override void Subscribe() => (_goal ??= new GameEventGoal(IncreaseCounter)).Listen(_enterExitState);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Counts pieces received on or given from a carrier's stack.</summary>
[Serializable]
public class StackGiveReceiveStep<TObject> : TutorialStepCounterBase where TObject : class, ITransformHolder
{
    internal ObjectStackBase<TObject>? _stack;
    internal StackBehavior _stackBehavior = StackBehavior.Receive;
    [RuntimeOnly] private StackGoal<TObject>? _goal;

    /// <summary>
    /// The moved piece is discarded, so each callback adds one whatever was moved. The flag is
    /// worked out on every subscription from _stackBehavior, while the goal object itself is
    /// reused.
    /// </summary>
    protected override void Subscribe() =>
        (_goal ??= new StackGoal<TObject>(_ => IncreaseCounter())).Listen(_stack, _stackBehavior == StackBehavior.Receive ? StackInteractionFlags.Receive : StackInteractionFlags.Give);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>
/// Fixes the piece type of the generic step and adds nothing else; the behaviour is all in
/// StackGiveReceiveStep.
/// </summary>
[Serializable]
public sealed class StaffStacksGiveReceiveStep : StackGiveReceiveStep<ChoppableResourceAnimated>;

[Serializable]
public sealed class TutorialStep_SingleColumnStackGiveReceive : StackGiveReceiveStep<ResourceObject>;

/// <summary>Counts what a resource gains or loses from the moment the step begins.</summary>
[Serializable]
public sealed class TutorialStep_CollectorGiveResource : TutorialStepCounterBase
{
    /// <summary>
    /// Collect passes true to ResourceChangeGoal.Listen and Give passes false, which selects the
    /// direction of change that is counted.
    /// </summary>
    public enum CollectorQuestType
    {
        Collect = 0,
        Give = 1,
    }

    internal Resource? _resource;
    internal CollectorQuestType _questType = CollectorQuestType.Collect;
    [RuntimeOnly] private ResourceChangeGoal? _goal;

    /// <summary>
    /// Adds the whole reported amount instead of one, so the count may jump past the limit. With
    /// _maxCount 50 and a counter of 45, an amount of 10 gives 55, and 55 &gt;= 50 completes the
    /// step; this is why the base test is "at least" and not "equal".
    /// </summary>
    protected override void Subscribe() => (_goal ??= new ResourceChangeGoal(amount => Counter += amount)).Listen(_resource, _questType == CollectorQuestType.Collect);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Counts openings (or closings) of a menu.</summary>
[Serializable]
public sealed class TutorialStep_OpenCloseEvent : TutorialStepCounterBase
{
    internal OpenCloseEventSO? _openCloseEventSO;
    internal OpenCloseEnum _typeToListen = OpenCloseEnum.Open;
    [RuntimeOnly] private Action? _onEvent;

    protected override void Subscribe()
    {
        if (_openCloseEventSO is null) return;
        _onEvent ??= IncreaseCounter;
        if (_typeToListen == OpenCloseEnum.Open) _openCloseEventSO.OnOpen += _onEvent;
        else _openCloseEventSO.OnClose += _onEvent;
    }

    /// <summary>
    /// Takes the handler off both events without looking at _typeToListen. Removing a handler that
    /// was not added has no effect, so this works for either choice.
    /// </summary>
    protected override void Unsubscribe()
    {
        if (_openCloseEventSO is null) return;
        _openCloseEventSO.OnOpen -= _onEvent;
        _openCloseEventSO.OnClose -= _onEvent;
    }
}

/// <summary>Counts completions of a progress zone.</summary>
[Serializable]
public sealed class TutorialStep_ProgressTrigger : TutorialStepCounterBase
{
    internal ProgressTrigger? _progressTrigger;
    [RuntimeOnly] private ProgressZoneGoal? _goal;

    protected override void Subscribe() => (_goal ??= new ProgressZoneGoal(IncreaseCounter)).Listen(_progressTrigger);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Counts entries into a trigger.</summary>
[Serializable]
public sealed class TutorialStep_SimpleTrigger : TutorialStepCounterBase
{
    internal SimpleTrigger? _simpleTrigger;
    [RuntimeOnly] private TriggerEntryGoal? _goal;

    protected override void Subscribe() => (_goal ??= new TriggerEntryGoal(IncreaseCounter)).Listen(_simpleTrigger);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Completes when a building unlocks (at once when it already is).</summary>
[Serializable]
public sealed class TutorialStep_UnlockObject : TutorialStepBase
{
    internal string _unlockable = string.Empty;
    [RuntimeOnly] private UnlockGoal? _goal;

    /// <summary>
    /// Asks the building's present state before the stored flag, so the step counts as completed
    /// even if it never ran. TutorialGroup.Active uses this answer too when it looks for the step
    /// to resume at.
    /// </summary>
    public override bool IsCompleted() => UnlockGoal.IsReached(_unlockable) || base.IsCompleted();

    /// <summary>
    /// Passes Complete itself instead of a counter, because one unlock is enough.
    /// </summary>
    protected override void Subscribe() => (_goal ??= new UnlockGoal(Complete)).Listen(_unlockable);

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Counts level-ups of one upgrade, or waits for it to reach a level.</summary>
[Serializable]
public class TutorialStep_UpgradeStat : TutorialStepCounterBase
{
    internal string _upgradeId = string.Empty;
    /// <summary>
    /// The upgrade level that completes the step regardless of how many level-ups were counted
    /// while it listened.
    /// </summary>
    internal int _maxUpgradeIndex;
    internal StatUpgradeGroup? _upgradeGroup;
    [RuntimeOnly] private UpgradeGoal? _goal;

    /// <summary>
    /// Before PrepareActivation has created the goal, the level test is skipped and only the stored
    /// flag and the count decide.
    /// </summary>
    public override bool IsCompleted() => _goal?.IsReached(_maxUpgradeIndex) == true || base.IsCompleted();

    /// <summary>
    /// Resolves the upgrade here and not in Subscribe, because Activate calls IsCompleted before it
    /// starts listening. An upgrade that has already reached the level then completes the step at
    /// once.
    /// </summary>
    protected override void PrepareActivation() => (_goal ??= new UpgradeGoal(IncreaseCounter)).Resolve(_upgradeGroup, _upgradeId);

    protected override void Subscribe() => _goal?.Listen();

    protected override void Unsubscribe() => _goal?.Unlisten();
}

/// <summary>Guides to one upgrade's button: the screen pointer marks it while the upgrade panel is open.</summary>
[Serializable]
public sealed class TutorialStep_PlayerUpgrade : TutorialStep_UpgradeStat
{
    internal Transform? _buttonsParent;
    internal EnableDisableEventRelay? _upgradePanelEvents;
    internal UI_AttentionPointerSettings _clickUpgradeSettings = new();
    [RuntimeOnly] private UI_StatUpgradeItem? _statUpgradeItem;
    [RuntimeOnly] private PanelButtonPointer? _buttonPointer;

    protected override void Subscribe()
    {
        base.Subscribe();
        // Looks the row up afresh on each subscription, replacing the one remembered from an
        // earlier activation. The lambda below reads the field when it is called, so the reused
        // pointer object sees the new row.
        _statUpgradeItem = UpgradeItems.FindActive(_buttonsParent, _upgradeId);
        // The rows are built when the panel first opens: look again when none was found.
        var pointer = _buttonPointer ??= new PanelButtonPointer(() => UpgradeItems.ButtonOf(_statUpgradeItem ??= UpgradeItems.FindActive(_buttonsParent, _upgradeId)), _clickUpgradeSettings, SetPointer);
        pointer.Listen(_upgradePanelEvents);
        // A panel that is already open has had its opening before this step listened, so the
        // button is marked here directly.
        if (pointer.IsPanelOpen)
        {
            SetPointer();
            pointer.PointAtButton();
        }
    }

    protected override void Unsubscribe()
    {
        // The screen pointer is reached through a static call and is not covered by ClearPointer
        // on the step's own target data, so the step clears it itself.
        UI_AttentionPointer.ClearTarget();
        _buttonPointer?.Unlisten();
        base.Unsubscribe();
    }
}

/// <summary>Guides to one battle-pass reward's claim button, which pulses until it is claimed.</summary>
[Serializable]
public sealed class TutorialStep_BattlePassClaim : TutorialStepCounterBase
{
    internal BattlePassManager? _spawner;
    internal Transform? _buttonsParent;
    internal BattlePassItemType _tierType = BattlePassItemType.Free;
    internal int _buttonChildIndex;
    internal EnableDisableEventRelay? _battlePassPanelEvents;
    internal UI_AttentionPointerSettings _clickUpgradeSettings = new();
    [RuntimeOnly] private Tween _pulseTween;
    [RuntimeOnly] private Transform? _claimButton;
    [RuntimeOnly] private BattlePass_ItemSet? _itemSet;
    [RuntimeOnly] private BattlePass_Item? _item;
    /// <summary>
    /// The reward that currently carries _onClaimed. It is remembered apart from _item because a
    /// rebuild can replace _item, and the handler must come off the very object it was added to.
    /// </summary>
    [RuntimeOnly] private BattlePass_ItemSO? _claimSource;
    [RuntimeOnly] private PanelButtonPointer? _buttonPointer;
    [RuntimeOnly] private Action? _onInitialized;
    [RuntimeOnly] private Action? _onClaimed;

    /// <summary>
    /// The &amp;&amp; binds tighter than the ||: either the found reward is claimed, or the stored
    /// flag or count says so. Until SetUpgradeButton has found an item, only the second half can be
    /// true.
    /// </summary>
    public override bool IsCompleted() => _item?.Item is { } reward && reward.IsClaimed() || base.IsCompleted();

    protected override void Subscribe()
    {
        var pointer = _buttonPointer ??= new PanelButtonPointer(() => _claimButton as RectTransform, _clickUpgradeSettings, SetPointer);
        pointer.Listen(_battlePassPanelEvents);
        if (_spawner is null) return;
        _spawner.Initialized += _onInitialized ??= SetUpgradeButton;
        // Rows built before this step began (the panel was opened to begin it) are used as they are.
        if (_spawner.ItemSets.Count > 0) SetUpgradeButton();
        // Runs after SetUpgradeButton, since the pointer's lambda returns _claimButton, which is
        // null until the row has been found.
        if (pointer.IsPanelOpen) pointer.PointAtButton();
    }

    protected override void Unsubscribe()
    {
        if (_claimSource is not null) _claimSource.Claimed -= _onClaimed;
        _claimSource = null;
        if (_spawner is not null) _spawner.Initialized -= _onInitialized;
        UI_AttentionPointer.ClearTarget();
        _buttonPointer?.Unlisten();
        if (_claimButton is not null)
        {
            // The tween is stopped before the scale is restored; a running pulse would overwrite
            // the reset and leave the button between 0.9 and 1.1.
            _pulseTween.Kill();
            _claimButton.LocalScale = System.Numerics.Vector3.One;
            _claimButton = null;
        }
    }

    /// <summary>
    /// Finds the row, hooks its reward and starts the pulse. It runs directly when rows exist and
    /// again on each Initialized, so it must be repeatable.
    /// </summary>
    private void SetUpgradeButton()
    {
        // The index must name an existing child: with 5 children, 0 to 4 pass, while -1 and 5
        // leave everything as it was.
        if (_buttonsParent is null || _buttonChildIndex < 0 || _buttonChildIndex >= _buttonsParent.ChildCount) return;
        _itemSet = _buttonsParent.GetChild(_buttonChildIndex).SceneObject.GetComponent<BattlePass_ItemSet>();
        // Free takes FreeItem, Manager takes MediumItem, and any other tier takes CeoItem. A
        // missing item set gives null, which the test below turns into an early return.
        _item = _tierType switch
        {
            BattlePassItemType.Free => _itemSet?.FreeItem,
            BattlePassItemType.Manager => _itemSet?.MediumItem,
            _ => _itemSet?.CeoItem,
        };
        if (_itemSet is null || _item?.Item is not { } reward) return;
        // The rows are rebuilt on every initialisation: one claim listener, one pulse.
        if (_claimSource is not null) _claimSource.Claimed -= _onClaimed;
        _claimSource = reward;
        reward.Claimed += _onClaimed ??= IncreaseCounter;
        _pulseTween.Kill();
        _claimButton = _item.ClaimButton?.Transform;
        // The claim is hooked by now, so a row without a button still counts its claim; it only
        // lacks the pulse.
        if (_claimButton is null) return;
        // The starting scale is the low end of the pulse. The tween goes from 0.9 to 1.1 in 0.25
        // seconds and back again, half a second per full beat, repeating until it is killed.
        _claimButton.LocalScale = new System.Numerics.Vector3(0.9f);
        _pulseTween = _claimButton.TweenScale(1.1f, 0.25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

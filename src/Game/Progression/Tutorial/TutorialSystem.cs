/*
 * Runs tutorial groups and the steps inside them, with one active group at a time. TutorialSystem
 * hooks a group's Completed event and calls Active, and the group activates the step after its
 * last completed one. When a step completes, its event first publishes the status and then calls
 * Active again for the next step; the last step also completes the group. That returns control to
 * OnGroupCompleted, which resumes an interrupted group or starts the next one. Progress is worked
 * out from the steps' own completion, not from a saved index, and the hooks are made in Awake,
 * before Start activates anything.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Progression;

public enum TutorialStatus
{
    Started = 0,
    Completed = 1,
}

/// <summary>A tutorial step's start or completion, with its 1-based place in its group.</summary>
public sealed class TutorialStatusEventArgs
{
    public TutorialStatusEventArgs(TutorialStepBase step, TutorialStatus status, int questIndex)
    {
        TutorialStep = step;
        Status = status;
        QuestIndex = questIndex;
    }

    public TutorialStepBase TutorialStep { get; }
    public TutorialStatus Status { get; }
    public int QuestIndex { get; }
    public string StepId => TutorialStep.Id;
    /// <summary>
    /// Empty when the step has not been given a group.
    /// </summary>
    public string GroupId => TutorialStep.Group?.Id ?? string.Empty;

    public void Deconstruct(out string stepId, out int questIndex, out TutorialStatus status, out string groupId)
    {
        stepId = StepId;
        questIndex = QuestIndex;
        status = Status;
        groupId = GroupId;
    }
}

/// <summary>
/// Runs the tutorial groups on its direct children one at a time, those that start by themselves
/// in child order, and publishes every step's start and completion.
/// </summary>
public sealed class TutorialSystem : Singleton<TutorialSystem>
{
    [RuntimeOnly] private List<TutorialGroup> _tutorialGroups = new();
    /// <summary>
    /// Null means that no group is running, which is what TutorialIsActive and
    /// ActivateTutorialGroup test.
    /// </summary>
    [RuntimeOnly] private TutorialGroup? _activeGroup;
    [RuntimeOnly] private TutorialGroup? _interruptedGroup;
    [RuntimeOnly] private Action? _onGroupCompleted;

    public event Action<TutorialStatusEventArgs>? OnStepBegin;
    public event Action<TutorialStatusEventArgs>? OnStepComplete;

    public static TutorialSystem? Instance => _instance.IsAlive() ? _instance : null;

    public IReadOnlyList<TutorialGroup> TutorialGroups => _tutorialGroups;

    public TutorialGroup? ActiveGroup => _activeGroup;

    public TutorialGroup? InterruptedGroup => _interruptedGroup;

    protected override void Awake()
    {
        base.Awake();
        // A second instance stops here with an empty list, so its Start finds no group to run.
        if (!ReferenceEquals(_instance, this)) return;
        _onGroupCompleted = OnGroupCompleted;
        _tutorialGroups = new List<TutorialGroup>();
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<TutorialGroup>() is { } group) _tutorialGroups.Add(group);
        }
    }

    protected override void Start() => StartGroupOnStart();

    private void StartGroupOnStart()
    {
        foreach (var group in _tutorialGroups)
        {
            // Groups that must be started by hand are passed over here, so a later automatic group
            // can still be the first to run.
            if (group.IsCompleted() || !group.StartAutomatically) continue;
            _activeGroup = group;
            ActivateGroup();
            return;
        }
    }

    public bool TutorialIsActive() => _activeGroup is not null;

    public void ActivateTutorialGroup(TutorialGroup group)
    {
        // A request made while a group is running is dropped, not queued.
        if (_activeGroup is not null) return;
        _activeGroup = group;
        ActivateGroup();
    }

    public void ForceActivateTutorialGroup(TutorialGroup group)
    {
        if (_activeGroup is { } running && !ReferenceEquals(running, group))
        {
            // Pushed aside: it lets go of its hooks, so its resumption subscribes once, not twice.
            running.Completed -= _onGroupCompleted;
            running.Interrupt();
            _interruptedGroup = running;
        }
        else if (_activeGroup is not null)
        {
            // The same group forced again is not interrupted: only its hook is taken off, and
            // activating it again makes its running step show its pointer once more.
            _activeGroup.Completed -= _onGroupCompleted;
        }
        _activeGroup = group;
        ActivateGroup();
    }

    public void ForceCompleteActivateTutorialGroup(TutorialGroup group)
    {
        if (_activeGroup is not null) OnGroupCompleted();
        if (_activeGroup is { } other) other.Completed -= _onGroupCompleted;
        _activeGroup = group;
        ActivateGroup();
    }

    private void ActivateGroup()
    {
        if (_activeGroup is not { } group) return;
        // Removing before adding leaves exactly one handler, even if the group was hooked already;
        // two would run OnGroupCompleted twice for one completion.
        group.Completed -= _onGroupCompleted;
        group.Completed += _onGroupCompleted;
        // Comes after the hook because a step whose goal is already met completes inside this
        // call, and the group may then finish before it returns.
        group.Active();
    }

    private void OnGroupCompleted()
    {
        if (_activeGroup is not { } finished) return;
        finished.Completed -= _onGroupCompleted;
        // A group that was pushed aside goes before the next one in child order. The field is
        // cleared before activation, as the resumed group can finish during that call and come
        // back here.
        if (_interruptedGroup is { } interrupted)
        {
            _activeGroup = interrupted;
            _interruptedGroup = null;
            ActivateGroup();
            return;
        }
        // Complete marks a group as completed before raising its event, so the group that just
        // finished is not found again.
        var next = GetNextGroup();
        if (next is { StartAutomatically: true })
        {
            _activeGroup = next;
            ActivateGroup();
            return;
        }
        _activeGroup = null;
    }

    /// <summary>
    /// Returns the first uncompleted group whether or not it starts by itself; the caller tests
    /// StartAutomatically. With A finished, B manual and C automatic, this returns B, and the
    /// system then becomes idle.
    /// </summary>
    private TutorialGroup? GetNextGroup()
    {
        foreach (var group in _tutorialGroups)
        {
            if (!group.IsCompleted()) return group;
        }
        return null;
    }

    internal void PublishStepStartEvent(TutorialStatusEventArgs args) => OnStepBegin?.Invoke(args);

    internal void PublishStepCompleteEvent(TutorialStatusEventArgs args) => OnStepComplete?.Invoke(args);
}

/// <summary>One lesson: an ordered list of steps, resumed after its last completed one.</summary>
public sealed class TutorialGroup : Component
{
    public const string SAVE_KEY = "{0}-group_completed";

    internal string _groupId = string.Empty;
    internal bool _startAutomatically;
    internal ITutorialStep?[] _steps = Array.Empty<ITutorialStep?>();
    [RuntimeOnly] private TutorialStepBase? _currentStep;
    [RuntimeOnly] private int _currentStepIndex;
    [RuntimeOnly] private bool _isCompleted;
    /// <summary>
    /// True once Awake has attached the step handlers, so OnDestroy detaches them only if they were
    /// attached.
    /// </summary>
    [RuntimeOnly] private bool _listening;
    /// <summary>
    /// The step that carries _complete, or null. Remembering it prevents a second hook when the
    /// same last step is activated again.
    /// </summary>
    [RuntimeOnly] private TutorialStepBase? _lastStepHooked;
    [RuntimeOnly] private Action? _onStepCompleted;
    [RuntimeOnly] private Action? _onStepStarted;
    [RuntimeOnly] private Action? _activate;
    [RuntimeOnly] private Action? _complete;
    [RuntimeOnly] private SaveSlot<bool>? _slot;

    public event Action? Completed;

    private SaveSlot<bool> Slot => _slot ??= ForestSave.Slot<bool>(string.Format(SAVE_KEY, _groupId));

    public string Id => _groupId;

    public bool StartAutomatically => _startAutomatically;

    public TutorialStepBase? CurrentStep => _currentStep;

    public int CurrentStepIndex => _currentStepIndex;

    public IReadOnlyList<ITutorialStep?> Steps => _steps;

    protected override void Awake()
    {
        _isCompleted = Slot.DownloadOr(false);
        // A group stored as completed attaches no step handlers.
        if (_isCompleted) return;
        _onStepCompleted = RequestStepCompleteEvent;
        _onStepStarted = RequestStepStartEvent;
        _activate = Active;
        _complete = Complete;
        // The order of the Completed handlers matters: the status is published first, while
        // _currentStep is still the step that finished, and only then does Active move on to the
        // next one.
        foreach (var step in LiveSteps())
        {
            step.SetTutorialGroup(this);
            step.Completed += _onStepCompleted;
            step.Started += _onStepStarted;
            step.Completed += _activate;
        }
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            foreach (var step in LiveSteps())
            {
                step.Completed -= _onStepCompleted;
                step.Started -= _onStepStarted;
                step.Completed -= _activate;
            }
            _listening = false;
        }
        UnhookLastStep();
        // Deactivate returns at once for steps that are not running and does not raise Completed,
        // so tearing down records no progress.
        foreach (var step in LiveSteps()) step.Deactivate();
    }

    /// <summary>
    /// Falls back to the stored flag, so the answer does not depend on Awake having run.
    /// </summary>
    public bool IsCompleted() => _isCompleted || Slot.DownloadOr(false);

    /// <summary>
    /// With 3 steps, index 2 is the last. The comparison also holds for an empty array, where the
    /// limit is -1.
    /// </summary>
    public bool IsLastStep(int index) => index >= _steps.Length - 1;

    public void ActivateGroup() => Active();

    /// <summary>Activates the step after the last completed one; nothing when all are completed.</summary>
    public void Active()
    {
        int last = -1;
        // Searches from the end, so the latest completed step decides and gaps before it are not
        // revisited. If steps 0 and 2 of 4 are completed, last is 2 and step 3 is activated.
        for (int i = _steps.Length - 1; i >= 0; i--)
        {
            if (_steps[i]?.IsCompleted() == true)
            {
                last = i;
                break;
            }
        }
        TutorialStepBase? current;
        if (last >= 0 && last == _steps.Length - 1) current = null;
        else if (last >= 0)
        {
            _currentStepIndex = last + 1;
            // A null entry, or one that is not a TutorialStepBase, gives null here, and the group
            // then activates nothing.
            current = _steps[_currentStepIndex] as TutorialStepBase;
        }
        else current = _steps.Length > 0 ? _steps[0] as TutorialStepBase : null;
        _currentStep = current;
        if (current is null) return;
        // The last step is hooked only when its turn comes, so _complete runs after the publish
        // and activate handlers from Awake. By then Active has found all done and set _currentStep
        // to null.
        if (IsLastStep(_currentStepIndex) && !ReferenceEquals(_lastStepHooked, current))
        {
            UnhookLastStep();
            _lastStepHooked = current;
            current.Completed += _complete ??= Complete;
        }
        // The hook above must be in place first, since Activate can complete the step before it
        // returns.
        current.Activate();
    }

    /// <summary>Pushed aside by another group: the running step stops listening until the group resumes.</summary>
    public void Interrupt()
    {
        // Active hooks the last step again on resuming. The step's count is untouched by
        // Deactivate, so the player keeps partial progress.
        UnhookLastStep();
        _currentStep?.Deactivate();
    }

    public void ForceComplete() => Complete();

    public void Complete()
    {
        // The flag is set and stored before Completed is raised, because the system's handler
        // searches for uncompleted groups during that event.
        _isCompleted = true;
        UnhookLastStep();
        _currentStep = null;
        Slot.Upload(true);
        Completed?.Invoke();
    }

    private void UnhookLastStep()
    {
        // The null test covers calls made before anything was hooked, as when a group is destroyed
        // without having run.
        if (_lastStepHooked is not null && _complete is not null) _lastStepHooked.Completed -= _complete;
        _lastStepHooked = null;
    }

    /// <summary>
    /// OfType drops null entries and steps of other types, so the callers need no checks of their
    /// own.
    /// </summary>
    private IEnumerable<TutorialStepBase> LiveSteps() => _steps.OfType<TutorialStepBase>();

    private void RequestStepStartEvent() => Publish(TutorialStatus.Started);

    private void RequestStepCompleteEvent() => Publish(TutorialStatus.Completed);

    private void Publish(TutorialStatus status)
    {
        // Active assigns _currentStep before activating it, so a Started event already sees the
        // right step. Without a living system the status is simply not published.
        if (_currentStep is null || TutorialSystem.Instance is not { } system) return;
        // The array index starts at 0 and the published place at 1, so index 0 is reported as step
        // 1.
        var args = new TutorialStatusEventArgs(_currentStep, status, _currentStepIndex + 1);
        if (status == TutorialStatus.Started) system.PublishStepStartEvent(args);
        else system.PublishStepCompleteEvent(args);
    }
}

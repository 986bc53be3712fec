/*
 * Shows the quest that QuestSystem has begun and turns its state into panel events, which the
 * smaller components here answer with scaling, a lift, particles, a hint or a delayed claim.
 * UI_QuestDisplay takes its quest from OnQuestBegin, or from BegunQuest when enabled, and follows
 * it through listeners on the quest. A claim runs through UI_QuestDisplay.Claim into
 * QuestBase.Claim and comes back as the quest's OnClaimed, which empties the panel. Event order
 * matters: Shown resets the lift before BecameClaimable may start it, and Hidden precedes Claimed.
 * The static WorldPosition is shared with the reward code.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Progression;

/// <summary>The quest panel: the current quest's icon, text and progress; a claim view once it is complete.</summary>
public class UI_QuestDisplay : Component
{
    internal float _fillDuration = 0.1f;
    internal Ease _fillEase = Ease.Linear;
    internal Image?[] _questImages = Array.Empty<Image?>();
    internal Image? _progressFill;
    internal TextLabel? _displayText;
    internal TextLabel? _progressText;
    internal SceneObject? _displayObject;
    internal SceneObject? _claimObject;
    internal Button? _claimButton;
    internal Button? _previewButton;
    public EngineEvent Shown = new();
    public EngineEvent Hidden = new();
    public EngineEvent BecameClaimable = new();
    public EngineEvent Claimed = new();
    [RuntimeOnly] private QuestBase? _quest;
    [RuntimeOnly] private Tween _fillTween;
    [RuntimeOnly] private Action<QuestStatusEventArgs>? _onQuestBegin;
    [RuntimeOnly] private Action? _onProgress;
    [RuntimeOnly] private Action? _onCompleted;
    [RuntimeOnly] private Action? _onClaimed;

    /// <summary>
    /// The point is static and would outlast the panel that wrote it, so a reset is registered for
    /// it.
    /// </summary>
    static UI_QuestDisplay() => EngineStatics.RegisterReset(() => WorldPosition = Vector3.Zero);

    /// <summary>Where reward animations start; written every frame by the display; the origin until one exists.</summary>
    public static Vector3 WorldPosition { get; set; }

    public QuestBase? Quest => _quest;

    protected override void Awake()
    {
        Hidden.Invoke();
        // Kept in fields so that adding and removing a listener are given the same delegate.
        _onQuestBegin = Show;
        _onProgress = UpdateProgressDisplayAnimated;
        _onCompleted = HandleQuestComplete;
        _onClaimed = HandleQuestClaimed;
        _previewButton?.OnClick.AddListener(Preview);
        _claimButton?.OnClick.AddListener(Claim);
        MakeClaimable(false);
    }

    // While enabled only: a hidden panel has no business with the chain. A quest that began while it
    // was hidden is put on it when it comes back, or the panel would stay empty until the next one.
    protected override void OnEnable()
    {
        QuestSystem.OnQuestBegin += _onQuestBegin!;
        if (QuestSystem.BegunQuest is { } begun && !ReferenceEquals(begun, _quest))
            Show(new QuestStatusEventArgs(begun, QuestStatus.Started, QuestSystem.CurrentIndex));
    }

    /// <summary>
    /// Drops the chain's event but not the listeners on the quest being shown: those stay until
    /// Release, so a quest completed or claimed while the panel is disabled still changes it.
    /// </summary>
    protected override void OnDisable() => QuestSystem.OnQuestBegin -= _onQuestBegin!;

    protected override void OnDestroy()
    {
        _fillTween.Kill();
        if (_quest is not null) Release(_quest);
    }

    protected override void Update()
    {
        // QuestClaimHandler_ResourceReward reads this point in the middle of a claim, so it has to
        // be there beforehand. Without a claim button the value is left to other writers.
        if (_claimButton is not null) WorldPosition = _claimButton.Transform.Position;
    }

    public void Show(QuestStatusEventArgs args)
    {
        // The old quest's listeners go first, or its progress would still redraw a panel that now
        // belongs to another quest.
        if (_quest is not null) Release(_quest);
        _quest = args.Quest;
        MakeClaimable(false);
        DisplayQuest();
        Shown.Invoke();
        // The chain announces a quest after activating it, and a loaded count such as 5 of 5
        // raises no OnCompleted, so waiting for that event could leave the panel without its claim
        // view. This check must stay after Shown, whose listeners rewind what BecameClaimable
        // starts.
        if (_quest.IsCompleted())
        {
            MakeClaimable(true);
            _quest.OnClaimed.AddListener(_onClaimed!);
        }
        else
        {
            _quest.OnCompleted.AddListener(_onCompleted!);
        }
    }

    public void Show() => Shown.Invoke();

    public void Hide() => Hidden.Invoke();

    public void Claim()
    {
        // The button and the auto claimer both come here, so completeness is checked at this
        // point: at 3 of 5 nothing happens. After a claim _quest is null and a second click does
        // nothing.
        if (_quest is { } quest && quest.IsCompleted()) quest.Claim();
    }

    /// <summary>
    /// False asks for the camera targets flagged for Preview instead of FirstTime, and leaves the
    /// pointer alone.
    /// </summary>
    public void Preview() => _quest?.Preview(false);

    public void UpdateProgressDisplayAnimated() => UpdateProgressDisplay(true);

    public void UpdateProgressDisplayStatic() => UpdateProgressDisplay(false);

    private void DisplayQuest()
    {
        foreach (var image in _questImages)
        {
            if (image is not null) image.Sprite = _quest!.Sprite;
        }
        // Set without a tween, so the bar doesn't sweep from the last quest's value to this one's.
        UpdateProgressDisplayStatic();
        _quest!.OnProgressChanged.AddListener(_onProgress!);
    }

    private void UpdateProgressDisplay(bool animate)
    {
        // Redraws from the quest's current values, so it can be called at any time; with no quest
        // it leaves the panel as it is. A count of 3 with a target of 4 gives the text "3/4" and a
        // fill of 0.75.
        if (_quest is not { } quest) return;
        if (_displayText is not null) _displayText.Text = quest.QuestText;
        if (_progressText is not null) _progressText.Text = quest.GetProgressString();
        if (_progressFill is null) return;
        float target = quest.GetProgress();
        // Killed in both cases: a tween still heading for 0.25 would go on writing over a fill
        // just set, or compete with a new one heading for 0.5.
        _fillTween.Kill();
        if (animate) _fillTween = _progressFill.TweenFill(target, _fillDuration).SetEase(_fillEase);
        else _progressFill.FillAmount = target;
    }

    private void MakeClaimable(bool claimable)
    {
        // The two views are opposites, so exactly one of them is switched on. Going back to the
        // progress view raises no event.
        _claimObject?.SetActive(claimable);
        _displayObject?.SetActive(!claimable);
        if (claimable) BecameClaimable.Invoke();
    }

    private void HandleQuestComplete()
    {
        // Taken off first because a counter calls Complete on each change at or past its target,
        // which would bring the panel here again. The claim listener must be on before this
        // returns: a quest with _autoClaim claims itself right after OnCompleted.
        _quest?.OnCompleted.RemoveListener(_onCompleted!);
        MakeClaimable(true);
        _quest?.OnClaimed.AddListener(_onClaimed!);
    }

    private void HandleQuestClaimed()
    {
        if (_quest is not null) Release(_quest);
        // Cleared before the events, so a listener that calls Claim or Preview finds no quest. The
        // quest's claim handler runs after this, when the panel is already closing.
        _quest = null;
        Hidden.Invoke();
        Claimed.Invoke();
    }

    private void Release(QuestBase quest)
    {
        // Which of these are attached depends on how far the quest got: Show adds either OnClaimed
        // or OnCompleted, and completion swaps one for the other. Removing all three covers every
        // stage.
        quest.OnClaimed.RemoveListener(_onClaimed!);
        quest.OnCompleted.RemoveListener(_onCompleted!);
        quest.OnProgressChanged.RemoveListener(_onProgress!);
    }
}

/// <summary>Opens the panel with a scale-up when a quest shows and closes it with a scale-down.</summary>
public class UI_QuestDisplayAnimator : Component
{
    internal SceneObject? _questParentObject;
    internal Transform? _animatedTransform;
    internal UI_QuestDisplay? _questDisplay;
    internal ObjectScaleTweenSettings _scaleUpSettings = new() { EndScale = Vector3.One, Ease = Ease.OutBack };
    internal ObjectScaleTweenSettings _scaleDownSettings = new() { EndScale = Vector3.Zero, Ease = Ease.InBack };
    [RuntimeOnly] private Tween _tween;
    [RuntimeOnly] private Action? _onShown;
    [RuntimeOnly] private Action? _onHidden;
    [RuntimeOnly] private Action? _onScaledDown;

    protected override void Awake()
    {
        _questParentObject?.SetActive(false);
        _onShown = ActivateQuestDisplay;
        _onHidden = DeactivateQuestDisplay;
        _onScaledDown = () => _questParentObject?.SetActive(false);
    }

    protected override void OnEnable()
    {
        _questDisplay?.Shown.AddListener(_onShown!);
        _questDisplay?.Hidden.AddListener(_onHidden!);
    }

    protected override void OnDisable()
    {
        _questDisplay?.Shown.RemoveListener(_onShown!);
        _questDisplay?.Hidden.RemoveListener(_onHidden!);
        _tween.Kill();
    }

    public void ActivateQuestDisplay()
    {
        _questParentObject?.SetActive(true);
        if (_animatedTransform is null) return;
        // A scale-down still running would end in _onScaledDown and switch the parent off under
        // the quest just shown.
        _tween.Kill();
        _tween = _scaleUpSettings.CreateTween(_animatedTransform);
    }

    public void ActivateQuestDisplay(bool active)
    {
        if (active) ActivateQuestDisplay();
        else DeactivateQuestDisplay();
    }

    public void DeactivateQuestDisplay()
    {
        // With nothing to scale, or a panel already out of sight, the parent is switched off at
        // once instead of at the end of a tween.
        if (_animatedTransform is null || _questParentObject is not { ActiveInHierarchy: true })
        {
            _questParentObject?.SetActive(false);
            return;
        }
        _tween.Kill();
        _tween = _scaleDownSettings.CreateTween(_animatedTransform).OnComplete(_onScaledDown!);
    }
}

/// <summary>Plays a pooled effect at a point of the panel.</summary>
public class UI_QuestCompletionParticles : Component
{
    internal string _playableId = string.Empty;
    internal Transform? _playablePoint;

    public Transform? PlayablePoint => _playablePoint;

    public void Play() => PlayableManager.PlayAtPosition(_playableId, (_playablePoint ?? Transform).Position);
}

/// <summary>Lifts the panel to draw the eye while its quest waits for a claim; particles at the claim.</summary>
public class UI_QuestDisplayAttentionAnimation : Component
{
    internal UI_QuestDisplay? _questDisplay;
    internal UI_QuestCompletionParticles? _completionParticles;
    internal Transform? _animatedTransform;
    internal Transform? _targetPoint;
    internal float _delay;
    internal float _moveDuration = 0.5f;
    [RuntimeOnly] private Tween _completeTween;
    [RuntimeOnly] private Vector3 _restPosition;
    [RuntimeOnly] private bool _listening;
    [RuntimeOnly] private Action? _play;
    [RuntimeOnly] private Action? _pause;
    [RuntimeOnly] private Action? _restart;

    protected override void OnEnable()
    {
        // Once: the panel's events go on while it is hidden.
        if (_listening || _questDisplay is null) return;
        _listening = true;
        // The tween exists only once Start has run with both transforms set, so the callbacks
        // check it before use.
        _play = () => { if (_completeTween.IsActive()) _completeTween.Play(); };
        _pause = () => { if (_completeTween.IsActive()) _completeTween.Pause(); };
        _restart = Restart;
        _questDisplay.BecameClaimable.AddListener(_play);
        _questDisplay.Hidden.AddListener(_pause);
        _questDisplay.Shown.AddListener(_restart);
    }

    /// <summary>
    /// The lift is a local height, found in one of three ways: a sibling target's local Y is used
    /// as it stands, another target is converted into the parent's space, and without a parent
    /// world and local heights agree. Under an unscaled, unrotated parent at Y 100, a target at
    /// world Y 140 gives 40.
    /// </summary>
    protected override void Start()
    {
        _questDisplay?.Claimed.AddListener(OnClaimed);
        if (_animatedTransform is null || _targetPoint is null) return;
        _restPosition = _animatedTransform.LocalPosition;
        // In the panel's own space: a layout may move the panel after this, and a height taken on
        // screen now would pull it back to where it stood before (under a banner, or off screen).
        float lift = _targetPoint.Parent == _animatedTransform.Parent
            ? _targetPoint.LocalPosition.Y
            : _animatedTransform.Parent?.InverseTransformPoint(_targetPoint.Position).Y ?? _targetPoint.Position.Y;
        // Auto-kill is off so that one tween serves quest after quest; it is created paused and
        // waits for BecameClaimable.
        _completeTween = _animatedTransform.TweenLocalMoveY(lift, _moveDuration).SetDelay(_delay).SetAutoKill(false).Pause();
    }

    protected override void OnDestroy()
    {
        _completeTween.Kill();
        if (_questDisplay is null || !_listening) return;
        _questDisplay.BecameClaimable.RemoveListener(_play!);
        _questDisplay.Hidden.RemoveListener(_pause!);
        _questDisplay.Shown.RemoveListener(_restart!);
    }

    private void Restart()
    {
        if (!_completeTween.IsActive()) return;
        // Restart also sets the tween going, so it is paused at once, and the panel waits at its
        // rest position for the next completion.
        _completeTween.Restart();
        _completeTween.Pause();
        if (_animatedTransform is not null) _animatedTransform.LocalPosition = _restPosition;
    }

    private void OnClaimed()
    {
        if (_completionParticles is null) return;
        if (_animatedTransform is not null)
        {
            var t = _completionParticles.Transform;
            // Only the height is taken from the panel, which may be lifted or stopped halfway; X
            // and Z stay as placed.
            t.Position = t.Position with { Y = _animatedTransform.Position.Y };
        }
        _completionParticles.Play();
    }
}

/// <summary>Claims a claimable quest by itself after a delay.</summary>
public class UI_QuestDisplay_AutoClaimer : Component
{
    internal UI_QuestDisplay? _questDisplay;
    internal UI_QuestCompletionParticles? _completionParticles;
    internal Transform? _animatedTransform;
    internal float _delay = 1.5f;
    [RuntimeOnly] private Routine? _pending;

    protected override void Start()
    {
        if (_questDisplay is null) return;
        _questDisplay.Claimed.AddListener(() => _completionParticles?.Play());
        _questDisplay.BecameClaimable.AddListener(() =>
        {
            // Replaces a wait already running, so at most one claim is pending.
            StopRoutine(_pending);
            _pending = InvokeDelayed(() => _questDisplay.Claim(), _delay);
        });
        // A wait left over from a quest the player claimed would claim the next one early.
        _questDisplay.Hidden.AddListener(() =>
        {
            StopRoutine(_pending);
            _pending = null;
        });
    }
}

/// <summary>A hint that shows a while after the quest became claimable (at once for a level's first quest).</summary>
public class UI_QuestHintDisplay : Component
{
    internal float _hintShowDelay = 5f;
    internal SceneObject? _hintObject;
    [RuntimeOnly] private UI_QuestDisplay? _questDisplay;
    [RuntimeOnly] private float _hintShowTimer;

    protected override void Awake()
    {
        ShowHint(false);
        _questDisplay = GetComponent<UI_QuestDisplay>();
        if (_questDisplay is null) return;
        _questDisplay.Shown.AddListener(() => ShowHint(false));
        _questDisplay.Hidden.AddListener(() => ShowHint(false));
        // CurrentIndex is 0 for the first quest and also when there is no chain. At index 0 the
        // next Update shows the hint; at index 2 it takes _hintShowDelay, 5 seconds by default.
        _questDisplay.BecameClaimable.AddListener(() => _hintShowTimer = QuestSystem.CurrentIndex == 0 ? 0f : _hintShowDelay);
    }

    protected override void Update()
    {
        _hintShowTimer -= Time.DeltaTime;
        ShowHint(_hintShowTimer <= 0f);
    }

    public void ShowHint(bool show)
    {
        // Update calls this every frame, so the object is touched only when its state differs.
        if (_hintObject is not null && _hintObject.ActiveSelf != show) _hintObject.SetActive(show);
    }
}

/// <summary>Publishes its own place as where rewards fly from.</summary>
public class QuestRewardPositionSetter : Component
{
    /// <summary>
    /// Writes the same static as UI_QuestDisplay.Update; where both run, the later one in the frame
    /// decides.
    /// </summary>
    protected override void Update() => UI_QuestDisplay.WorldPosition = Transform.Position;
}

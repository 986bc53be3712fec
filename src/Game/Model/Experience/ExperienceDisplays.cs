/*
 * Presents experience through three components that hold no references to one another. The bar
 * rereads level, total and threshold from XPManager whenever its events fire. The visibility
 * controller listens to the same experience event, scales a container in and scales it out again
 * when a countdown ends. The gain feedback listens to a resource's amount instead, raises a reward
 * event and floats a particle that resets itself on completion. XPManager's events are static and
 * can outlive a component, so handlers have to be removed when it is disabled or destroyed.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using TaviGames.InGameRewards;
using TaviGames.TweenExtensions;

namespace Fellwright.Model;

/// <summary>The experience bar: the level label, the progress text and the fill.</summary>
public class UI_XPDisplay : Component
{
    internal ObjectPunchScaleTweenSettings _levelTextScaleSettings = new();
    internal ObjectPunchScaleTweenSettings _progressTextScaleSettings = new();
    internal TextLabel? _progressText;
    internal TextLabel? _levelText;
    internal Image? _progressFiller;
    internal string _xpDisplayFormatString = "{0}/{1}";
    /// <summary>
    /// When set, the bar reads as full while the active map level is lower than the experience
    /// level, even if further experience levels exist.
    /// </summary>
    internal bool _showMaxIfCurrentLevelIsLessThanMax = true;
    internal string _maxLevelText = "MAX";
    internal EngineEvent _xpChangeEvent = new();
    internal EngineEvent _levelChangeEvent = new();
    [RuntimeOnly] private Tween _progressTextScaleTween;
    [RuntimeOnly] private Tween _levelTextScaleTween;
    [RuntimeOnly] private Action? _invokeXpChangeEvent;
    [RuntimeOnly] private Action? _invokeLevelChangeEvent;
    [RuntimeOnly] private Action? _handleXpChanged;
    [RuntimeOnly] private Action? _handleLevelChanged;

    protected override void OnEnable()
    {
        // Created on the first enable and kept, so OnDisable removes the same delegates and later
        // enables allocate none. Each invoke delegate stays bound to the event object held at that
        // moment; assigning another one to the field afterwards would not reach it.
        _invokeXpChangeEvent ??= _xpChangeEvent.Invoke;
        _invokeLevelChangeEvent ??= _levelChangeEvent.Invoke;
        _handleXpChanged ??= HandleXpChanged;
        _handleLevelChanged ??= HandleLevelChanged;
        // The inspector-bound events run before the bar updates.
        XPManager.XpChanged += _invokeXpChangeEvent;
        XPManager.LevelChanged += _invokeLevelChangeEvent;
        XPManager.XpChanged += _handleXpChanged;
        XPManager.LevelChanged += _handleLevelChanged;
    }

    protected override void OnDisable()
    {
        XPManager.XpChanged -= _invokeXpChangeEvent!;
        XPManager.LevelChanged -= _invokeLevelChangeEvent!;
        XPManager.XpChanged -= _handleXpChanged!;
        XPManager.LevelChanged -= _handleLevelChanged!;
    }

    protected override void Start()
    {
        // The texts are filled before the punch tweens exist, so both calls pass true to skip the
        // restart. The tweens are then created paused, with auto-kill off, so that one instance
        // can be replayed for every change.
        UpdateProgressDisplay(true);
        UpdateLevelText(true);
        if (_progressText is not null) _progressTextScaleTween = _progressText.Transform.DOPunchScale(_progressTextScaleSettings).SetAutoKill(false).Pause();
        if (_levelText is not null) _levelTextScaleTween = _levelText.Transform.DOPunchScale(_levelTextScaleSettings).SetAutoKill(false).Pause();
    }

    protected override void OnDestroy()
    {
        // With auto-kill off these tweens outlast their own completion, so they have to be ended
        // here.
        _progressTextScaleTween.Kill();
        _levelTextScaleTween.Kill();
    }

    /// <summary>
    /// Redraws everything from the current state without playing a punch.
    /// </summary>
    public void InitializeVisuals()
    {
        UpdateProgressDisplay(true);
        UpdateLevelText(true);
    }

    public void HandleXpChanged() => UpdateProgressDisplay(false);

    public void HandleLevelChanged() => UpdateLevelText(false);

    public void UpdateProgressDisplay(bool isInitialUpdate)
    {
        // A level that the loaded map level has outgrown shows as full too.
        if (XPManager.IsLastLevel() || (_showMaxIfCurrentLevelIsLessThanMax && LevelManager.GetActiveLevel() < XPManager.CurrentLevel))
        {
            UpdateProgressText(_maxLevelText, isInitialUpdate);
            UpdateProgressFill(1f);
            return;
        }
        // With a total of 30 and a threshold of 120, the default format gives "30/120" and the
        // fill is 0.25. A missing resource counts as a total of 0.
        int threshold = XPManager.GetCurrentLevelData().XpThreshold;
        int total = XPManager.XpResource?.Amount ?? 0;
        UpdateProgressText(string.Format(CultureInfo.CurrentCulture, _xpDisplayFormatString, total, threshold), isInitialUpdate);
        // A zero threshold shows a full bar, because the float division would otherwise yield
        // infinity or NaN.
        UpdateProgressFill(threshold == 0 ? 1f : (float)total / threshold);
    }

    public void UpdateProgressText(string text, bool initial)
    {
        if (_progressText is not null) _progressText.Text = text;
        // At the last level the text stays the same, so no punch plays. A bar that is full only
        // because the map level is lower still punches.
        if (!initial && !XPManager.IsLastLevel()) _progressTextScaleTween.Restart();
    }

    /// <summary>
    /// The level is printed as XPManager gives it, with nothing added: 3 becomes "LVL3".
    /// </summary>
    public void UpdateLevelText(bool initial) => UpdateLevelText("LVL" + XPManager.CurrentLevel.ToString(CultureInfo.InvariantCulture), initial);

    public void UpdateLevelText(string text, bool initial)
    {
        if (_levelText is not null) _levelText.Text = text;
        if (!initial) _levelTextScaleTween.Restart();
    }

    /// <summary>
    /// Turns a zero-based index into a one-based label: 0 gives "1".
    /// </summary>
    public static string XpLevelIndexToLevelText(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    public void UpdateProgressFill(float progress)
    {
        if (_progressFiller is not null) _progressFiller.FillAmount = progress;
    }
}

/// <summary>Pops the experience bar in on every experience change and hides it again after a while.</summary>
public class UI_XpDisplayVisibilityController : Component
{
    internal SceneObject? _containerObject;
    internal float _visibilityDuration = 3f;
    internal float _scaleDuration = 0.25f;
    internal bool _showOnStart = true;
    /// <summary>
    /// Seconds left before hiding; it runs down only while the bar counts as shown.
    /// </summary>
    [RuntimeOnly] private float _visibilityTimer;
    [RuntimeOnly] private Tween _currentTween;
    [RuntimeOnly] private bool _isShown;
    [RuntimeOnly] private Action? _onXpChanged;
    [RuntimeOnly] private Action? _deactivate;

    protected override void Awake()
    {
        _onXpChanged = OnXpChanged;
        XPManager.XpChanged += _onXpChanged;
        // Taken from the container's real state, so Show in Start does not replay the pop on one
        // that is already active. If it starts active with _showOnStart off, the timer is still
        // zero and the first Update hides it, unless a Show comes first.
        _isShown = _containerObject is not null && _containerObject.ActiveSelf;
    }

    protected override void Start()
    {
        if (_showOnStart) Show(true);
    }

    protected override void OnDestroy()
    {
        if (_onXpChanged is not null) XPManager.XpChanged -= _onXpChanged;
        _currentTween.Kill();
    }

    protected override void Update()
    {
        if (!_isShown) return;
        _visibilityTimer -= Time.DeltaTime;
        if (_visibilityTimer > 0f) return;
        AnimateOut();
        _isShown = false;
    }

    public void Show(bool show)
    {
        // Showing again while shown only refills the timer: with 3 seconds, a change 2 seconds in
        // moves the hiding to second 5. The flag is written last because the check for AnimateIn
        // needs the previous state.
        if (show)
        {
            ResetTimer();
            if (!_isShown) AnimateIn();
        }
        else
        {
            AnimateOut();
        }
        _isShown = show;
    }

    public void ResetTimer() => _visibilityTimer = _visibilityDuration;

    public bool IsShown() => _isShown;

    public void OnXpChanged() => Show(true);

    private void AnimateIn()
    {
        if (_containerObject is null) return;
        _containerObject.SetActive(true);
        // A shrink still running would fight this pop and, on completing, switch the container
        // off.
        _currentTween.Kill();
        var container = _containerObject.Transform;
        container.LocalScale = Vector3.Zero;
        _currentTween = container.TweenScale(1f, _scaleDuration).SetEase(Ease.OutBack);
    }

    private void AnimateOut()
    {
        if (_containerObject is null) return;
        _currentTween.Kill();
        var container = _containerObject.Transform;
        // The shrink starts from full size, even if it cuts a pop short.
        container.LocalScale = Vector3.One;
        _deactivate ??= () => _containerObject?.SetActive(false);
        // The container is deactivated only when the shrink completes, so it stays visible
        // throughout.
        _currentTween = container.TweenScale(0f, _scaleDuration).SetEase(Ease.InBack).OnComplete(_deactivate);
    }
}

/// <summary>A small "+XP" that floats up and fades on every change of the experience total, and sends reward icons to the counter.</summary>
public class XPGainFeedback : Component
{
    /// <summary>The reward animation always flies this many icons, whatever the change.</summary>
    public const int RewardIcons = 5;

    internal Resource? _xpResoruce;
    internal RectTransform? _xpParticle;
    internal Image? _image;
    internal TextLabel? _text;
    internal float _endY;
    internal float _duration = 0.6f;
    /// <summary>
    /// The resting height, read before any animation moves the particle; ResetParticle returns to
    /// it.
    /// </summary>
    [RuntimeOnly] private float _startY;
    [RuntimeOnly] private Action<int>? _startAnimation;
    [RuntimeOnly] private Action? _reset;

    protected override void Awake()
    {
        if (_xpParticle is not null) _startY = _xpParticle.LocalPosition.Y;
        _startAnimation = StartAnimation;
        // Both delegates are set before subscribing, since the first amount change may already
        // need the reset.
        _reset = ResetParticle;
        if (_xpResoruce is not null) _xpResoruce.AmountChanged += _startAnimation;
    }

    protected override void Start() => ResetParticle();

    protected override void OnDestroy()
    {
        if (_xpResoruce is not null && _startAnimation is not null) _xpResoruce.AmountChanged -= _startAnimation;
    }

    /// <summary>
    /// Undoes what an animation changed: white reverses the fade, and only Y is restored, so X and
    /// Z keep their current values. It runs from Start to hide the particle at first, and again
    /// when the upward move completes.
    /// </summary>
    public void ResetParticle()
    {
        if (_image is not null) _image.Color = Color.White;
        if (_text is not null) _text.Color = Color.White;
        if (_xpParticle is null) return;
        var position = _xpParticle.LocalPosition;
        _xpParticle.LocalPosition = new Vector3(position.X, _startY, position.Z);
        _xpParticle.SceneObject.SetActive(false);
    }

    public void StartAnimation(int ignored)
    {
        if (_xpResoruce is not null)
        {
            var player = ForestManager.Player;
            var camera = MainCamera.Camera;
            // Without a player or a camera the icons start from the screen's centre.
            var screen = player is not null && camera is not null
                ? camera.WorldToScreenPoint(player.Transform.Position)
                : new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
            // Raised before the particle check, so the icons fly even when no particle is
            // assigned.
            RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(_xpResoruce, RewardIcons, screen));
        }
        if (_xpParticle is null) return;
        _xpParticle.SceneObject.SetActive(true);
        _image?.TweenFade(0f, _duration).SetEase(Ease.Linear);
        _text?.TweenFade(0f, _duration).SetEase(Ease.Linear);
        // The fades and the move share one duration, so the move's completion alone can trigger
        // the reset for all of them.
        _xpParticle.TweenLocalMoveY(_endY, _duration).SetEase(Ease.Linear).OnComplete(_reset!);
    }
}

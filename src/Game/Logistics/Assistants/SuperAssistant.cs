using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.Services;
using Fellwright.Platform.Tweening;
using TaviGames.Monetization;

namespace Fellwright.Logistics;

/// <summary>
/// A timed helper: once the player has played long enough, a figure jumps down here at intervals
/// and waits; taken up through the place's canvas, it works as an ordinary assistant for a while.
/// </summary>
/// <remarks>
/// The canvas hides whenever the figure stops being on offer (taken up or gone), and a figure can
/// be taken up only while it is on offer: a canvas left open could otherwise restart the helper
/// or switch it on with no figure to take. An offer held (its video is on screen) does not run
/// out: a reward the player has watched for always finds its figure.
/// </remarks>
public class SuperAssistantPlace : Component
{
    public static readonly int LAND_ANIMATION_KEY = Animator.StringToHash("landed");

    internal SceneObject? _parentObject;
    internal SceneObject? _canvas;
    internal SceneObject? _superAssistantObject;
    internal SceneObject? _triggerVisual;
    internal Staff_Assistant? _assistant;
    internal Animator? _superAssistantAnimator;
    internal Transform? _jumpStartPoint;
    internal Transform? _jumpEndPoint;
    internal float _jumpDownDuration = 0.6f;
    internal ParticleSystem?[] _particles = Array.Empty<ParticleSystem?>();
    internal float _assistantDuration = 60f;
    internal float _initialPlayTimeDelay;
    internal float _spawnInterval = 60f;
    internal float _spawnedDuration = 30f;
    internal TextLabel? _timerText;
    [RuntimeOnly] private bool _interactable;
    [RuntimeOnly] private float _spawnTimer;
    [RuntimeOnly] private float _spawnedTimer;
    [RuntimeOnly] private float _activationTimer;
    [RuntimeOnly] private bool _isActive;
    [RuntimeOnly] private bool _held;
    [RuntimeOnly] private Tween _jump;
    [RuntimeOnly] private Action? _landed;

    public float AssistantDuration => _assistantDuration;
    public bool Interactable => _interactable;
    public bool IsActive => _isActive;
    public bool IsOffered => _superAssistantObject is not null && _superAssistantObject.ActiveSelf;
    public bool IsHeld => _held;

    /// <summary>Keeps the figure on offer past its waiting time (a video for it is on screen); only while it is on offer.</summary>
    public void HoldOffer()
    {
        if (_interactable) _held = true;
    }

    /// <summary>The video ended without its reward: the waiting time runs again, and an offer already past it leaves.</summary>
    public void ReleaseOffer() => _held = false;

    protected override void OnEnable()
    {
        if (_timerText is not null) _timerText.Text = FormatDuration(_assistantDuration);
    }

    protected override void OnDestroy() => _jump.Kill();

    /// <summary>"{0}h {1}m" from an hour, "{0}m" from a minute, else "{0}s".</summary>
    public static string FormatDuration(float seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        var c = CultureInfo.InvariantCulture;
        if (span.TotalHours >= 1) return string.Format(c, "{0}h {1}m", (int)span.TotalHours, span.Minutes);
        if (span.TotalMinutes >= 1) return string.Format(c, "{0}m", span.Minutes);
        return string.Format(c, "{0}s", span.Seconds);
    }

    protected override void Update()
    {
        if (MonetizationDataCenter.TotalPlayTime < _initialPlayTimeDelay) return;
        if (_parentObject is not null && !_parentObject.ActiveSelf) _parentObject.SetActive(true);
        float dt = Time.DeltaTime;
        if (!IsOffered && !_isActive)
        {
            _spawnTimer += dt;
            if (_spawnTimer >= _spawnInterval)
            {
                Spawn();
                _spawnTimer = 0f;
            }
        }
        if (IsOffered)
        {
            _spawnedTimer += dt;
            if (!_held && _spawnedTimer >= _spawnedDuration)
            {
                Deactivate();
                _spawnedTimer = 0f;
            }
        }
        if (_isActive)
        {
            _activationTimer += dt;
            if (_activationTimer >= _assistantDuration)
            {
                _activationTimer = 0f;
                Deactivate();
            }
        }
    }

    private void Spawn()
    {
        _interactable = true;
        _superAssistantObject?.SetActive(true);
        _triggerVisual?.SetActive(true);
        if (_superAssistantObject is null) return;
        var figure = _superAssistantObject.Transform;
        if (_jumpStartPoint is not null) figure.LocalPosition = _jumpStartPoint.LocalPosition;
        _jump.Kill();
        _landed ??= Landed;
        _jump = figure.TweenLocalMove(_jumpEndPoint?.LocalPosition ?? figure.LocalPosition, _jumpDownDuration).SetEase(Ease.Linear).OnComplete(_landed);
    }

    private void Landed()
    {
        _superAssistantAnimator?.SetTrigger(LAND_ANIMATION_KEY);
        foreach (var particles in _particles) particles?.Play();
    }

    /// <summary>Takes the waiting figure up: the working assistant starts and its time counts from 0.</summary>
    public void ActivateSuperAssistant()
    {
        if (!_interactable) return;
        _isActive = true;
        _interactable = false;
        _held = false;
        _activationTimer = 0f;
        _jump.Kill();
        _canvas?.SetActive(false);
        _superAssistantObject?.SetActive(false);
        _triggerVisual?.SetActive(false);
        _assistant?.SceneObject.SetActive(true);
    }

    public void ToggleCanvas(bool active)
    {
        if (!_interactable) return;
        _canvas?.SetActive(active);
    }

    private void Deactivate()
    {
        _spawnTimer = 0f;
        _spawnedTimer = 0f;
        _isActive = false;
        _interactable = false;
        _held = false;
        _jump.Kill();
        _canvas?.SetActive(false);
        _assistant?.SceneObject.SetActive(false);
        _superAssistantObject?.SetActive(false);
        _triggerVisual?.SetActive(false);
    }
}

/// <summary>The countdown badge among the active boosters while the super assistant works.</summary>
/// <remarks>It counts only while shown and rewrites its text once a second, so a hidden or running badge allocates nothing a frame.</remarks>
public class SuperAssistant_TimerDisplay : Component
{
    internal SuperAssistantPlace? _superAssistantPlace;
    internal TextLabel? _timerText;
    internal Image? _timerFiller;
    internal SceneObject? _timerDisplay;
    [RuntimeOnly] private Transform? _activeBoostersCollector;
    [RuntimeOnly] private float _totalSeconds;
    [RuntimeOnly] private float _timer;
    [RuntimeOnly] private int _shownSeconds = -1;
    [RuntimeOnly] private Action? _cleanUp;

    public float Timer => _timer;

    protected override void Awake()
    {
        _cleanUp = CleanUp;
        LevelManager.LevelSwitched += _cleanUp;
        _totalSeconds = _superAssistantPlace?.AssistantDuration ?? 0f;
        _timer = _totalSeconds;
    }

    protected override void OnDestroy()
    {
        if (_cleanUp is not null) LevelManager.LevelSwitched -= _cleanUp;
    }

    protected override void Start()
    {
        if (ServiceLocator.Get<IDisplayableEffectService>() is UI_DisplayableEffectService service) _activeBoostersCollector = service.ActiveBoostersCollector;
        else TaviLogger.LogMessage("Can't find _activeBoostersCollector");
    }

    public void SetUpBoosterDisplay()
    {
        if (_timerDisplay is null) return;
        if (_activeBoostersCollector is not null) _timerDisplay.Transform.SetParent(_activeBoostersCollector, false);
        _timerDisplay.SetActive(true);
        _timer = _totalSeconds;
        _shownSeconds = -1;
        _timerDisplay.Transform.LocalScale = System.Numerics.Vector3.One;
        Show();
    }

    protected override void Update()
    {
        if (_timerDisplay is null || !_timerDisplay.ActiveSelf) return;
        _timer -= Time.DeltaTime;
        Show();
        if (_timer > 0f) return;
        _timerDisplay.SetActive(false);
        _timerDisplay.Transform.SetParent(Transform, false);
        _timer = _totalSeconds;
    }

    private void Show()
    {
        if (_timerText is not null && _timerFiller is not null)
        {
            int whole = (int)MathF.Max(0f, _timer);
            if (whole != _shownSeconds)
            {
                _shownSeconds = whole;
                _timerText.Text = FormatCountdown(whole);
            }
        }
        if (_timerFiller is not null && _totalSeconds > 0f) _timerFiller.FillAmount = _timer / _totalSeconds;
    }

    /// <summary>"mm:ss" of whole seconds; hours are not shown.</summary>
    public static string FormatCountdown(int wholeSeconds) => TimeSpan.FromSeconds(wholeSeconds).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    private void CleanUp()
    {
        if (_timerDisplay is not null) Destroy(_timerDisplay);
    }
}

/// <summary>Marks the place's canvas.</summary>
public class SuperAssistant_Canvas : Component;

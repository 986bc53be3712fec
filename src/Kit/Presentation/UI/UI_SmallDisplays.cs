using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using TaviGames.TweenExtensions;

namespace Fellwright.Progression;

/// <summary>Keeps a panel inside the screen's safe area, set once when it wakes.</summary>
public class UI_SafeAreaController : Component
{
    internal Canvas? _canvas;
    internal RectTransform? _safeAreaRectTransform;

    protected override void Awake()
    {
        if (_canvas is null || _safeAreaRectTransform is null) return;
        var area = Screen.SafeArea;
        var pixels = _canvas.PixelRect;
        float w = pixels.Width, h = pixels.Height;
        if (w <= 0f || h <= 0f) return;
        _safeAreaRectTransform.AnchorMin = new Vector2(area.X / w, area.Y / h);
        _safeAreaRectTransform.AnchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
    }
}

/// <summary>A row of dots, the first ones lit up to the progress, with a level caption.</summary>
public class UI_DotProgressDisplay : Component
{
    public const string LevelFormat = "等级{0}";
    public const string UpgradeCaption = "升级";

    internal Image? _dotTemplate;
    internal Transform? _dotsParent;
    internal Color _activeColor = new(0.95f, 0.62f, 0.18f);
    internal Color _inactiveColor = new(0.35f, 0.35f, 0.35f);
    internal TextLabel? _levelText;
    internal TextLabel? _uppgradeText;
    internal string _firstUpgradeText = "HIRE";
    [RuntimeOnly] private readonly List<Image> _dotImages = new();

    public IReadOnlyList<Image> Dots => _dotImages;

    public void Initialize(int count)
    {
        if (_dotTemplate is null) return;
        var parent = _dotsParent ?? Transform;
        for (int i = 0; i < count; i++)
        {
            var dot = Instantiate(_dotTemplate, parent);
            dot.SceneObject.SetActive(true);
            dot.Color = _inactiveColor;
            _dotImages.Add(dot);
        }
    }

    public void UpdateProgress(int currentProgress)
    {
        for (int i = 0; i < _dotImages.Count; i++) _dotImages[i].Color = i < currentProgress ? _activeColor : _inactiveColor;
        UpdateLevelText(currentProgress);
    }

    public void UpdateLevelText(int level)
    {
        if (_levelText is null || _uppgradeText is null) return;
        _levelText.Text = string.Format(CultureInfo.InvariantCulture, LevelFormat, level);
        _uppgradeText.Text = level < 2 ? _firstUpgradeText : UpgradeCaption;
    }
}

/// <summary>A tapping finger over a button that pulses while the hint is on.</summary>
public class PointerClickerActivator : Component
{
    internal SceneObject? _fingerClickAnimation;
    internal Transform? _buttonTransform;
    internal ObjectScaleTweenSettings _buttonScaleSettings = new();

    public void Activate()
    {
        _fingerClickAnimation?.SetActive(true);
        _buttonTransform?.DOScale(_buttonScaleSettings).SetLoops(-1, LoopType.Yoyo);
    }

    public void Deactivate()
    {
        _fingerClickAnimation?.SetActive(false);
        if (_buttonTransform is null) return;
        _buttonTransform.TweenKill();
        _buttonTransform.LocalScale = Vector3.One;
    }
}

/// <summary>A progress zone the tractor fills; its exit can also be run without an object.</summary>
public class CarProgressTrigger : ProgressTrigger
{
    public void HandleTriggerExitManual()
    {
        // The base exit reads no object: progress to 0, the zone empty, the delay re-armed.
        HandleTriggerExit(null!);
    }
}

/// <summary>A fill bar that follows the progress trigger on its own object and empties when it completes.</summary>
public class TriggerProgressDisplay : Component
{
    internal Image? _fill;
    [RuntimeOnly] private ProgressTrigger? _progressTrigger;
    [RuntimeOnly] private Action<float>? _changed;
    [RuntimeOnly] private Action? _completed;

    protected virtual ProgressTrigger? FindTrigger() => GetComponent<ProgressTrigger>();

    protected override void Start()
    {
        _progressTrigger = FindTrigger();
        if (_progressTrigger is null) return;
        _changed ??= HandleProgressChanged;
        _completed ??= HandleProgressCompleted;
        _progressTrigger.ProgressChanged += _changed;
        _progressTrigger.ProgressCompleted += _completed;
    }

    private void HandleProgressChanged(float progress)
    {
        if (_fill is not null) _fill.FillAmount = progress;
    }

    private void HandleProgressCompleted()
    {
        if (_fill is not null) _fill.FillAmount = 0f;
        if (_progressTrigger is not null) _progressTrigger.Progress = 0f;
    }

    protected override void OnDestroy()
    {
        if (!_progressTrigger.IsAlive()) return;
        if (_changed is not null) _progressTrigger.ProgressChanged -= _changed;
        if (_completed is not null) _progressTrigger.ProgressCompleted -= _completed;
    }
}

/// <summary>The same bar over the tractor's zone.</summary>
public class CarTriggerProgressDisplay : TriggerProgressDisplay
{
    protected override ProgressTrigger? FindTrigger() => GetComponent<CarProgressTrigger>();
}

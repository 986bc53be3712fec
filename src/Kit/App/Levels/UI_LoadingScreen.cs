/*
 * Shows and hides the loading screen in answer to SceneLoader's static events. The handlers only
 * store a target progress, and Update moves the bar towards it frame by frame. Completion starts a
 * routine that waits, fades the background and then hides the screen. That routine and its tween
 * are kept in fields so that a new load can stop both.
 */
using System.Collections;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.App;

/// <summary>The loading screen of scene changes: a bar that follows the loader's progress, then a fade out.</summary>
public sealed class UI_LoadingScreen : Component
{
    internal SceneObject? _loadingScreen;
    internal CanvasGroup? _backgroundImage;
    internal Image? _progressFill;
    internal float _disappearDelay = 0.3f;
    internal float _fadeDuration = 0.4f;
    internal float _progressSpeed = 2f;

    [RuntimeOnly] private float _currentProgress;
    private Tween _fade;
    [RuntimeOnly] private Routine? _disappear;

    public bool IsShown
    {
        get => _loadingScreen.IsAlive() && _loadingScreen.ActiveSelf;
        set
        {
            if (_loadingScreen.IsAlive()) _loadingScreen.SetActive(value);
        }
    }

    protected override void Start()
    {
        SceneLoader.LoadingBegan += OnLoadingBegan;
        SceneLoader.LoadingCompleted += OnLoadingCompleted;
        SceneLoader.LoadingProgressChanged += OnLoadingProgressChanged;
    }

    /// <summary>
    /// The events are static and would go on calling this component after its destruction.
    /// </summary>
    protected override void OnDestroy()
    {
        SceneLoader.LoadingBegan -= OnLoadingBegan;
        SceneLoader.LoadingCompleted -= OnLoadingCompleted;
        SceneLoader.LoadingProgressChanged -= OnLoadingProgressChanged;
        _fade.Kill();
    }

    protected override void Update()
    {
        if (!IsShown || !_progressFill.IsAlive()) return;
        float fill = _progressFill.FillAmount;
        // The bar climbs at a fixed speed but drops at once, as when a new load resets the target
        // to 0. At speed 2 and a 0.02 s frame it gains 0.04; from 0.48 with target 0.5 it reaches
        // 0.52, and the next frame sets it to 0.5.
        _progressFill.FillAmount = _currentProgress > fill ? fill + _progressSpeed * Time.DeltaTime : _currentProgress;
    }

    private void OnLoadingBegan()
    {
        // A new load cancels the previous one's pending fade, or that fade would hide this load.
        StopRoutine(_disappear);
        _disappear = null;
        _fade.Kill();
        IsShown = true;
        // The previous fade left the alpha at 0.
        if (_backgroundImage.IsAlive()) _backgroundImage.Alpha = 1f;
        _currentProgress = 0f;
    }

    private void OnLoadingProgressChanged(float progress) => _currentProgress = progress;

    private void OnLoadingCompleted()
    {
        _currentProgress = 1f;
        StopRoutine(_disappear);
        _disappear = StartRoutine(Disappear());
    }

    private IEnumerator Disappear()
    {
        // The delay gives the bar time to climb: 0.3 s at speed 2 covers 0.6.
        yield return new WaitForSeconds(_disappearDelay);
        if (!_backgroundImage.IsAlive())
        {
            IsShown = false;
            yield break;
        }
        _fade.Kill();
        _fade = _backgroundImage.TweenFade(0f, _fadeDuration).OnComplete(() => IsShown = false);
    }
}

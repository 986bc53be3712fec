/*
 * Runs the whole boot sequence as one routine: Start launches Run, which picks a logo layout,
 * waits for CO_Loading, then notifies listeners and destroys its own object. CO_Loading is the
 * timed part, and its order matters: logo and fade, wait for App, load the next scene, wait for an
 * ad, drain the gauge. One countdown, _gaugeTimer, is shared by these phases, and UpdateGauge
 * turns it into the bar's width. Other code takes part through statics: it sets NextSceneIdx
 * before the scene load, and follows the end through OnLoadComplete or IsDone.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Norvane.Ads;
using Norvane.Analytics;
using Norvane.BuildTools;

namespace Norvane.Core;

/// <summary>
/// The boot scene's loading screen: the logo, its fade, then a bar over a 5 s gauge while the app
/// object starts; loads the next scene, gives an interstitial a few seconds, fills the bar and
/// removes itself. It outlives the boot scene so the bar stays up while the first scene starts.
/// </summary>
public sealed class Loader : Component
{
    public const float GaugeSeconds = 5f;
    public const float InterstitialWaitSeconds = 7f;
    public const float FinishSpeed = 5f;
    public const float LogoSeconds = 1f;
    public const float GaugeStartWidth = 15f;
    private const string LoaderTrace = "NV_Loader";

    /// <summary>
    /// The references may be left empty, as the code checks each before use. _rtfSelf matters only
    /// to the partner layout, where landscape moves it.
    /// </summary>
    [Serializable]
    public sealed class LogoInfo
    {
        internal RectTransform? _rtfSelf;
        internal Animator? _animator;
        internal Image? _mainLogo;
        internal List<Image> _subLogos = new();
    }

    [Serializable]
    public sealed class LogoNorvaneOnly
    {
        internal CanvasGroup? _canvasGroup;
        internal LogoInfo _norvane = new();
    }

    [Serializable]
    public sealed class LogoWithPartner
    {
        internal CanvasGroup? _canvasGroup;
        internal LogoInfo _norvane = new();
        internal LogoInfo _partner = new();
    }

    /// <summary>
    /// Read once, right after App reports itself initialized; a later change has no effect on that
    /// load.
    /// </summary>
    public static int NextSceneIdx = 1;
    private static bool _isDone;
    private static EngineEvent? _onLoadComplete = new();

    internal CanvasScaler? _canvasScaler;
    internal RectTransform? _bgRtf;
    internal RectTransform? _loadingGauge;
    internal SceneObject? _bar;
    internal Image? _loadingMessage;
    internal List<Sprite?> _loadingMessageSprites = new();
    internal List<Sprite?> _loadingMessageSprites_kr = new();
    internal List<Sprite?> _loadingMessageSprites_jp = new();
    internal LogoNorvaneOnly _logoNorvaneOnly = new();
    internal LogoWithPartner _logoWithParnter = new();

    /// <summary>
    /// Starts at GaugeSeconds and counts down. It can end below zero when a frame overshoots or App
    /// takes longer than the gauge, so UpdateGauge clamps the fraction.
    /// </summary>
    [RuntimeOnly] private float _gaugeTimer;
    [RuntimeOnly] private Vector2 _gaugeStartSize;
    [RuntimeOnly] private Vector2 _gaugeEndSize;

    /// <summary>
    /// A finished run leaves _isDone true and the event null, so the reset needs a new EngineEvent,
    /// not just a cleared flag, before listeners can be added again.
    /// </summary>
    static Loader() => EngineStatics.RegisterReset(() =>
    {
        NextSceneIdx = 1;
        _isDone = false;
        _onLoadComplete = new EngineEvent();
    });

    public static bool IsDone => _isDone;

    /// <summary>Listeners added before the end run once; afterwards there is no event any more.</summary>
    public static EngineEvent? OnLoadComplete => _onLoadComplete;

    /// <summary>Gauge time left, in seconds.</summary>
    internal float GaugeTimer => _gaugeTimer;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // The trace stops under the same name at the end of Run, so it covers the logo, the App
        // start, the ad wait and the listeners.
        FirebasePerformance.StartTrace(LoaderTrace);
        Log.Info("[Norvane.Loader.Start] Begin");
        // Without this the scene load inside CO_Loading would take this object, and the routine
        // running on it, away with the boot scene. AfterProc therefore has to remove it
        // explicitly.
        DontDestroyOnLoad(SceneObject);

        if (Screen.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight) ApplyLandscape();

        CanvasGroup? fading;
        var animators = new List<Animator>(2);
        var partner = BuildSetting.PartnerLogo;
        // Both groups are set in either branch, so the result doesn't depend on which one the
        // scene had active. The branch also hands CO_Loading the group to fade and the animators
        // to play.
        if (partner is null)
        {
            Show(_logoNorvaneOnly._canvasGroup, true);
            Show(_logoWithParnter._canvasGroup, false);
            if (_logoNorvaneOnly._norvane._animator.IsAlive()) animators.Add(_logoNorvaneOnly._norvane._animator);
            fading = _logoNorvaneOnly._canvasGroup;
        }
        else
        {
            Show(_logoNorvaneOnly._canvasGroup, false);
            Show(_logoWithParnter._canvasGroup, true);
            var p = _logoWithParnter._partner;
            SetPicture(p._mainLogo, partner);
            foreach (var sub in p._subLogos) SetPicture(sub, partner);
            if (_logoWithParnter._norvane._animator.IsAlive()) animators.Add(_logoWithParnter._norvane._animator);
            if (p._animator.IsAlive()) animators.Add(p._animator);
            fading = _logoWithParnter._canvasGroup;
        }

        Log.Info("[Norvane.Loader.Start] Proc Co_Loading");
        yield return CO_Loading(fading, animators);

        Log.Info("[Norvane.Loader.Start] Invoke onload complete");
        // The field is cleared before the call, so a listener that reads OnLoadComplete already
        // gets null. IsDone is still false while listeners run and turns true only after them.
        var complete = _onLoadComplete;
        _onLoadComplete = null;
        complete?.Invoke();
        complete?.RemoveAllListeners();
        Log.Info("[Norvane.Loader.Start] isDone TRUE");
        _isDone = true;
        FirebasePerformance.StopTrace(LoaderTrace);
        AfterProc();
        Log.Info("[Norvane.Loader.Start] End");
    }

    private void AfterProc() => Destroy(SceneObject);

    private static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] RectTransform? rect) => rect is not null && rect.SceneObject.IsAlive();

    /// <summary>
    /// Must run only once per Loader, because the logo positions are shifted with += and a second
    /// call would add another 50 units.
    /// </summary>
    private void ApplyLandscape()
    {
        if (_canvasScaler.IsAlive()) _canvasScaler.ReferenceResolution = new Vector2(1280f, 720f);
        if (Alive(_bgRtf))
        {
            _bgRtf.OffsetMin = new Vector2(-300f, -600f);
            _bgRtf.OffsetMax = new Vector2(300f, 600f);
        }
        if (_logoWithParnter._norvane._rtfSelf is { } norvane && Alive(norvane)) norvane.AnchoredPosition += new Vector2(0f, -50f);
        if (_logoWithParnter._partner._rtfSelf is { } other && Alive(other)) other.AnchoredPosition += new Vector2(0f, 50f);
        Canvas.ForceUpdateCanvases();
    }

    private static void Show(CanvasGroup? group, bool shown)
    {
        if (!group.IsAlive()) return;
        group.SceneObject.SetActive(shown);
        group.Alpha = shown ? 1f : 0f;
    }

    private static void SetPicture(Image? image, Sprite picture)
    {
        if (!image.IsAlive()) return;
        image.Sprite = picture;
        image.SetNativeSize();
    }

    private IEnumerator CO_Loading(CanvasGroup? logoCanvasGroup, List<Animator> animators)
    {
        _gaugeTimer = GaugeSeconds;
        Log.Info("[Norvane.Loader.CO_Loading] Begin");
        // The full size comes from the bar as laid out in the scene, so it has to be read before
        // the first UpdateGauge overwrites SizeDelta.
        _gaugeEndSize = Alive(_loadingGauge) ? _loadingGauge.SizeDelta : Vector2.Zero;
        _gaugeStartSize = new Vector2(GaugeStartWidth, _gaugeEndSize.Y);
        UpdateGauge();
        yield return null;

        Log.Info("[Norvane.Loader.CO_Loading] Proc. UI Directing");
        foreach (var animator in animators) animator.Play("Logo");
        yield return new WaitForSeconds(LogoSeconds);

        Log.Info("[Norvane.Loader.CO_Loading] Proc. UI Alpha Directing");
        float progress = 0f;
        // Starting at the threshold makes the first pass log at once. The timer uses unscaled time
        // while the fade uses scaled time, so the time scale is still reported when the fade is
        // slowed by it.
        double logTimer = 5;
        while (progress <= 1f)
        {
            if (logTimer >= 5)
            {
                logTimer -= 5;
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Norvane.Loader.Co_Loading.DirectingWhile] timescale: {0}", Time.TimeScale));
            }
            logTimer += Time.UnscaledDeltaTime;
            progress += Time.DeltaTime;
            if (logoCanvasGroup.IsAlive()) logoCanvasGroup.Alpha = 1f - progress;
            yield return null;
        }

        Log.Info("[Norvane.Loader.CO_Loading] Proc. Bar Show");
        if (_bar.IsAlive()) _bar.SetActive(true);
        ShowLoadingMessage();
        // The loop ends only after progress has passed 1, which leaves alpha slightly below zero;
        // this sets it to exactly 0.
        if (logoCanvasGroup.IsAlive()) logoCanvasGroup.Alpha = 0f;

        // This wait has no time limit. If App needs 6 s, the timer reaches about -1, the bar stays
        // full, and both gauge loops further down are skipped.
        while (!App.IsInitialized)
        {
            _gaugeTimer -= Time.DeltaTime;
            UpdateGauge();
            yield return null;
        }

        var events = EventSystem.Current;
        if (events is not null)
        {
            // The next scene gets input back once it is the active one.
            events.Enabled = false;
            SceneManager.ActiveSceneChanged += ReenableInput;
        }
        SceneManager.LoadScene(NextSceneIdx);
        float interstitialTimer = InterstitialWaitSeconds;
        Log.Info("[Norvane.Loader.CO_Loading] Proc. AD_MONETIZATION");

        // Ends on a ready ad or on a timer running out. If App took 3 s, the gauge has 2 s left,
        // so the ad gets at most about 2 s.
        while (!AdManager.IsInterstitialReady() && _gaugeTimer > 0f && interstitialTimer > 0f)
        {
            _gaugeTimer -= Time.DeltaTime;
            interstitialTimer -= Time.DeltaTime;
            UpdateGauge();
            yield return null;
        }

        Log.Info("[Norvane.Loader.CO_Loading] Proc. finish timer");
        // Drains what is left at five times normal speed: 2 s of gauge time takes about 0.4 s.
        while (_gaugeTimer > 0f)
        {
            _gaugeTimer -= FinishSpeed * Time.DeltaTime;
            UpdateGauge();
            yield return null;
        }
        // Sets the exact full width; the extra frame after it lets the full bar show before Run
        // destroys the object.
        if (Alive(_loadingGauge)) _loadingGauge.SizeDelta = _gaugeEndSize;
        yield return null;

        Log.Info("[Norvane.Loader.CO_Loading] End.");
    }

    /// <summary>
    /// Static, so it needs no living Loader, and it unsubscribes itself first so that later scene
    /// changes don't trigger it.
    /// </summary>
    private static void ReenableInput(Scene previous, Scene next)
    {
        SceneManager.ActiveSceneChanged -= ReenableInput;
        if (EventSystem.Current is { } events) events.Enabled = true;
    }

    private void ShowLoadingMessage()
    {
        // The message is hidden first and shown again only once a sprite is found, so an empty
        // list or an empty entry leaves no picture on screen.
        if (!_loadingMessage.IsAlive()) return;
        _loadingMessage.SceneObject.SetActive(false);
        var list = App.Language switch
        {
            SystemLanguage.Japanese => _loadingMessageSprites_jp,
            SystemLanguage.Korean => _loadingMessageSprites_kr,
            _ => _loadingMessageSprites,
        };
        if (list is null || list.Count == 0) return;
        var picture = list[Rng.Range(0, list.Count)];
        if (picture is null) return;
        _loadingMessage.Sprite = picture;
        _loadingMessage.SceneObject.SetActive(true);
    }

    /// <summary>The bar grows from its start width to its full size as the gauge time runs out.</summary>
    private void UpdateGauge()
    {
        if (!Alive(_loadingGauge)) return;
        // With a full width of 415 and 2.5 s left, the fraction is 0.5 and the width 15 + 400 *
        // 0.5 = 215. The height never changes, since both sizes share it.
        float fraction = Mathf.Clamp01(1f - _gaugeTimer / GaugeSeconds);
        _loadingGauge.SizeDelta = _gaugeStartSize + (_gaugeEndSize - _gaugeStartSize) * fraction;
    }

    protected override void Update()
    {
        // Takes three or more fingers; the touch count is tested first, so the build setting isn't
        // read on ordinary frames.
        if (Input.TouchCount > 2 && BuildSetting.IS_DEV) AdTestUI.Create();
    }

    protected override void OnEnable() => Log.Info("[Norvane.Loader.OnEnable]");

    protected override void OnDisable() => Log.Info("[Norvane.Loader.OnDisable]");

    protected override void OnDestroy()
    {
        Log.Info("[Norvane.Loader.OnDestroy] Begin");
        if (!BuildSetting.IS_DEV) Log.Info("[Norvane.Loader.OnDestroy] End");
    }
}

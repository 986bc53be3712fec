/*
 * Shows and hides a loading overlay through static calls, each of which first runs Init so that
 * settings and a persistent view are in place. The view keeps one flag for a full-screen cover and
 * one for a partial indicator; a flag changes as soon as a call is accepted, while the cover's
 * alpha follows in a routine over later frames. A cover callback waits in one field until its fade
 * ends or is interrupted, or is called at once when there is nothing to do. Showing the cover
 * hides the indicator, which cannot be shown while the cover's flag is set.
 */
using System.Collections;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Norvane.Util;

public enum EPartsOfScreenIconDirectingStyle
{
    Rotation = 0,
    HeartBeat = 1,
}

/// <summary>The look of the loading overlay; a settings object made without the asset has neither section.</summary>
public sealed class SimpleLoadingSettings : DataAsset
{
    [Serializable]
    public sealed class FullOfScreen
    {
        public Color DimdColor = new(0f, 0f, 0f, 1f);
        public Sprite? Thumbnail;
        /// <summary>
        /// Seconds, measured by adding up frame times. At zero or below the fade loop is skipped
        /// and the alpha goes straight to its end value.
        /// </summary>
        public float Duration_show = 0.25f;
        public float Duration_hide = 0.25f;
    }

    [Serializable]
    public sealed class PartsOfScreen
    {
        public Color DimdColor = new(0f, 0f, 0f, 0f);
        public Sprite? LoadingIcon;
        public EPartsOfScreenIconDirectingStyle DirectingStyle = EPartsOfScreenIconDirectingStyle.Rotation;
        /// <summary>
        /// Turns per second for the rotating style: 1 gives 360 degrees a second, 0 holds the icon
        /// still and a negative value turns it the other way.
        /// </summary>
        public float DirectingSpeed = 1f;
    }

    internal FullOfScreen? _fullOfScreen;
    internal PartsOfScreen? _partsOfScreen;

    public FullOfScreen? FullOfScreenInfo => _fullOfScreen;

    public PartsOfScreen? PartsOfScreenInfo => _partsOfScreen;
}

/// <summary>A static facade over one persistent loading overlay made from a template on first use.</summary>
public static class SimpleLoading
{
    public const string FOLDER_SETTINGS = "Norvane";
    public const string FILE_SETTINGS = "SimpleLoadingSettings";
    public const string SettingsPath = FOLDER_SETTINGS + "/" + FILE_SETTINGS;
    public const string ViewPath = "SimpleLoadingView";

    /// <summary>
    /// Holds only settings that came from the asset; while it is null, each Init tries the load
    /// again.
    /// </summary>
    private static SimpleLoadingSettings? _settings;
    private static SimpleLoadingView? _view;

    /// <summary>
    /// The reset drops both references, so the next call loads the settings and builds a view
    /// again.
    /// </summary>
    static SimpleLoading() => EngineStatics.RegisterReset(() =>
    {
        _settings = null;
        _view = null;
    });

    /// <summary>
    /// Turns false as soon as a hide is accepted, while the cover may still be fading out on
    /// screen. Code that needs the cover gone should wait for the hide callback instead.
    /// </summary>
    public static bool IsVisibleFullOfScreen => _view.IsAlive() && _view.IsVisibleFullOfScreen;

    public static bool IsVisiblePartsOfScreen => _view.IsAlive() && _view.IsVisiblePartsOfScreen;

    public static void Init()
    {
        if (!_settings.IsAlive())
        {
            _settings = Resources.Load<SimpleLoadingSettings>(SettingsPath);
            if (_settings is null)
            {
                _settings = DataAsset.Create<SimpleLoadingSettings>(FILE_SETTINGS);
                Log.Error("[SimpleLoading.InitSettings] 셋팅 파일을 로드하지 못했습니다.");
                // Made without the asset: the next call tries the asset again.
                var fallback = _settings;
                _settings = null;
                InitView(fallback);
                return;
            }
        }
        InitView(_settings);
    }

    private static void InitView(SimpleLoadingSettings settings)
    {
        // A living view keeps the settings it was built with; settings loaded by a later call do
        // not reach it.
        if (_view.IsAlive()) return;
        // If the load or the instantiation fails, _view stays without a living view, so the next
        // facade call tries again.
        var template = ResourceLoading.Load<SceneObject>(ViewPath);
        if (template is null)
        {
            Log.Error("[SimpleLoading.InitView] 뷰 프리팹을 로드하지 못했습니다.");
            return;
        }
        var view = ObjectUtil.Instantiate<SimpleLoadingView>(template, null);
        if (view is null)
        {
            Log.Error("[SimpleLoading.InitView] 뷰 생성에 실패했습니다.");
            return;
        }
        EngineObject.DontDestroyOnLoad(view.SceneObject);
        _view = view;
        view.Init(settings);
    }

    public static void ShowFullOfScreen(Action? doneCallback)
    {
        Init();
        // Without a view there is no fade to wait for, so the callback is called at once and a
        // caller that continues from it is not left waiting.
        if (_view.IsAlive()) _view.ShowFullOfScreen(doneCallback);
        else doneCallback?.Invoke();
    }

    public static void HideFullOfScreen(Action? doneCallback)
    {
        Init();
        if (_view.IsAlive()) _view.HideFullOfScreen(doneCallback);
        else doneCallback?.Invoke();
    }

    public static void ShowPartsOfScreen()
    {
        Init();
        if (_view.IsAlive()) _view.ShowPartsOfScreen();
    }

    public static void HidePartsOfScreen()
    {
        Init();
        if (_view.IsAlive()) _view.HidePartsOfScreen();
    }
}

/// <summary>
/// The overlay's two faces: a full-screen cover that fades in and out, and a partial indicator
/// with a turning icon, shown only while the cover is hidden.
/// </summary>
public sealed class SimpleLoadingView : Component
{
    [Serializable]
    public sealed class ScreenInfo
    {
        public SceneObject? Self;
        public CanvasGroup? CanvasGroup;
        public Image? Dimd;
        public Image? Thumbnail;
        public RectTransform? ThumbnailRtf;
    }

    internal ScreenInfo _fullOfScreen = new();
    internal ScreenInfo _partsOfScreen = new();

    [RuntimeOnly] private SimpleLoadingSettings? _settings;
    /// <summary>
    /// Belongs to the fade in progress. It is taken out of the field before it is called, so one
    /// request is not answered twice.
    /// </summary>
    [RuntimeOnly] private Action? _doneCallback_fullOfScreen;
    /// <summary>
    /// Null when no fade is running; InterruptFade relies on this to know whether there is a
    /// routine to stop and a caller to answer.
    /// </summary>
    [RuntimeOnly] private Routine? _coFullOfScreen;
    [RuntimeOnly] private Routine? _coPartsOfScreen;
    [RuntimeOnly] private float _rotZ_partsOfScreenIcon;
    [RuntimeOnly] private bool _isVisibleFullOfScreen;
    [RuntimeOnly] private bool _isVisiblePartsOfScreen;

    public bool IsVisibleFullOfScreen => _isVisibleFullOfScreen;

    public bool IsVisiblePartsOfScreen => _isVisiblePartsOfScreen;

    internal SimpleLoadingSettings? Settings => _settings;

    internal float IconAngle => _rotZ_partsOfScreenIcon;

    /// <summary>
    /// Leaves both faces inactive and the cover's alpha at 0, the value the first fade-in starts
    /// from. A missing section keeps the template's colours and indicator icon, but without a
    /// thumbnail sprite in the settings the cover's thumbnail object is switched off.
    /// </summary>
    public void Init(SimpleLoadingSettings? settings)
    {
        _settings = settings;
        var full = settings?.FullOfScreenInfo;
        if (_fullOfScreen.CanvasGroup is not null) _fullOfScreen.CanvasGroup.Alpha = 0f;
        if (_fullOfScreen.Self is not null)
        {
            _fullOfScreen.Self.SetActive(true);
            if (_fullOfScreen.Thumbnail is not null)
            {
                if (full?.Thumbnail is not null) _fullOfScreen.Thumbnail.Sprite = full.Thumbnail;
                else _fullOfScreen.Thumbnail.SceneObject.SetActive(false);
            }
            _fullOfScreen.Self.SetActive(false);
        }
        if (full is not null && _fullOfScreen.Dimd is not null) _fullOfScreen.Dimd.Color = full.DimdColor;

        var parts = settings?.PartsOfScreenInfo;
        if (_partsOfScreen.Self is not null)
        {
            _partsOfScreen.Self.SetActive(true);
            if (parts is not null)
            {
                if (_partsOfScreen.Dimd is not null) _partsOfScreen.Dimd.Color = parts.DimdColor;
                if (parts.LoadingIcon is not null && _partsOfScreen.Thumbnail is not null) _partsOfScreen.Thumbnail.Sprite = parts.LoadingIcon;
            }
            _partsOfScreen.Self.SetActive(false);
        }
    }

    public void ShowFullOfScreen(Action? doneCallback)
    {
        // Must come before the cover's flag is set, because HidePartsOfScreen does nothing while
        // that flag is true and the indicator would stay on under the cover.
        if (_isVisiblePartsOfScreen) HidePartsOfScreen();
        if (_isVisibleFullOfScreen)
        {
            // The flag is also true during a fade-in, so a second show is answered at once and
            // does not wait for that fade to finish.
            doneCallback?.Invoke();
            return;
        }
        _isVisibleFullOfScreen = true;
        // Calls the callback of the fade it stops. The new callback is stored only after this, or
        // it would be called in place of the old one.
        InterruptFade();
        _fullOfScreen.Self?.SetActive(true);
        _doneCallback_fullOfScreen = doneCallback;
        StartFade(true, _settings?.FullOfScreenInfo?.Duration_show ?? 0.25f);
    }

    public void HideFullOfScreen(Action? doneCallback)
    {
        if (!_isVisibleFullOfScreen)
        {
            doneCallback?.Invoke();
            return;
        }
        _isVisibleFullOfScreen = false;
        InterruptFade();
        _doneCallback_fullOfScreen = doneCallback;
        StartFade(false, _settings?.FullOfScreenInfo?.Duration_hide ?? 0.25f);
    }

    // An interrupted fade still answers its caller.
    private void InterruptFade()
    {
        if (_coFullOfScreen is null) return;
        StopRoutine(_coFullOfScreen);
        _coFullOfScreen = null;
        // The field is emptied before the call so that the callback, if it shows or hides the
        // cover itself, does not find itself still pending.
        var pending = _doneCallback_fullOfScreen;
        _doneCallback_fullOfScreen = null;
        pending?.Invoke();
    }

    private void StartFade(bool fadeIn, float duration)
    {
        var routine = StartRoutine(Co_Fade(fadeIn, duration));
        // A fade with no length can be over by the time StartRoutine returns. Keeping its handle
        // would make the next call treat a finished fade as a running one.
        _coFullOfScreen = routine.IsDone ? null : routine;
    }

    /// <summary>
    /// Fades in a straight line from the current alpha, so a reversed fade continues without a jump
    /// yet still takes its full duration. Hiding from alpha 0.6 over 0.25 seconds gives, after 0.1
    /// seconds, 0.6 + 0.4 * (0 - 0.6) = 0.36.
    /// </summary>
    private IEnumerator Co_Fade(bool fadeIn, float duration)
    {
        if (fadeIn) _fullOfScreen.Self?.SetActive(true);
        var group = _fullOfScreen.CanvasGroup;
        float b = group?.Alpha ?? 0f;
        float e = fadeIn ? 1f : 0f;
        float t = 0f;
        while (t < duration)
        {
            if (group is not null) group.Alpha = b + t / duration * (e - b);
            yield return null;
            t += Time.DeltaTime;
        }
        // The loop ends once t reaches the duration, before drawing that last step, so the exact
        // end value is set here.
        if (group is not null) group.Alpha = e;
        // Cleared before the callback, so a show or hide made from it finds no fade to interrupt.
        _coFullOfScreen = null;
        // The cover is switched off only after its alpha has reached 0, and before the callback,
        // so the caller finds it already gone.
        if (!fadeIn) _fullOfScreen.Self?.SetActive(false);
        var pending = _doneCallback_fullOfScreen;
        _doneCallback_fullOfScreen = null;
        pending?.Invoke();
    }

    public void ShowPartsOfScreen()
    {
        // Tests the flag and not the alpha, so the indicator may appear while the cover is still
        // fading out.
        if (_isVisibleFullOfScreen || _isVisiblePartsOfScreen) return;
        _isVisiblePartsOfScreen = true;
        _partsOfScreen.Self?.SetActive(true);
        // Angle, scale and rotation go back to their start, because the last show may have stopped
        // at any angle.
        _rotZ_partsOfScreenIcon = 0f;
        if (_partsOfScreen.ThumbnailRtf is { } icon)
        {
            icon.LocalScale = System.Numerics.Vector3.One;
            icon.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        var parts = _settings?.PartsOfScreenInfo;
        // Without this section the indicator is still shown, but its icon does not move.
        if (parts is null) return;
        IEnumerator? routine = parts.DirectingStyle switch
        {
            EPartsOfScreenIconDirectingStyle.Rotation => Co_Rotation(parts.DirectingSpeed),
            EPartsOfScreenIconDirectingStyle.HeartBeat => Co_HeartBeat(),
            _ => null,
        };
        if (routine is not null) _coPartsOfScreen = StartRoutine(routine);
    }

    public void HidePartsOfScreen()
    {
        if (_isVisibleFullOfScreen || !_isVisiblePartsOfScreen) return;
        _isVisiblePartsOfScreen = false;
        if (_coPartsOfScreen is not null) StopRoutine(_coPartsOfScreen);
        _coPartsOfScreen = null;
        _partsOfScreen.Self?.SetActive(false);
    }

    private IEnumerator Co_Rotation(float speed)
    {
        var icon = _partsOfScreen.ThumbnailRtf;
        if (icon is null) yield break;
        while (true)
        {
            // The remainder keeps the sign of the left side, so with a positive speed the angle
            // stays above -360 and at most 0. At speed 1, half a second from -270 gives -450,
            // which is kept as -90, the same direction without a growing number.
            _rotZ_partsOfScreenIcon = (_rotZ_partsOfScreenIcon + Time.DeltaTime * speed * -360f) % 360f;
            icon.LocalRotation = Rot.Euler(0f, 0f, _rotZ_partsOfScreenIcon);
            yield return null;
        }
    }

    private static IEnumerator Co_HeartBeat()
    {
        yield return null;
    }
}

/// <summary>An empty component of the kit's loading test scene.</summary>
public sealed class SimpleLoadingTestMain : Component
{
    protected override void Update()
    {
    }
}

/*
 * Drives the app from start to quit. Awake claims the static singleton, sets frame rate and log
 * filter and hooks error reporting; Start then runs StartSequence on the claimed object, which
 * brings the services up in a fixed order and sets _isInitialized near its end. Steps with a
 * callback poll a flag once a frame, and the remote config and dependency check also have a time
 * budget, so a silent service cannot hold them up. The static routine helpers run on the singleton
 * and work only once it exists and is active.
 */
using System.Collections;
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Platform.Attribution;
using Fellwright.Platform.Cloud;
using Fellwright.Platform.Social;
using Norvane.Ads;
using Norvane.Analytics;
using Norvane.Analytics.DeviceInfo;
using Norvane.Analytics.Session;
using Norvane.BuildTools;
using Norvane.Core.AnalyticsV2;
using Norvane.Statics;
using NvPerformance;

namespace Norvane.Core;

/// <summary>Language codes in the engine's system-language numbering.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Language saves these numbers in the preferences, so renumbering an entry would turn a
    /// player's stored choice into another language.
    /// </summary>
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Hindi = 42,
    Unknown = 43,
}

/// <summary>
/// Apart from Native, each entry stands for the length in pixels of the shorter screen side.
/// </summary>
public enum ResolutionType
{
    Native = 0,
    _540 = 1,
    _720 = 2,
    _900 = 3,
    _1080 = 4,
}

/// <summary>
/// The publisher's persistent app object: loads the profile and sets the process-wide settings
/// when it wakes, brings every service up once per run (one step a frame, waiting where a step
/// must), answers pause, resume and quit, and runs routines for code that is not a component.
/// </summary>
public sealed class App : Component
{
    public const string PREF_LANGUAGE = "sa_l";
    public const string PREF_CHANGED_LANGUAGE = "sa_cl";
    /// <summary>
    /// Unscaled seconds, shared by the wait for the service and the wait for its answer.
    /// </summary>
    public const float RemoteConfigBudgetSeconds = 5f;
    public const float DependencyCheckBudgetSeconds = 15f;
    public const double SendPlayTimeAfterSeconds = 600;

    /// <summary>
    /// Can outlive its object, so it is tested with IsAlive before use.
    /// </summary>
    private static App? singleton;
    /// <summary>
    /// Unknown doubles as "not read from the preferences yet".
    /// </summary>
    private static SystemLanguage _language = SystemLanguage.Unknown;
    private static bool _isInitedFacebook;
    private static Action? _onChangedRemoteConfig;
    /// <summary>
    /// Volatile because the dependency check sets it from a worker thread while other code reads
    /// it.
    /// </summary>
    private static volatile bool _isInitedFirebase;

    /// <summary>The local clock of pause and resume; tests move it.</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>Full name of the statics parser, looked up at start.</summary>
    internal static string ParserTypeName = "Norvane.Statics.Parser";

    // Counts finished continuations, so a test can wait for the worker thread rather than for frames.
    private static int _dependencyAnswers;

    /// <summary>
    /// The volatile read pairs with the Interlocked.Increment in InitFirebase, which runs on a
    /// worker thread.
    /// </summary>
    internal static int DependencyAnswers => Volatile.Read(ref _dependencyAnswers);

    /// <summary>
    /// Gates the work done on resume: until the start sequence has set it, the services used there
    /// may not be up.
    /// </summary>
    [RuntimeOnly] private bool _isInitialized;
    [RuntimeOnly] private DateTime _pausedTime;

    /// <summary>
    /// Puts the static state back to its first values, including the clock and parser name a test
    /// may have replaced, and drops the event's subscribers.
    /// </summary>
    static App() => EngineStatics.RegisterReset(() =>
    {
        singleton = null;
        _language = SystemLanguage.Unknown;
        _isInitedFacebook = false;
        _onChangedRemoteConfig = null;
        _isInitedFirebase = false;
        Clock = () => DateTime.Now;
        ParserTypeName = "Norvane.Statics.Parser";
        _dependencyAnswers = 0;
    });

    /// <summary>
    /// Turns false again when the app object is destroyed, even if the start had finished.
    /// </summary>
    public static bool IsInitialized => singleton.IsAlive() && singleton._isInitialized;

    /// <summary>The analytics and crash-reporting SDK confirmed that its dependencies are available.</summary>
    public static bool IsInitedFirebase
    {
        get => _isInitedFirebase;
        internal set => _isInitedFirebase = value;
    }

    internal static App? Instance => singleton.IsAlive() ? singleton : null;

    /// <summary>
    /// The delegate is static and holds its subscribers, so an object that goes away has to
    /// unsubscribe or it stays reachable and keeps being called.
    /// </summary>
    public static event Action OnChangedRemoteConfig
    {
        add => _onChangedRemoteConfig += value;
        remove => _onChangedRemoteConfig -= value;
    }

    public static SystemLanguage Language
    {
        get
        {
            if (_language == SystemLanguage.Unknown)
            {
                // Nothing stored gives English, and so does a number outside the enum: a stored 99
                // is not defined and is replaced. The result is cached, so the preferences are not
                // read on each call.
                int stored = PlayerPrefs.GetInt(PREF_LANGUAGE, (int)SystemLanguage.English);
                _language = Enum.IsDefined(typeof(SystemLanguage), stored) ? (SystemLanguage)stored : SystemLanguage.English;
            }
            return _language;
        }
        set
        {
            if (value == _language) return;
            _language = value;
            PlayerPrefs.SetInt(PREF_LANGUAGE, (int)value);
            // Saved with the preferences and therefore still set after a restart; nothing in this
            // class clears it.
            IsChangedLanguage = true;
        }
    }

    public static bool IsChangedLanguage
    {
        get => PlayerPrefs.GetInt(PREF_CHANGED_LANGUAGE, 0) == 1;
        set => PlayerPrefs.SetInt(PREF_CHANGED_LANGUAGE, value ? 1 : 0);
    }

    // ----- routines for code that is not a component -----

    public static Routine? Coroutine(IEnumerator routine)
    {
        // An inactive object cannot run routines either. The caller gets null, which
        // CancelCoroutine accepts, so the result can be stored unchecked.
        if (!singleton.IsAlive() || !singleton.SceneObject.ActiveInHierarchy)
        {
            Log.Error("[Norvane.App.Coroutine] no app object runs routines yet");
            return null;
        }
        return singleton.StartRoutine(routine);
    }

    /// <summary>
    /// Does nothing for a null handle or when the app object is gone, so it can be called during
    /// teardown.
    /// </summary>
    public static void CancelCoroutine(Routine? handle)
    {
        if (handle is not null && singleton.IsAlive()) singleton.StopRoutine(handle);
    }

    /// <summary>
    /// Cancels the old routine before the new one starts, so the two never overlap. The slot ends
    /// as null when no routine is given or when Coroutine refuses it.
    /// </summary>
    public static void SwapCoroutine(ref Routine? slot, IEnumerator? routine)
    {
        CancelCoroutine(slot);
        slot = routine is null ? null : Coroutine(routine);
    }

    public static void ReleaseCoroutine(ref Routine? slot)
    {
        CancelCoroutine(slot);
        slot = null;
    }

    public static void RegistDontDestroy()
    {
        if (!singleton.IsAlive()) return;
        // Activated as well as kept, because Coroutine turns work away while the object is
        // inactive.
        singleton.SceneObject.SetActive(true);
        DontDestroyOnLoad(singleton.SceneObject);
    }

    public static void SetResolution(ResolutionType type)
    {
        switch (type)
        {
            case ResolutionType.Native: SetNative(); break;
            case ResolutionType._720: SetResolution(720); break;
            case ResolutionType._900: SetResolution(900); break;
            case ResolutionType._1080: SetResolution(1080); break;
            // Covers _540 and any number outside the enum.
            default: SetResolution(540); break;
        }
    }

    /// <summary>
    /// Scales so that the shorter side becomes resShort and the shape is kept. At 720, a 2160 by
    /// 1080 screen has ratio 0.5 and becomes 1440 by 720, while 1080 by 2160 has ratio 2 and
    /// becomes 720 by 1440. A screen whose shorter side is below resShort is not scaled up.
    /// </summary>
    public static void SetResolution(int resShort)
    {
        // The cast matters: integer division would give 0 for a landscape screen, and the width
        // below is divided by this ratio.
        double ratio = (double)Screen.Height / Screen.Width;
        if (ratio < 1)
        {
            if (Screen.Height >= resShort) Screen.SetResolution((int)(resShort / ratio), resShort, true);
            else SetNative();
        }
        else
        {
            if (Screen.Width >= resShort) Screen.SetResolution(resShort, (int)(ratio * resShort), true);
            else SetNative();
        }
    }

    private static void SetNative() => Screen.SetResolution(Screen.Width, Screen.Height, true);

    // ----- engine moments -----

    protected override void Awake()
    {
        User.Init(true);
        // Release builds drop everything below errors unless the build setting asks for logs;
        // errors still pass, which LogMessageReceiver depends on.
        if (!BuildSetting.IS_DEV && !BuildSetting.IS_ON_DEBUGLOG_AT_RELEASEMODE) Log.FilterLogType = LogType.Error;
        _isInitialized = false;
        Time.TargetFrameRate = 60;
        Time.VSyncCount = 0;
        // The first live object wins. A duplicate destroys its own scene object but still runs the
        // rest of Awake; the check in Start keeps it from running the start sequence.
        if (!singleton.IsAlive()) singleton = this;
        else if (singleton != this) Destroy(SceneObject);
        InitErrorSender();
    }

    private static void InitErrorSender()
    {
        if (BuildSetting.IS_DEV) SlackLogger.Init();
        // One hook a process: a second app object that removes itself must not double every report.
        Log.MessageReceived -= LogMessageReceiver;
        Log.MessageReceived += LogMessageReceiver;
    }

    /// <summary>
    /// Forwards errors and exceptions to crash reporting, and in development builds to the logger
    /// set up by InitErrorSender. Other log types are ignored.
    /// </summary>
    private static void LogMessageReceiver(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        CrashReporting.Log(condition + stackTrace);
        if (BuildSetting.IS_DEV) SlackLogger.Send(condition, stackTrace);
    }

    protected override void Start()
    {
        if (singleton == this) StartRoutine(StartSequence());
    }

    /// <summary>
    /// Brings the services up in order. The bare yields put the steps on separate frames, so the
    /// work is not done in one long frame; yielding a nested routine holds the sequence until that
    /// routine ends.
    /// </summary>
    private IEnumerator StartSequence()
    {
        Log.Info("[Norvane.App.Start] Begin");
        DontDestroyOnLoad(SceneObject);
        yield return null;

        InitSessionManager();
        yield return null;

        InitAdjust();
        yield return null;

        InitFacebook();
        yield return null;

        // Waits for the load callback, so the analytics and ad steps below run after the statics
        // have been loaded or have failed.
        yield return Co_InitStatics();

        Log.Info("[Norvane.App.Start] Proc AudioManager. Use CustomSoundManager");
        yield return null;

        InitAnalytics();
        yield return null;

        yield return Co_InitAdManager();
        yield return null;
        yield return null;

        // Has to stay behind InitFacebook: the call passes nothing on unless the social SDK
        // reports itself initialized.
        SetAdvertiserTrackingEnabled(true);
        yield return null;

        Log.Info("[Norvane.App.Start] Proc RemoteConfig with GameAnalytics. Not USE");
        yield return null;

        yield return Co_UpdateRemoteConfigWithByteBrew();
        yield return Co_InitMobileNotification();
        yield return null;

        Log.Info("[Norvane.App.Start] Proc Firebase. Begin");
        // Started by name, so a search for calls finds no more than this nameof. The sequence
        // waits for it, at most for the length of its budget.
        yield return StartRoutine(nameof(InitFirebase));
        Log.Info("[Norvane.App.Start] Proc Firebase. End");
        // Says that the sequence got this far, not that each service answered: a timeout of the
        // remote config or the dependency check leads here too. IsInitedFirebase tells whether the
        // check succeeded.
        _isInitialized = true;
        yield return null;

        Log.Info("[Norvane.App.Start] End");
        // Not yielded, so it runs beside the app for its ten minutes without delaying the
        // measurement below.
        if (BuildSetting.IS_DEV && !BuildSetting.IS_DeployAll && !Application.IsEditor) StartRoutine(Co_SendPlayTime());
        PerformanceManager.Instance.StartMeasurement();
    }

    private static void InitSessionManager()
    {
        // The tracker and the access date come before DeviceInfoManager, whose callback prints
        // session counts and active days in development builds.
        SessionTimeTracker.Initialize();
        DeviceInstallationInfo.RecordAccessDate();
        DeviceInfoManager.Initialize(OnDeviceInfoInitialized);
    }

    private static void OnDeviceInfoInitialized()
    {
        // Diagnostic output for development builds; other builds leave here.
        if (!BuildSetting.IS_DEV) return;
        var c = CultureInfo.CurrentCulture;
        Log.Info(string.Format(c, "기기 설치일 출력 : {0}", DeviceInstallationInfo.InstallationDate));
        Log.Info("국가 코드 : " + DeviceInfoManager.CountryCode);
        Log.Info("유저 유입 채널 출력 : " + DeviceInstallationInfo.UserAcquisitionChannel);
        Log.Info(string.Format(c, "가입 기준 경과일수 출력 : {0}", DeviceInstallationInfo.GetDaysSinceInstallation()));
        Log.Info(string.Format(c, "접속한 날짜 수 출력 : {0}", DeviceInstallationInfo.GetActiveDaysCount()));
        Log.Info(string.Format(c, "세션 카운트 출력 : {0}", SessionTimeTracker.GetSessionCount()));
        Log.Info(string.Format(c, "누적 플레이 타임 출력 : {0}", SessionTimeTracker.GetTotalPlayTimeSeconds()));
        Log.Info(string.Format(c, "오늘 플레이 타임 출력 : {0}", SessionTimeTracker.GetTodayPlayTimeSeconds()));
        Log.Info(string.Format(c, "누적 유저 플레이 타임 출력 : {0}", SessionTimeTracker.GetUserTotalPlayTimeSeconds()));
    }

    private static void InitAdjust()
    {
        Log.Info("[Norvane.App.InitAdjust] Begin");
        string token = BuildSetting.ADJUST_KEY;
        bool dev = BuildSetting.IS_DEV;
        var go = new SceneObject("Adjust");
        var sdk = go.AddComponent<AttributionSdkObject>();
        DontDestroyOnLoad(go);
        sdk.AppToken = token;
        // Started below with the full configuration; the component must not start it a second time.
        sdk.StartManually = true;
        sdk.Environment = dev ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production;
        sdk.LogLevel = dev ? AttributionLogLevel.Info : AttributionLogLevel.Error;
        // Without a token the object still exists, but the SDK is not started and no advertising
        // id is requested.
        if (string.IsNullOrWhiteSpace(token))
        {
            Log.Warning("[Norvane.App.InitAdjust] Stop. No app token in the build settings; attribution stays off");
            return;
        }
        var config = new AttributionConfig(token, sdk.Environment, false)
        {
            LogLevel = sdk.LogLevel,
            SendInBackground = true,
            EventBufferingEnabled = sdk.EventBuffering,
            LaunchDeferredDeeplink = sdk.LaunchDeferredDeeplink,
            AttributionChanged = OnAdjustAttributionChanged,
        };
        // The secret is optional: text that does not parse leaves the configuration without one,
        // and the SDK starts all the same.
        if (TryParseSecret(BuildSetting.ADJUST_SECRET, out long[] secret)) config.SetAppSecret(secret[0], secret[1], secret[2], secret[3], secret[4]);
        AttributionSdk.Start(config);
        // Asked for after Start; the id reaches DeviceInfoManager through the callback.
        AttributionSdk.GetAdvertisingId(DeviceInfoManager.SetGoogleAdId);
        Log.Info("[Norvane.App.InitAdjust] End");
    }

    /// <summary>Five comma-separated integers, optionally in parentheses and with blanks; anything else is no secret.</summary>
    internal static bool TryParseSecret(string? text, out long[] parts)
    {
        parts = Array.Empty<long>();
        // Text this short cannot hold five fields, so it is turned away before any work.
        if (text is null || text.Length <= 1) return false;
        var cleaned = new string(text.Where(ch => ch != ' ' && ch != '(' && ch != ')').ToArray());
        var fields = cleaned.Split(',');
        // "(1, 2, 3, 4, 5)" is cleaned to "1,2,3,4,5" and gives five fields, while four or six
        // values are refused here.
        if (fields.Length != 5) return false;
        var values = new long[5];
        for (int i = 0; i < 5; i++)
        {
            // An empty field, as in "1,2,,4,5", or a number too large for a long refuses the whole
            // text. parts is assigned after the loop, so a refusal leaves it empty rather than
            // half filled.
            if (!long.TryParse(fields[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i])) return false;
        }
        parts = values;
        return true;
    }

    private static void OnAdjustAttributionChanged(AttributionInfo attribution)
    {
        try
        {
            DeviceInfoManager.SetAdjustId(attribution.Adid);
            // Without a campaign the install counts as unattributed, even if a network was named.
            // With a campaign but no network, the name falls back to "Unattributed" and the
            // campaign is kept.
            if (string.IsNullOrEmpty(attribution.Campaign)) DeviceInstallationInfo.SetUserAcquisitionChannel("Unattributed", "");
            else DeviceInstallationInfo.SetUserAcquisitionChannel(attribution.Network ?? "Unattributed", attribution.Campaign);
        }
        catch (Exception e)
        {
            // Written out here and then passed on; the bare throw keeps the original stack trace.
            Console.Error.WriteLine(e);
            throw;
        }
    }

    private static void InitFacebook()
    {
        if (_isInitedFacebook) return;
        Log.Info("[Norvane.App.InitFacebook] Begin");
        // ActivateApp needs an initialized SDK, so it is either called now or handed over as the
        // callback of Initialize.
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else SocialSdk.Initialize(SocialSdk.ActivateApp);
        Log.Info("[Norvane.App.InitFacebook] End");
        // Records that the initialization was requested, not that it finished; later code asks
        // SocialSdk.IsInitialized instead.
        _isInitedFacebook = true;
    }

    private static IEnumerator Co_InitStatics()
    {
        Log.Info("[Norvane.App.Start] Proc Statics. Begin");
        // The parser is found by name in this assembly, and false makes a missing type come back
        // as null. It must implement IParser and have a public parameterless constructor. If it is
        // missing, the step logs an error and the start goes on without statics.
        var parserType = typeof(App).Assembly.GetType(ParserTypeName, false);
        if (parserType is null || Activator.CreateInstance(parserType) is not IParser parser)
        {
            Log.Error("[Norvane.App.Start] Proc Statics. Fail. Norvane.Statics.Parser is null");
            yield break;
        }
        bool done = false;
        Helper.Init(parser);
        Helper.Load(isSuccess =>
        {
            // Set on failure as well, so a failed load does not block the start; DataBase is then
            // just not marked as initialized.
            done = true;
            if (isSuccess) DataBase.SetInitialized();
        });
        while (!done) yield return null;
        Log.Info("[Norvane.App.Start] Proc Statics. End");
    }

    private static void InitAnalytics()
    {
        Log.Info("[Norvane.App.Start] Proc Analytics v2. Begin");
        AnalyticsSender.Init();
        Log.Info("[Norvane.App.Start] Proc Analytics v2. End");
    }

    private static IEnumerator Co_InitAdManager()
    {
        Log.Info("[Norvane.App.Start] Proc AdManager. Begin");
        bool done = false;
        // The flag also covers a callback that arrives inside Init itself: the loop below then
        // ends without waiting a frame.
        AdManager.Init(() => done = true);
        while (!done) yield return null;
        Log.Info("[Norvane.App.Start] Proc AdManager. End");
    }

    private static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        Log.Info("[Norvane.App.SetAdvertiserTrackingEnabled] Begin | enabled: " + enabled);
        // Skipped while the SDK is not ready; the value is not kept for later.
        if (SocialSdk.IsInitialized) SocialSdk.SetAdvertiserTrackingEnabled(enabled);
        Log.Info("[Norvane.App.SetAdvertiserTrackingEnabled] Proc | audience network: not used");
        Log.Info("[Norvane.App.SetAdvertiserTrackingEnabled] End | enabled: " + enabled);
    }

    /// <summary>
    /// Start and stop must name the same trace, and each way out of the routine below has to stop
    /// it.
    /// </summary>
    private const string RemoteConfigTrace = "NV_RemoteConfig_b";

    private static IEnumerator Co_UpdateRemoteConfigWithByteBrew()
    {
        FirebasePerformance.StartTrace(RemoteConfigTrace);
        Log.Info("[Norvane.App.Co_UpdateRemoteConfigWithByteBrew] Begin");
        ByteBrewABTestHelper.Init();
        // One budget for the service's start and its answer together.
        float budget = RemoteConfigBudgetSeconds;
        // If the service takes 3.5 of the 5 seconds to start, 1.5 remain for the fetch. Unscaled
        // time keeps the budget running when the game's time scale is 0.
        while (!ByteBrewABTestHelper.IsInited)
        {
            yield return null;
            budget -= Time.UnscaledDeltaTime;
            if (budget < 0f)
            {
                Log.Info("[Norvane.App.Co_UpdateRemoteConfigWithByteBrew] Stop | time out while the service starts");
                FirebasePerformance.StopTrace(RemoteConfigTrace);
                yield break;
            }
        }
        Log.Info("[Norvane.App.Co_UpdateRemoteConfigWithByteBrew] Proc | the service is ready, fetching");
        bool answered = false;
        // The callback can outlive this routine: after a timeout nobody reads answered any more,
        // but the subscribers are still told of a change.
        ByteBrewABTestHelper.UpdateRemoveConfig(isChanged =>
        {
            answered = true;
            Log.Info("[Norvane.App.Co_UpdateRemoteConfigWithByteBrew] Proc | isChanged: " + isChanged);
            // A late answer still counts: the rows changed, so whoever copied a value must hear it.
            if (isChanged) _onChangedRemoteConfig?.Invoke();
        });
        while (!answered)
        {
            yield return null;
            budget -= Time.UnscaledDeltaTime;
            if (budget < 0f)
            {
                Log.Info("[Norvane.App.Co_UpdateRemoteConfigWithByteBrew] Stop | time out while fetching");
                Log.Info("[Norvane.App.Co_UpdateRemoteConfigWithByteBrew] End");
                FirebasePerformance.StopTrace(RemoteConfigTrace);
                yield break;
            }
        }
        Log.Info("[Norvane.App.Co_UpdateRemoteConfigWithByteBrew] End");
        FirebasePerformance.StopTrace(RemoteConfigTrace);
    }

    private static IEnumerator Co_InitMobileNotification()
    {
        Log.Info("[Norvane.App.Start] Proc MobileNotification. Not USE");
        // Ends at once; the statement is what makes the method an iterator that the sequence can
        // yield.
        yield break;
    }

    /// <summary>Written by the dependency check's continuation on a worker thread, polled on the main thread.</summary>
    private sealed class WaitFlag
    {
        /// <summary>
        /// Volatile, so the polling loop sees the write. The check's result is stored before it, so
        /// whoever sees Done as true also sees the result.
        /// </summary>
        public volatile bool Done;
    }

    /// <summary>
    /// Waits for the dependency check, but no longer than its budget. The continuation stays
    /// attached after a timeout, so a late success still sets IsInitedFirebase.
    /// </summary>
    private IEnumerator InitFirebase()
    {
        float budget = DependencyCheckBudgetSeconds;
        var wait = new WaitFlag();
        CloudApp.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // Reading Result of a faulted or cancelled task would throw inside the continuation
            // and Done would never be set, so those cases become UnavailableOther.
            var status = task.Status == TaskStatus.RanToCompletion ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available) _isInitedFirebase = true;
            else Log.Error("[Norvane.App.InitFirebase] Could not resolve all dependencies: " + status);
            wait.Done = true;
            // Comes last, so a test that sees the count rise finds the flag and the result already
            // written.
            Interlocked.Increment(ref _dependencyAnswers);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        while (!wait.Done)
        {
            budget -= Time.UnscaledDeltaTime;
            if (budget < 0f)
            {
                Log.Info("[Norvane.App.InitFirebase] Stop | time out, the start goes on without the check");
                yield break;
            }
            yield return null;
        }
        yield return null;
    }

    private static IEnumerator Co_SendPlayTime()
    {
        // Checked before the wait: an empty or placeholder address is off, said once, and never resolved.
        if (!BuildSetting.IsRealAddress(BuildSetting.FIREBASE_URL, out var root) || root is null)
        {
            Log.Info("[Norvane.App.Co_SendPlayTime] Stop | no database address in the build settings (empty or a placeholder): the play-time upload is off");
            yield break;
        }
        double played = 0;
        // Adds up unscaled frame time and goes on after 600 seconds, ten minutes. The upload
        // happens once for each start of this routine.
        while (played < SendPlayTimeAfterSeconds)
        {
            played += Time.UnscaledDeltaTime;
            yield return null;
        }
        // Any platform other than Android is filed as ios.
        string platform = Application.Platform == RuntimePlatform.Android ? "aos" : "ios";
        // For com.sample.game in version 1.2.3 on Android this gives
        // test_log/com_sample_game/aos/1_2_3.json. The dots are replaced because Firebase database
        // keys may not contain them.
        string path = "test_log/" + Application.Identifier.Replace('.', '_') + "/" + platform + "/" + Application.Version.Replace('.', '_') + ".json";
        // Just scheme and host of the configured address are kept, so a path or query in it does
        // not end up in the target.
        var target = new Uri(new Uri(root.GetLeftPart(UriPartial.Authority) + "/"), path);
        // Not awaited: the routine ends here while the request runs on, and PutAsync handles
        // network failures and timeouts itself.
        _ = PutAsync(target);
    }

    private static async Task PutAsync(Uri target)
    {
        try
        {
            // HttpClient reports its timeout as TaskCanceledException, which is why the filter
            // below names that type beside HttpRequestException.
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var body = new StringContent("1");
            using var _ = await client.PutAsync(target, body).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The ping is best effort; its answer is never read.
        }
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        Log.Info("[Norvane.App.OnApplicationPause] Begin | pauseStatus: " + pauseStatus);
        if (pauseStatus)
        {
            SessionTimeTracker.Pause();
            PerformanceManager.Instance.Pause();
            // Kept for the resume branch, which measures the absence from it.
            _pausedTime = Clock();
        }
        else
        {
            SessionTimeTracker.Resume();
            PerformanceManager.Instance.Resume();
            double away = (Clock() - _pausedTime).TotalSeconds;
            // An absence of up to 5 seconds has no further effect. After 30 seconds the social SDK
            // is activated again; after 120 an interstitial is also asked for, if pause ads are
            // enabled.
            if (away > 5 && _isInitialized)
            {
                if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
                if (AdManager.EnablePauseAd && away > 90)
                {
                    // Sent before the ad is requested, so the prompt is recorded whether or not an
                    // ad appears.
                    AnalyticsSender.AdsInterstitialEvent.Prompt("paused");
                    AdManager.ShowInterstitialByCondition(null, "paused");
                }
            }
        }
        Log.Info("[Norvane.App.OnApplicationPause] End | pauseStatus: " + pauseStatus);
    }

    protected override void OnApplicationQuit()
    {
        SessionTimeTracker.Quit();
        Norvane.Analytics.Server.Logger.Quit();
    }

    protected override void OnDestroy()
    {
        // A duplicate that removes itself passes through here too and must not clean up the
        // measurement the surviving app object is using.
        if (singleton == this) PerformanceManager.Instance.Cleanup();
    }
}

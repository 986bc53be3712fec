using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using TaviGames.Monetization;
using TaviGames.Services;

namespace Fellwright.Analytics.EventInvokers;

/// <summary>The unlockables of the game's linear progression, in the order it unlocks them.</summary>
public sealed class AnalyticsObjecUnlockLinearProgressionDefinitionSO : DataAsset
{
    internal List<string> _unlockableIds = new();

    /// <summary>The 1-based place of the id in the progression, 0 when it is not part of it.</summary>
    public int GetUnlockableOrder(string unlockableId)
    {
        int index = _unlockableIds.IndexOf(unlockableId);
        return index + 1;
    }
}

/// <summary>Reports the ad facade's rewarded and interstitial completions with the caller's id.</summary>
public sealed class AnalyticsInvoker_Ads : Component
{
    [RuntimeOnly] private IAdsService? _ads;
    [RuntimeOnly] private Action<string>? _onRewarded;
    [RuntimeOnly] private Action<string>? _onInterstitial;

    protected override void OnEnable()
    {
        _ads = ServiceLocator.Get<IAdsService>();
        if (_ads is null) return;
        _ads.RewardedAdShown += _onRewarded ??= OnRewardedAdShown;
        _ads.InterstitialAdShown += _onInterstitial ??= OnInterstitialAdShown;
    }

    protected override void OnDisable()
    {
        if (_ads is null) return;
        _ads.RewardedAdShown -= _onRewarded;
        _ads.InterstitialAdShown -= _onInterstitial;
        _ads = null;
    }

    private static void OnRewardedAdShown(string callerId) => AnalyticsChannel.LogRewardedAdShown(callerId);

    private static void OnInterstitialAdShown(string callerId) => AnalyticsChannel.LogInterstitialAdShown(callerId);
}

/// <summary>Reports the start of play once, when the level's invoker starts.</summary>
public sealed class AnalyticsInvoker_ApplicationState : Component
{
    protected override void Start() => AnalyticsChannel.LogGameplayStarted();
}

/// <summary>Reports the average frame rate once per interval of real time.</summary>
public sealed class AnalyticsInvoker_AverageFps : Component
{
    internal float _logIntervalSeconds = 60f;
    [RuntimeOnly] private int _frames;
    [RuntimeOnly] private double _timer;

    protected override void Update()
    {
        IncrementCounters();
        if (_timer < _logIntervalSeconds) return;
        AnalyticsChannel.LogAverageFPS(RoundedAverage(_frames, _timer));
        ResetCounters();
    }

    /// <summary>Frames over seconds as a 32-bit float, rounded with halves to the even neighbour.</summary>
    internal static int RoundedAverage(int frames, double seconds) => (int)MathF.Round((float)(frames / seconds), MidpointRounding.ToEven);

    // Unscaled: a rate measured in game time is wrong at any time scale but 1, and infinite while paused.
    public void IncrementCounters()
    {
        _timer += Time.UnscaledDeltaTime;
        _frames++;
    }

    public void ResetCounters()
    {
        _timer = 0;
        _frames = 0;
    }
}

/// <summary>Reports every unlock, with its place when it belongs to the linear progression.</summary>
public sealed class AnalyticsInvoker_ObjectUnlock : Component
{
    internal AnalyticsObjecUnlockLinearProgressionDefinitionSO? _linearProgressionDefinition;
    [RuntimeOnly] private Action<ObjectUnlockEventArgs>? _onUnlocked;

    protected override void Start() => UnlockableManager.SubscribeToUnlockEvent(_onUnlocked ??= OnUnlocked);

    protected override void OnDestroy()
    {
        if (_onUnlocked is not null) UnlockableManager.UnsubscribeToUnlockEvent(_onUnlocked);
    }

    private void OnUnlocked(ObjectUnlockEventArgs args)
    {
        int order = _linearProgressionDefinition?.GetUnlockableOrder(args.Guid) ?? 0;
        AnalyticsChannel.LogObjectUnlocked(new AnalyticsObjectUnlockEventArgs(args, order >= 1 ? order : null));
    }
}

/// <summary>Reports each full minute of play since the level was loaded.</summary>
public sealed class AnalyticsInvoker_PlayTime : Component
{
    public const float MinuteSeconds = 60f;

    [RuntimeOnly] private float _timer;
    [RuntimeOnly] private int _playTimeMinutes;

    protected override void Update()
    {
        IncrementTimer();
        if (_timer < MinuteSeconds) return;
        ResetTimer();
        _playTimeMinutes++;
        LogPlayTime();
    }

    public void IncrementTimer() => _timer += Time.DeltaTime;

    public void ResetTimer() => _timer = 0f;

    public void LogPlayTime() => AnalyticsChannel.LogPlayTimeReached(_playTimeMinutes);
}

/// <summary>Reports each quest's beginning and claim.</summary>
public sealed class AnalyticsInvoker_QuestEvents : Component
{
    [RuntimeOnly] private Action<QuestStatusEventArgs>? _onQuest;

    protected override void Awake()
    {
        _onQuest = LogQuestEvent;
        QuestSystem.OnQuestBegin += _onQuest;
        QuestSystem.OnQuestClaim += _onQuest;
    }

    protected override void OnDestroy()
    {
        if (_onQuest is null) return;
        QuestSystem.OnQuestBegin -= _onQuest;
        QuestSystem.OnQuestClaim -= _onQuest;
    }

    public void LogQuestEvent(QuestStatusEventArgs args) => AnalyticsChannel.LogQuestStatus(args);
}

/// <summary>Reports each tutorial step's start and completion.</summary>
public sealed class AnalyticsInvoker_TutorialEvents : Component
{
    [RuntimeOnly] private Action<TutorialStatusEventArgs>? _onStep;

    protected override void Awake()
    {
        if (TutorialSystem.Instance is not { } tutorial) return;
        _onStep ??= LogTutorialEvent;
        tutorial.OnStepBegin += _onStep;
        tutorial.OnStepComplete += _onStep;
    }

    protected override void OnDestroy()
    {
        if (_onStep is null || TutorialSystem.Instance is not { } tutorial) return;
        tutorial.OnStepBegin -= _onStep;
        tutorial.OnStepComplete -= _onStep;
    }

    public void LogTutorialEvent(TutorialStatusEventArgs args) => AnalyticsChannel.LogTutorialStatus(args);
}

/// <summary>Reports every stat upgrade.</summary>
public sealed class AnalyticsInvoker_UpgradeEvents : Component
{
    [RuntimeOnly] private StatUpgradeEventsChannel.UpgradeEventHandler? _onUpgrade;

    protected override void Awake() => StatUpgradeEventsChannel.UpgradeEvent += _onUpgrade = OnUpgrade;

    protected override void OnDestroy()
    {
        if (_onUpgrade is not null) StatUpgradeEventsChannel.UpgradeEvent -= _onUpgrade;
    }

    private static void OnUpgrade(StatUpgradeEventArgs args) => AnalyticsChannel.LogStatUpgrade(args);
}

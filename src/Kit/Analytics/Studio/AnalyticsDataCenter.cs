using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Analytics;

/// <summary>The level's play time that every studio design event carries, kept in the level's own database.</summary>
/// <remarks>
/// Started after the save store and before the level's managers (the tutorial, the quests), whose own
/// start raises their first events: those must carry the stored play time, not the empty record's 0.
/// </remarks>
[ExecutionOrder(-205)]
public sealed class AnalyticsDataCenter : Singleton<AnalyticsDataCenter>
{
    public const string TOTAL_PLAY_TIME_KEY = "__analytics_data";

    /// <summary>The saved record: seconds of play in this level.</summary>
    [Serializable]
    public sealed class AnalyticsData
    {
        public float TotalPlayTime;
    }

    [RuntimeOnly] private AnalyticsData _data = new();
    // Summed in double: a float stops taking a 1/60 s frame after about 146 hours.
    [RuntimeOnly] private double _playTime;
    [RuntimeOnly] private Action? _save;

    public static AnalyticsDataCenter? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The current level's play time in seconds; fails without a data center in the scene.</summary>
    public static float TotalPlayTime =>
        Instance?._data.TotalPlayTime ?? throw new InvalidOperationException("No AnalyticsDataCenter in the scene");

    protected override void Start()
    {
        if (_instance != this) return;
        _data = Slot.TryDownload(out var saved) && saved is not null ? saved : new AnalyticsData();
        _playTime = _data.TotalPlayTime;
        SaveManager.OnUpload += _save ??= Save;
    }

    protected override void OnDestroy()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
    }

    protected override void Update()
    {
        _playTime += Time.DeltaTime;
        _data.TotalPlayTime = (float)_playTime;
    }

    // The level's play time, in the level's database.
    private static readonly SaveSlot<AnalyticsData> Slot = new(TOTAL_PLAY_TIME_KEY);

    private void Save() => Slot.Upload(_data);
}

using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace TaviGames.Monetization;

/// <summary>
/// The player's total play time and number of app starts, which ad features read to hold back
/// offers from new players. Kept in the database shared by every level.
/// </summary>
public class MonetizationDataCenter : Singleton<MonetizationDataCenter>
{
    public const string DATA_SAVE_KEY = "monetizationData";
    public const int DatabaseId = 0;

    /// <summary>The saved record, by field name.</summary>
    [Serializable]
    public sealed class MonetizationData
    {
        public float TotalPlayTime;
        public int SessionNumber;
    }

    [RuntimeOnly] private MonetizationData _monetizationData = new();
    [RuntimeOnly] private Action? _save;
    // Summed in double: a float stops taking a 1/60 s frame after about 146 hours.
    [RuntimeOnly] private double _playTime;

    // Each level brings its own data center; a run counts as one session however many levels it loads.
    private static bool _sessionCounted;

    static MonetizationDataCenter() => EngineStatics.RegisterReset(() => _sessionCounted = false);

    public static MonetizationDataCenter? Instance => _instance.IsAlive() ? _instance : null;

    public static float TotalPlayTime => Instance?._monetizationData.TotalPlayTime ?? 0f;

    public static int SessionNumber => Instance?._monetizationData.SessionNumber ?? 0;

    public static bool IsFirstSession => SessionNumber == 1;

    protected override void Awake()
    {
        base.Awake();
        if (_instance != this) return;
        Load();
        _save = Save;
        SaveManager.OnUpload += _save;
        if (_sessionCounted) return;
        _sessionCounted = true;
        IncrementSessionNumber();
    }

    protected override void OnDestroy()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
    }

    protected override void Update()
    {
        _playTime += Time.DeltaTime;
        _monetizationData.TotalPlayTime = (float)_playTime;
    }

    public void Save() => SaveManager.Upload(DATA_SAVE_KEY, _monetizationData, DatabaseId);

    public void Load()
    {
        _monetizationData = SaveManager.TryDownload(DATA_SAVE_KEY, out MonetizationData? saved, DatabaseId) && saved is not null ? saved : new MonetizationData();
        _playTime = _monetizationData.TotalPlayTime;
    }

    public void IncrementSessionNumber() => _monetizationData.SessionNumber++;
}

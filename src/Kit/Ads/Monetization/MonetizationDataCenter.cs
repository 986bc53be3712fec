using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace TaviGames.Monetization;

/// <summary>
/// The player's total play time and number of app starts, which ad features read to hold back
/// offers from new players. Kept in the database shared by every level; one live instance a run,
/// on an object of its own that outlives scene loads.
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

    public static MonetizationDataCenter? Instance => _instance.IsAlive() ? _instance : null;

    public static float TotalPlayTime => Instance?._monetizationData.TotalPlayTime ?? 0f;

    public static int SessionNumber => Instance?._monetizationData.SessionNumber ?? 0;

    public static bool IsFirstSession => SessionNumber == 1;

    // A later level's copy stops right after the base wake has destroyed it: it must not load over the
    // live record, subscribe a second save or count a session. The upload event is static, so the one
    // subscription serves every level's save manager.
    protected override void Awake()
    {
        base.Awake();
        if (_instance != this) return;
        Load();
        DontDestroyOnLoad(SceneObject);
        _save = Save;
        SaveManager.OnUpload += _save;
        IncrementSessionNumber();
    }

    protected override void OnDestroy()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
        _save = null;
    }

    protected override void Update()
    {
        if (_instance != this) return;
        _playTime += Time.DeltaTime;
        _monetizationData.TotalPlayTime = (float)_playTime;
    }

    private static readonly SaveSlot<MonetizationData> Slot = new(DATA_SAVE_KEY, DatabaseId);

    public void Save() => Slot.Upload(_monetizationData);

    public void Load()
    {
        _monetizationData = Slot.TryDownload(out var saved) && saved is not null ? saved : new MonetizationData();
        _playTime = _monetizationData.TotalPlayTime;
    }

    public void IncrementSessionNumber() => _monetizationData.SessionNumber++;
}

using System.Globalization;
using Fellwright.Engine;
using Fellwright.Forest;
using SaveSystem;

namespace Fellwright.Ads;

/// <summary>
/// The cooldown both rewarded buttons and the plain cooldown display share: the remaining time,
/// its text, the two looks, and the saved flag and seconds in the level's database.
/// </summary>
[Serializable]
public sealed class RVCooldown
{
    public float _intervalDuration;
    public bool _canSaveInterval;
    public string _intervalSaveKey = string.Empty;
    public string _cooldownSaveKey = string.Empty;
    /// <summary>Also saves when the seconds were saved, so the time away counts down the cooldown.</summary>
    public bool _recordsTime;
    public SceneObject? _buttonContentObject;
    public SceneObject? _buttonCooldownObject;
    public TextLabel? _timerText;
    [RuntimeOnly] private float _intervalTimer;
    [RuntimeOnly] private bool _buttonOnCooldown;
    [RuntimeOnly] private int _drawnSecond = int.MinValue;
    [RuntimeOnly] private Action? _save;
    [RuntimeOnly] private int _databaseId = -1;
    [RuntimeOnly] private SaveSlot<float>? _intervalSlot;
    [RuntimeOnly] private SaveSlot<bool>? _cooldownSlot;
    [RuntimeOnly] private SaveSlot<long>? _recordedTimeSlot;

    public bool OnCooldown { get => _buttonOnCooldown; set => _buttonOnCooldown = value; }

    public float Timer
    {
        get => _intervalTimer;
        set
        {
            _intervalTimer = value;
            Draw();
        }
    }

    /// <summary>The form follows the configured length, not the time left: a 2-hour cooldown with 5 minutes left reads 00:05:00.</summary>
    public static string Format(float seconds, float duration)
    {
        double t = seconds;
        int minutes = (int)Math.Floor(t % 3600d / 60d), secs = (int)Math.Floor(t % 60d);
        return duration >= 3600f
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)Math.Floor(t / 3600d), minutes, secs)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
    }

    // The text changes once a second: formatting every frame would allocate a string a frame.
    private void Draw()
    {
        if (_timerText is null) return;
        int second = (int)Math.Floor(_intervalTimer);
        if (second == _drawnSecond) return;
        _drawnSecond = second;
        _timerText.Text = Format(_intervalTimer, _intervalDuration);
    }

    /// <summary>
    /// The database of the level the owner lives in, taken while its level runs: as a level unloads
    /// for the next, its manager may already be gone and the default database be the next level's.
    /// </summary>
    private int Database
    {
        get
        {
            if (_databaseId < 0) _databaseId = ForestManager.DataBaseId;
            return _databaseId;
        }
    }

    /// <summary>The owner's wake: the full length drawn, then the saved state, saved again at every upload.</summary>
    public void Wake()
    {
        Timer = _intervalDuration;
        if (!_canSaveInterval) return;
        Restore();
        _save = Save;
        SaveManager.OnUpload += _save;
    }

    public void Sleep()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
        _save = null;
    }

    /// <summary>The saved flag, and the saved seconds only for a button that was on cooldown.</summary>
    public void Restore()
    {
        if (!_canSaveInterval) return;
        if (CooldownSlot.TryDownload(out bool onCooldown)) _buttonOnCooldown = onCooldown;
        if (!_buttonOnCooldown || !IntervalSlot.TryDownload(out float seconds)) return;
        Timer = Math.Max(seconds, 0f);
        if (!_recordsTime || !RecordedTimeSlot.TryDownload(out long recorded)) return;
        Timer = Remaining(_intervalTimer, _intervalDuration, DateTime.FromBinary(recorded), DateTime.UtcNow);
        if (_intervalTimer > 0f) return;
        _buttonOnCooldown = false;
        Timer = 0f;
    }

    public string RecordedTimeKey => "LastRecordedTime_" + _intervalSaveKey;

    // The button's members, in the database of the level it woke in; a caller may give it new keys.
    private SaveSlot<float> IntervalSlot => MakeSlots()._intervalSlot!;
    private SaveSlot<bool> CooldownSlot => MakeSlots()._cooldownSlot!;
    private SaveSlot<long> RecordedTimeSlot => MakeSlots()._recordedTimeSlot!;

    private RVCooldown MakeSlots()
    {
        if (!ReferenceEquals(_intervalSlot?.Key, _intervalSaveKey))
        {
            _intervalSlot = new SaveSlot<float>(_intervalSaveKey, () => Database);
            _recordedTimeSlot = new SaveSlot<long>(RecordedTimeKey, () => Database);
        }
        if (!ReferenceEquals(_cooldownSlot?.Key, _cooldownSaveKey)) _cooldownSlot = new SaveSlot<bool>(_cooldownSaveKey, () => Database);
        return this;
    }

    /// <summary>
    /// The seconds left after the time away. A clock set back counts as no time away, and the
    /// result never exceeds the cooldown's length, so changing the clock cannot lengthen it.
    /// </summary>
    public static float Remaining(float saved, float duration, DateTime recordedUtc, DateTime nowUtc)
    {
        double away = Math.Max((nowUtc.ToUniversalTime() - recordedUtc.ToUniversalTime()).TotalSeconds, 0d);
        return (float)Math.Clamp(saved - away, 0d, Math.Max(duration, 0f));
    }

    /// <summary>Nothing at or below zero; a button not on cooldown saves its full length and false.</summary>
    public void Save()
    {
        if (!_canSaveInterval) return;
        if (_recordsTime)
        {
            if (string.IsNullOrEmpty(_intervalSaveKey)) return;
            if (_intervalTimer > 0f) IntervalSlot.Upload(_intervalTimer);
            CooldownSlot.Upload(_buttonOnCooldown);
            // ToBinary of a UTC time: the ticks with bit 62 set.
            RecordedTimeSlot.Upload(DateTime.UtcNow.ToBinary());
            return;
        }
        if (_intervalTimer <= 0f) return;
        IntervalSlot.Upload(_intervalTimer);
        CooldownSlot.Upload(_buttonOnCooldown);
    }

    public void ShowLooks()
    {
        _buttonContentObject?.SetActive(!_buttonOnCooldown);
        _buttonCooldownObject?.SetActive(_buttonOnCooldown);
    }

    /// <summary>Counts a running cooldown down; true on the frame it ends (the timer is back at its full length).</summary>
    public bool Tick(float deltaTime)
    {
        if (!_buttonOnCooldown) return false;
        Timer = _intervalTimer - deltaTime;
        if (_intervalTimer > 0f) return false;
        _buttonOnCooldown = false;
        Timer = _intervalDuration;
        return true;
    }
}

/// <summary>
/// A button that shows a rewarded video through the game's manager and, after a success, goes on a
/// cooldown that can be saved. Interactable only while switched on, off cooldown and a video was
/// ready at the manager's last poll.
/// </summary>
public sealed class FellwrightRVButton : Component
{
    internal bool _canCheckInteractability = true;
    internal bool _hasTimer = true;
    internal bool _canLog;
    internal bool _hasCustomEventId;
    internal string _customId = string.Empty;
    internal bool _showAd = true;
    public RVCooldown _cooldown = new();
    public EngineEvent _onSuccess = new();
    public EngineEvent _onFail = new();
    internal Button? _button;
    [RuntimeOnly] private string _eventId = string.Empty;
    [RuntimeOnly] private bool _enabled = true;
    [RuntimeOnly] private Action? _click;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            UpdateState();
        }
    }

    public float Timer { get => _cooldown.Timer; set => _cooldown.Timer = value; }

    public bool OnCooldown => _cooldown.OnCooldown;

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        _click = ShowRV;
        _button?.OnClick.AddListener(_click);
        _onSuccess.AddListener(GoOnCooldown);
        _cooldown.Wake();
    }

    protected override void OnDestroy()
    {
        if (_click is not null) _button?.OnClick.RemoveListener(_click);
        _cooldown.Sleep();
    }

    protected override void Update()
    {
        UpdateState();
        _cooldown.Tick(Time.DeltaTime);
    }

    private void UpdateState()
    {
        if (!_canCheckInteractability || _button is null) return;
        bool ready = FellwrightRewardedsManager.Instance is { HasRewardedVideo: true };
        if (_hasTimer)
        {
            _button.Interactable = _enabled && !_cooldown.OnCooldown && ready;
            _cooldown.ShowLooks();
        }
        else _button.Interactable = _enabled && ready;
    }

    public void ShowRV()
    {
        if (_cooldown.OnCooldown || !_showAd) return;
        string callerId = !string.IsNullOrEmpty(_eventId) && _canLog ? (!string.IsNullOrEmpty(_customId) ? _customId : _eventId) : string.Empty;
        if (string.IsNullOrEmpty(callerId)) callerId = "None";
        FellwrightRewardedsManager.Instance?.ShowRewardedVideo(callerId, _onSuccess, _onFail);
    }

    public void PrepareForLog(string logStr)
    {
        if (_canLog) _eventId = logStr;
    }

    public void GoOnCooldown()
    {
        if (_hasTimer) _cooldown.OnCooldown = true;
    }

    public void SaveInterval() => _cooldown.Save();
}

/// <summary>A cooldown display with saved state for any button.</summary>
public sealed class CooldownHandler : Component
{
    public RVCooldown _cooldown = new();

    public float Timer { get => _cooldown.Timer; set => _cooldown.Timer = value; }

    public bool OnCooldown => _cooldown.OnCooldown;

    protected override void Awake() => _cooldown.Wake();

    protected override void OnDestroy() => _cooldown.Sleep();

    protected override void OnEnable()
    {
        _cooldown.Restore();
        _cooldown.ShowLooks();
    }

    protected override void OnDisable() => _cooldown.Save();

    protected override void Update()
    {
        if (_cooldown.Tick(Time.DeltaTime)) _cooldown.ShowLooks();
    }

    public void GoOnCooldown()
    {
        _cooldown.OnCooldown = true;
        _cooldown.ShowLooks();
    }

    public void SetCooldownObjects(bool isOnCooldown)
    {
        _cooldown.OnCooldown = isOnCooldown;
        _cooldown.ShowLooks();
    }

    public void SaveInterval() => _cooldown.Save();

    /// <summary>The keys a designer stores once: "rvInterval_" and "rvCooldown_" with seven characters of two fresh guids.</summary>
    public void GenerateGuid()
    {
        _cooldown._intervalSaveKey = "rvInterval_" + Guid.NewGuid().ToString("D")[..7];
        _cooldown._cooldownSaveKey = "rvCooldown_" + Guid.NewGuid().ToString("D")[..7];
    }
}

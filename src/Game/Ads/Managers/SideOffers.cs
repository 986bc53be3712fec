/*
 * Runs the side offers as a cycle between a shared holder asset and the boxes registered with it.
 * Each box registers in Awake and switches itself off; on the next update the holder picks one at
 * random, wakes it and lets it be used. That box's Update then waits, slides the box in and counts
 * its display time down. Hiding asks the holder for a successor before the slide out, and the end
 * of the slide asks again if none was found. The settings' IsActive flag, shared with the world
 * pickups, keeps boxes from being chosen while it is set.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using TaviGames.Monetization.RewardedAds;
using TaviGames.TweenExtensions;

namespace Fellwright.Ads;

/// <summary>The side offers of the scene, of which one at a time is in play, chosen at random.</summary>
public class ActiveUIRVOffersHolderSO : DataAsset
{
    [RuntimeOnly] private readonly List<UI_RVOfferDisplay> _offersList = new();
    [RuntimeOnly] private bool _requestedActivateRandomOffer;
    [RuntimeOnly] private UI_RVOfferDisplay? _activeOffer;
    [RuntimeOnly] private Action? _activateRandom;

    public UI_RVOfferDisplay? ActiveOffer => _activeOffer;
    public int Count => _offersList.Count;

    public void Register(UI_RVOfferDisplay box)
    {
        if (!_offersList.Contains(box)) _offersList.Add(box);
        // Called on each registration, but only the first one schedules a choice, and that choice
        // waits for the next update so boxes waking in the same frame can all be candidates.
        TryActivateRandomOfferAtStart();
    }

    public void Unregister(UI_RVOfferDisplay box)
    {
        if (!_offersList.Remove(box)) return;
        if (ReferenceEquals(_activeOffer, box)) _activeOffer = null;
        // An empty list re-arms the first choice, so boxes that register later get one scheduled
        // again.
        if (_offersList.Count == 0) _requestedActivateRandomOffer = false;
    }

    public void TryActivateRandomOfferAtStart()
    {
        if (_requestedActivateRandomOffer) return;
        _requestedActivateRandomOffer = true;
        DelayedAction.ExecuteOnNextUpdate(_activateRandom ??= ActivateRandomOffer);
    }

    public void ActivateRandomOffer()
    {
        var previous = _activeOffer;
        // Withdrawn before the search, so the previous box stays unusable when nobody qualifies.
        // It also remains the active offer then, which is how OfferHidden recognises it and tries
        // again.
        previous?.UpdateCanUseStatus(false);
        UI_RVOfferDisplay? chosen = null;
        int candidates = 0;
        foreach (var box in _offersList)
        {
            if (ReferenceEquals(box, previous) || !box.CanActivate) continue;
            // Uniform over the candidates in one pass: the n-th replaces the choice with chance 1/n.
            if (Rng.Range(0, ++candidates) == 0) chosen = box;
        }
        // Never the same box twice in a row while another qualifies; alone, it comes back once it has slid out.
        if (chosen is null && previous is not null && previous.CanActivate && previous.IsFullyHidden && _offersList.Contains(previous)) chosen = previous;
        if (chosen is null) return;
        _activeOffer = chosen;
        // The box switched its own scene object off in Awake or when it last hid, and its Update,
        // which runs the waiting time, needs it on.
        chosen.SceneObject.SetActive(true);
        chosen.UpdateCanUseStatus(true);
    }

    /// <summary>A box finished sliding out: with none in play, it or another may come into play now.</summary>
    public void OfferHidden(UI_RVOfferDisplay box)
    {
        // CanUse is false here only when the choice made at the start of the slide found no
        // successor; otherwise the box in play is left alone.
        if (ReferenceEquals(_activeOffer, box) && !box.CanUse) ActivateRandomOffer();
    }
}

/// <summary>The side offers' timings; their shared flag is the world pickups'.</summary>
public class RewardedAdUIOfferPickupControllerSettingsSO : DataAsset
{
    /// <summary>
    /// Seconds a box stays on show, while ActivationDuration is the wait before it slides in. With
    /// the defaults a chosen box waits 40 seconds and then shows for 12.
    /// </summary>
    public float DisableAfterActivatedDelay = 12f;
    public float ActivationDuration = 40f;
    internal RewardedAdPickupControllerSettingsSO? _settings;

    public bool IsActive
    {
        get => _settings is { IsActive: true };
        set
        {
            if (_settings is not null) _settings.IsActive = value;
        }
    }
}

/// <summary>
/// A box that slides in at the side with a reward for a video: it waits its activation time in the
/// right place (base, forest or both), counts its display time down, and slides out when the time is
/// up, when it is taken, or when the player moves between base and forest.
/// </summary>
public class UI_RVOfferDisplay : Component
{
    public const float HiddenX = -300f;

    internal string _callerID = string.Empty;
    internal ActiveUIRVOffersHolderSO? _holder;
    internal bool _forBoth;
    internal bool _forForest;
    internal SceneObject? _box;
    internal Button? _button;
    internal ObjectMoveTweenSettings _appearSettings = new() { Duration = 0.35f, Ease = Ease.OutBack };
    internal ObjectMoveTweenSettings _hideSettings = new() { Duration = 0.25f, Ease = Ease.InSine };
    internal Image? _icon;
    internal TextLabel? _rewardText;
    internal TextLabel? _durationText;
    internal Image? _timerFiller;
    internal TextLabel? _timerText;
    internal RewardedAdPickupPickerHolder? _pickerHolder;
    internal RewardedAdDataHolderBaseSO? _rewardedAdInfodata;
    internal RewardedAdUIOfferPickupControllerSettingsSO? _settings;
    internal BoolAsset? _isInBaseAsset;
    [RuntimeOnly] private bool _canUse;
    [RuntimeOnly] private float _activationTimer;
    [RuntimeOnly] private float _disableTimer;
    [RuntimeOnly] private bool _sliding;
    [RuntimeOnly] private int _drawn = int.MinValue;
    [RuntimeOnly] private Tween _slide;
    [RuntimeOnly] private Action? _levelChanged;
    [RuntimeOnly] private Action<bool>? _placeChanged;
    [RuntimeOnly] private Action? _click;
    [RuntimeOnly] private Action? _success;
    [RuntimeOnly] private Action? _fail;
    [RuntimeOnly] private Action? _hidden;

    /// <summary>
    /// A box for both places fits anywhere. Without the base asset the player counts as being in
    /// the base, so a base box fits and a forest box does not.
    /// </summary>
    private bool PlaceFits => _forBoth || (_forForest ? _isInBaseAsset is { Value: false } : _isInBaseAsset is not { Value: false });

    public bool CanActivate => !(_settings?.IsActive ?? false) && PlaceFits;
    public RewardedAdUIOfferPickupControllerSettingsSO? Settings => _settings;
    public bool CanUse => _canUse;
    public bool IsShown => _box is { ActiveSelf: true };
    public bool IsFullyHidden => !_sliding && !IsShown;
    public float DisableTimer => _disableTimer;

    protected override void Awake()
    {
        // The delegates are made once and kept, so slides and video requests can reuse them
        // without allocating.
        _levelChanged = ResetOnLevelChanged;
        _placeChanged = ResetOnLevelChangedBoolParam;
        _click = OnClickGet;
        _success = OnSuccess;
        _fail = OnFail;
        _hidden = Hidden;
        LevelManager.LevelSwitched += _levelChanged;
        if (_isInBaseAsset is not null) _isInBaseAsset.ValueChanged += _placeChanged;
        _button?.OnClick.AddListener(_click);
        _box?.SetActive(false);
        // Registering comes before switching off; the holder is what switches the box on again
        // when it is chosen.
        _holder?.Register(this);
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        LevelManager.LevelSwitched -= _levelChanged;
        if (_isInBaseAsset is not null) _isInBaseAsset.ValueChanged -= _placeChanged;
        if (_click is not null) _button?.OnClick.RemoveListener(_click);
        // Stops a running slide from moving the box or calling Hidden after its destruction.
        _slide.Kill();
        _holder?.Unregister(this);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // The wait advances only while the box is chosen, in its right place and not yet shown;
        // otherwise it pauses and keeps its value.
        if (PlaceFits && _canUse && !IsShown)
        {
            if (_activationTimer < (_settings?.ActivationDuration ?? 0f)) _activationTimer += dt;
            else ActivateOffer();
        }
        // HideOffer makes the button non-interactable, so the countdown stops during the slide out
        // and cannot start a second hide.
        if (IsShown && _button is { Interactable: true })
        {
            float max = _settings?.DisableAfterActivatedDelay ?? 0f;
            if (_disableTimer >= max) HideOffer();
            else
            {
                _disableTimer += dt;
                DrawCountdown();
            }
        }
    }

    private void DrawCountdown()
    {
        float max = _settings?.DisableAfterActivatedDelay ?? 0f;
        float left = MathF.Max(max - _disableTimer, 0f);
        if (_timerFiller is not null && max > 0f) _timerFiller.FillAmount = left / max;
        // The filler moves every frame, the text only when the whole second changes. With 12
        // seconds and 4.5 elapsed, 7.5 are left: the fill is 0.625 and the text "7s".
        int whole = (int)MathF.Truncate(left);
        if (whole == _drawn || _timerText is null) return;
        _drawn = whole;
        _timerText.Text = string.Format(CultureInfo.InvariantCulture, "{0}s", whole);
    }

    /// <summary>
    /// Grants or withdraws the right to appear; it neither shows nor hides the box, as Update and
    /// HideOffer do that.
    /// </summary>
    public void UpdateCanUseStatus(bool canUse) => _canUse = canUse;

    /// <summary>"{0}h {1}m" from an hour, "{0}min" from a minute, else "{0}sec".</summary>
    public static string FormatDuration(float seconds) =>
        TaviGames.Monetization.UI_RewardedAdOfferDisplay.FormatDuration(seconds, "{0}min", "{0}sec");

    public static string TimedRewardText(string sideText)
    {
        // Keeps what follows the last semicolon: "Speed;x2" gives "x2", and a text without one is
        // returned whole.
        int cut = sideText.LastIndexOf(';');
        return cut < 0 ? sideText : sideText[(cut + 1)..];
    }

    public void ActivateOffer()
    {
        _activationTimer = 0f;
        if (_button is not null) _button.Interactable = true;
        if (_timerFiller is not null) _timerFiller.FillAmount = 0f;
        var reward = _rewardedAdInfodata;
        if (reward is not null)
        {
            if (_icon is not null) _icon.Sprite = reward.IconForOffer;
            bool timed = reward.HasLimitedEffectDuration;
            _durationText?.SceneObject.SetActive(timed);
            if (timed && _durationText is not null) _durationText.Text = FormatDuration(reward.EffectDuration);
            if (_rewardText is not null)
            {
                _rewardText.Text = timed ? TimedRewardText(reward.SideText) : reward.SideText;
                // Runs last so that a money text, when the overrider supplies one, replaces the
                // reward's own side text.
                if (RewardedAdOfferOverriderMoney.Instance?.RequestData(reward) is { } money) _rewardText.Text = money.Text;
            }
        }
        // Forgets the last drawn second, so the countdown text is written even if it equals the
        // one left from the previous showing.
        _drawn = int.MinValue;
        _disableTimer = 0f;
        DrawCountdown();
        _box?.SetActive(true);
        _slide.Kill();
        _sliding = false;
        Transform.LocalPosition = new Vector3(HiddenX, 0f, 0f);
        _slide = Transform.DOLocalMove(_appearSettings, Vector3.Zero);
    }

    public void HideOffer()
    {
        _disableTimer = 0f;
        if (_button is not null) _button.Interactable = false;
        // Asked while a shown box is still visible, hence not fully hidden, so the holder can pick
        // another box but not this one. If it finds none, Hidden gives this box its chance.
        _holder?.ActivateRandomOffer();
        _slide.Kill();
        _sliding = true;
        _slide = Transform.DOLocalMove(_hideSettings, new Vector3(HiddenX, 0f, 0f)).OnComplete(_hidden);
    }

    private void Hidden()
    {
        // Both states must be cleared before OfferHidden, because IsFullyHidden reads them and
        // decides whether this box may be chosen again.
        _sliding = false;
        _box?.SetActive(false);
        // Still in play (it was chosen again while sliding out): it stays to wait its turn.
        if (!_canUse) SceneObject.SetActive(false);
        _holder?.OfferHidden(this);
    }

    public void OnClickGet()
    {
        if (_settings is { IsActive: true })
        {
            // A reward is already running, so the tap requests no video; the used-up display time
            // makes the next Update slide the box out.
            _disableTimer = _settings.DisableAfterActivatedDelay;
            return;
        }
        FellwrightRewardedsManager.Instance?.ShowRewardedVideo(_callerID, _success, _fail);
    }

    public void OnSuccess()
    {
        // Hiding comes before the shared flag is set: the holder looks for a successor in this
        // call, and CanActivate rejects boxes once the flag is on.
        HideOffer();
        if (_pickerHolder?.Picker is not { } picker) return;
        if (_settings is not null) _settings.IsActive = true;
        RewardedAdGrant.Grant(_rewardedAdInfodata, picker.Unit);
    }

    public void OnFail() => HideOffer();

    /// <summary>
    /// Hides a shown box through the usual slide on its next Update. A box still waiting is
    /// unaffected, since ActivateOffer sets the timer back to zero.
    /// </summary>
    public void ResetOnLevelChanged() => _disableTimer = _settings?.DisableAfterActivatedDelay ?? 0f;

    public void ResetOnLevelChangedBoolParam(bool _)
    {
        _slide.Kill();
        _sliding = false;
        Transform.LocalPosition = new Vector3(HiddenX, 0f, 0f);
        _activationTimer = 0f;
        if (_button is not null) _button.Interactable = false;
        _disableTimer = 0f;
        _box?.SetActive(false);
        _canUse = false;
        SceneObject.SetActive(false);
        // Must stay last: the holder may choose this very box again, and the resets above would
        // then undo its activation.
        _holder?.ActivateRandomOffer();
    }
}

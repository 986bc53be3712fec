/*
 * Puts video rewards into the world as pickups and runs each from appearing to payment. A zone
 * reports the character's entry; the controller remembers it and spawns its pickup there once its
 * wait has run out. A display checker listens to the pickup's trigger events and opens the offer,
 * whose callbacks raise Picked or Canceled, and the controller answers both by removing the pickup
 * and setting a new wait. Controllers affect each other through two shared assets: the holder of
 * the active pickup and the settings flag that a reward was taken.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Platform.Tweening;
using SaveSystem;
using TaviGames.CombatSystem;
using TaviGames.Monetization;
using TaviGames.Monetization.RewardedAds;
using TaviGames.Services;
using TaviGames.TweenExtensions;

/// <summary>The pickup that is out now, shared by every controller so only one is out at a time.</summary>
public class ActivePickupHolderSO : DataAsset
{
    [RuntimeOnly] internal RewardedAdPickupBase? _activePickup;

    /// <summary>
    /// A destroyed pickup counts as none, so the slot becomes free even if Despawn was not called.
    /// </summary>
    public bool HasActivePickup => _activePickup.IsAlive();

    public RewardedAdPickupBase? ActivePickup => HasActivePickup ? _activePickup : null;

    public void SetActivePickup(RewardedAdPickupBase? pickup) => _activePickup = pickup;
}

/// <summary>The picker of the character that may collect pickups now: the player in the base, the tractor in the forest.</summary>
public class RewardedAdPickupPickerHolder : DataAsset
{
    [RuntimeOnly] public RewardedAdPickupPicker? Picker;
}

/// <summary>Timings of the world pickups, and the flag, shared with the side offers, that a reward was just taken.</summary>
public class RewardedAdPickupControllerSettingsSO : DataAsset
{
    public float DisableAfterActivatedDelay = 15f;
    public float PlayTimeActivationDelay = 120f;
    public float InitialPlayTimeActivationDelay = 10f;
    public float PickupZoneActivationDuration = 20f;
    public float AfterPickActivationDelay = 90f;
    public float AfterCancelActivationDelay = 45f;
    [RuntimeOnly] private bool _isActive;

    public event Action<bool>? OnActive;

    /// <summary>Every write is announced, changed or not.</summary>
    public bool IsActive
    {
        get => _isActive;
        // Listeners run inside the assignment. Writing true again has an effect: zone-based
        // controllers that listen despawn their pickup and restart their wait.
        set
        {
            _isActive = value;
            OnActive?.Invoke(value);
        }
    }
}

namespace TaviGames.Monetization.RewardedAds
{
    /// <summary>On the player and on the tractor: what stands on a pickup, and whose unit a boost goes to.</summary>
    public class RewardedAdPickupPicker : Component
    {
        internal bool _hasHolder;
        internal RewardedAdPickupPickerHolder? _holder;
        internal CharacterControllerDirectionBase? _movementDirection;
        internal Unit? _unit;
        internal bool _activeWhenMoving;

        public Unit? Unit => _unit;

        /// <summary>Standing still (or allowed to take while moving).</summary>
        public bool IsActive => _activeWhenMoving || _movementDirection is null || _movementDirection.MoveIntensity <= 0.05f;

        /// <summary>The enabled picker a collider carries, if any.</summary>
        public static RewardedAdPickupPicker? Of(Collider? other, bool enabledOnly)
        {
            var picker = other?.GetComponentInParent<RewardedAdPickupPicker>();
            if (picker is null) return null;
            return !enabledOnly || picker.Enabled ? picker : null;
        }
    }

    /// <summary>One place a pickup may appear; entering it makes it the controller's next place.</summary>
    public class RewardedAdPickupZone : Component
    {
        internal Transform? _pickupPoint;

        public event Action<RewardedAdPickupZone>? Entered;

        public Vector3 PickupPosition => (_pickupPoint ?? Transform).Position;

        protected override void OnTriggerEnter(Collider other)
        {
            // Other objects and disabled pickers do not change the controller's next place.
            if (RewardedAdPickupPicker.Of(other, enabledOnly: true) is null) return;
            Entered?.Invoke(this);
        }
    }

    /// <summary>A reward standing in the world; standing on it opens its offer.</summary>
    public abstract class RewardedAdPickupBase : Component
    {
        internal ActivePickupHolderSO? _activePickupHolder;
        internal ObjectScaleTweenSettings _appearScaleSettings = new() { EndScale = Vector3.One, Duration = 0.35f, Ease = Ease.OutBack };
        internal Transform? _visualObjectParent;
        internal RewardedAdDataHolderBaseSO?[] _rewardedAdInfoHolders = Array.Empty<RewardedAdDataHolderBaseSO?>();
        internal UI_DisplayableEffectService? _displayableEffectService;
        [RuntimeOnly] private RewardedAdDataHolderBaseSO? _currentData;
        [RuntimeOnly] private RewardedAdPickupPicker? _picker;

        public event Action? Spawned;
        public event Action? Picked;
        public event Action? Canceled;
        public event Action<RewardedAdPickupPicker>? PickerEntered;
        public event Action<RewardedAdPickupPicker>? PickerExited;

        public RewardedAdDataHolderBaseSO? CurrentData => _currentData;
        public bool IsActive => SceneObject.ActiveSelf;
        public bool HasActivePicker => _picker is not null;
        public bool ActivePickerIsValid => _picker is { IsActive: true };
        /// <summary>
        /// With a holder this is also false while this very pickup is out, so it is not moved to
        /// another zone before it has despawned.
        /// </summary>
        public bool CanActivate => _activePickupHolder is null || !_activePickupHolder.HasActivePickup;

        protected abstract void ChooseData(out RewardedAdDataHolderBaseSO? data);

        /// <summary>
        /// Does not check CanActivate; that is left to the caller. When no reward can be chosen the
        /// pickup stays as it was, so callers look at IsActive afterwards.
        /// </summary>
        public void SpawnAt(Vector3 position)
        {
            ChooseData(out var data);
            if (data is null)
            {
                TaviLogger.LogWarning("RewardedAdPickup " + Name + ": no reward to offer; nothing spawns");
                return;
            }
            // A repeated reward keeps the visual already built; only a different one replaces it.
            if (!ReferenceEquals(data, _currentData))
            {
                _currentData = data;
                if (_visualObjectParent is not null)
                {
                    _visualObjectParent.DestroyChildren();
                    if (data.PickupVisual is { } visual) Instantiate(visual, _visualObjectParent).SetActive(true);
                }
            }
            SceneObject.SetActive(true);
            Transform.Position = position;
            if (_visualObjectParent is not null)
            {
                // The tween grows from the current scale, and after an earlier spawn that would
                // already be full size.
                _visualObjectParent.LocalScale = Vector3.Zero;
                _visualObjectParent.DOScale(_appearScaleSettings);
            }
            Spawned?.Invoke();
            _activePickupHolder?.SetActivePickup(this);
        }

        public void Despawn()
        {
            // Controllers also despawn pickups that are not out, at start-up and when a reward is
            // taken elsewhere. The reference check keeps such a call from freeing a slot another
            // pickup holds.
            if (_activePickupHolder is not null && ReferenceEquals(_activePickupHolder._activePickup, this)) _activePickupHolder.SetActivePickup(null);
            SceneObject.SetActive(false);
            // A picker left over from this spawn would make the next one look occupied and could
            // hold up the countdown that removes it.
            _picker = null;
        }

        /// <summary>
        /// Removes nothing by itself; the controller listening to Canceled despawns the pickup and
        /// sets the next wait.
        /// </summary>
        public void Cancel() => Canceled?.Invoke();

        protected override void OnTriggerEnter(Collider other)
        {
            if (RewardedAdPickupPicker.Of(other, enabledOnly: true) is not { } picker) return;
            _picker = picker;
            PickerEntered?.Invoke(picker);
        }

        protected override void OnTriggerExit(Collider other)
        {
            // Unlike entry, exit accepts a disabled picker, so one switched off while standing
            // here is still cleared when it leaves.
            if (RewardedAdPickupPicker.Of(other, enabledOnly: false) is not { } picker) return;
            PickerExited?.Invoke(picker);
            _picker = null;
        }

        public void ShowDisplay(RewardedAdPickupPicker picker)
        {
            if (picker is null || !picker.Enabled || _currentData is null) return;
            var display = ServiceLocator.Get<IRewardedAdOfferDisplay>();
            if (display is null) return;
            // Held in a local because Picked runs before the grant, and its handlers may despawn
            // the pickup and advance the reward count. The callback still pays the reward that was
            // shown.
            var data = _currentData;
            display.Show(data, () =>
            {
                Picked?.Invoke();
                // A finished video is always paid, even when the picker was handed over (the player
                // drove into the forest) while it played: the boost goes to the unit that stood here.
                RewardedAdGrant.Grant(data, picker.IsAlive() ? picker.Unit : null);
            }, () => Canceled?.Invoke(), null);
        }
    }

    /// <summary>Offers its rewards in list order, one step on per reward taken; the last repeats. The count is the level's.</summary>
    public class RewardedAdPickupIncremental : RewardedAdPickupBase
    {
        internal string _pickupId = string.Empty;
        [RuntimeOnly] private int? _pickedCount;
        [RuntimeOnly] private Action? _increment;
        [RuntimeOnly] private SaveSlot<int>? _slot;

        /// <summary>
        /// Pickups with equal ids share one saved count; the id wood gives __rv_wood_picked_count.
        /// </summary>
        public string PickupId => "__rv_" + _pickupId + "_picked_count";

        private SaveSlot<int> Slot => _slot ??= new SaveSlot<int>(PickupId);

        /// <summary>
        /// Loaded on first read, so ChooseData does not depend on Start having run.
        /// </summary>
        public int PickedCount => _pickedCount ??= Slot.DownloadOr(0);

        protected override void Start()
        {
            _increment = IncrementIndex;
            Picked += _increment;
        }

        protected override void OnDestroy()
        {
            if (_increment is not null) Picked -= _increment;
        }

        /// <summary>
        /// Adds to PickedCount rather than to the field, so a count not loaded yet is fetched first
        /// instead of being overwritten with 1.
        /// </summary>
        public void IncrementIndex()
        {
            _pickedCount = PickedCount + 1;
            Slot.Upload(_pickedCount.Value);
        }

        protected override void ChooseData(out RewardedAdDataHolderBaseSO? data)
        {
            // With three rewards, counts 0, 1 and 2 pick those indexes and a count of 7 is clamped
            // to 2. An empty list gives null, and SpawnAt then spawns nothing.
            data = _rewardedAdInfoHolders.Length == 0 ? null : _rewardedAdInfoHolders[Math.Clamp(PickedCount, 0, _rewardedAdInfoHolders.Length - 1)];
        }
    }

    /// <summary>Offers a random reward, never the one offered just before while there is another.</summary>
    public class RewardedAdPickupRandom : RewardedAdPickupBase
    {
        [RuntimeOnly] private bool _offered;

        protected override void ChooseData(out RewardedAdDataHolderBaseSO? data)
        {
            var holders = _rewardedAdInfoHolders;
            if (holders.Length == 0)
            {
                data = null;
                return;
            }
            int last = holders.Length - 1;
            // The reward offered last sits in the last slot, so drawing only from the slots before
            // it leaves it out. From A, B, C a first draw of 0 swaps to C, B, A and offers A; the
            // next draw covers slots 0 and 1, so C or B. A single reward repeats. The swap
            // reorders the holder array itself, so its order means nothing after the first offer.
            int index = !_offered ? Rng.Range(0, holders.Length) : last > 0 ? Rng.Range(0, last) : 0;
            _offered = true;
            (holders[index], holders[last]) = (holders[last], holders[index]);
            data = holders[last];
        }
    }

    /// <summary>Decides when a pickup's offer opens.</summary>
    public abstract class RewardedAdPickupDisplayCheckerBase : Component
    {
        internal RewardedAdPickupBase? _pickup;
        [RuntimeOnly] private Action<RewardedAdPickupPicker>? _enter;
        [RuntimeOnly] private Action<RewardedAdPickupPicker>? _exit;

        protected override void Awake()
        {
            if (_pickup is null) return;
            _enter = OnPickerEnter;
            _exit = OnPickerExit;
            _pickup.PickerEntered += _enter;
            _pickup.PickerExited += _exit;
        }

        /// <summary>
        /// An override has to call this, as the PickerActive checker does, or the pickup goes on
        /// calling a destroyed checker.
        /// </summary>
        protected override void OnDestroy()
        {
            if (_pickup is null || _enter is null) return;
            _pickup.PickerEntered -= _enter;
            _pickup.PickerExited -= _exit;
        }

        protected virtual void OnPickerEnter(RewardedAdPickupPicker picker) { }

        protected virtual void OnPickerExit(RewardedAdPickupPicker picker) { }

        public void ShowDisplay(RewardedAdPickupPicker picker)
        {
            if (picker.Enabled) _pickup?.ShowDisplay(picker);
        }
    }

    /// <summary>
    /// Opens the offer on entry, even while the character is moving and with no wait after the
    /// spawn.
    /// </summary>
    public class RewardedAdPickupDisplayChecker_InstantOnTrigger : RewardedAdPickupDisplayCheckerBase
    {
        protected override void OnPickerEnter(RewardedAdPickupPicker picker) => ShowDisplay(picker);
    }

    /// <summary>The offer opens once the character stands still on the pickup, a moment after it appeared.</summary>
    public class RewardedAdPickupDisplayChecker_PickerActive : RewardedAdPickupDisplayCheckerBase
    {
        internal float _recentlySpawnedDelay = 0.25f;
        [RuntimeOnly] private RewardedAdPickupPicker? _picker;
        [RuntimeOnly] private float _recentlySpawnedTimer;
        /// <summary>
        /// Set when an offer is opened and cleared by the next entry, so standing on after a cancel
        /// does not open it again.
        /// </summary>
        [RuntimeOnly] private bool _hasDisplayed;
        [RuntimeOnly] private Action? _spawned;

        protected override void Start()
        {
            if (_pickup is null) return;
            // Restarts the delay at each spawn, so a character already standing where the pickup
            // appears does not get the offer at that instant.
            _spawned = () => _recentlySpawnedTimer = 0f;
            _pickup.Spawned += _spawned;
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (_pickup is not null && _spawned is not null) _pickup.Spawned -= _spawned;
        }

        protected override void OnPickerEnter(RewardedAdPickupPicker picker)
        {
            if (!picker.Enabled) return;
            _picker = picker;
            _hasDisplayed = false;
        }

        protected override void OnPickerExit(RewardedAdPickupPicker picker)
        {
            // Another picker leaving must not clear the one being waited for.
            if (ReferenceEquals(picker, _picker)) _picker = null;
        }

        protected override void Update()
        {
            _recentlySpawnedTimer += Time.DeltaTime;
            // Movement is checked each frame, so someone walking across gets no offer until they
            // stop, unless their picker allows taking while moving.
            if (_hasDisplayed || _picker is null || !_picker.IsActive || _recentlySpawnedTimer <= _recentlySpawnedDelay) return;
            _hasDisplayed = true;
            ShowDisplay(_picker);
        }
    }

    /// <summary>The world-space countdown above a pickup; it flashes for the last three seconds.</summary>
    public class UI_RV_DisableTimerBox : Component
    {
        internal SceneObject? _disableTimerBox;
        internal TextLabel? _disableTimerText;
        internal float _flashTime = 0.5f;
        internal Ease _flashEase = Ease.InOutSine;
        internal Image? _background;
        internal Color _normalColor = new(0.12f, 0.12f, 0.16f, 0.85f);
        internal Color _flashColor = new(0.90f, 0.20f, 0.15f, 0.95f);
        [RuntimeOnly] private Sequence _flashSequence;
        [RuntimeOnly] private bool _built;
        /// <summary>
        /// The start value cannot equal a countdown, which is 0 or more, so the first update writes
        /// the text.
        /// </summary>
        [RuntimeOnly] private int _drawn = int.MinValue;

        public bool IsFlashing => _built && _flashSequence.IsPlaying();

        protected override void Start() => Build();

        /// <summary>
        /// Runs once, from Start or from the first flash, whichever comes first. The sequence loops
        /// without end and is only paused between countdowns, so it is reused and has to be killed
        /// in OnDestroy. With _flashTime at 0.5, each colour change takes 0.25 seconds.
        /// </summary>
        private void Build()
        {
            if (_built || _background is null) return;
            _built = true;
            _flashSequence = Tweens.Sequence()
                .Append(_background.TweenColor(_flashColor, _flashTime / 2f).SetEase(_flashEase))
                .Append(_background.TweenColor(_normalColor, _flashTime / 2f).SetEase(_flashEase))
                .SetLoops(-1, LoopType.Yoyo)
                .SetAutoKill(false)
                .Pause();
        }

        protected override void OnDestroy()
        {
            if (_built) _flashSequence.Kill();
        }

        /// <summary>
        /// Pauses the flash whether showing or hiding. Showing also repaints the background, since
        /// a paused flash may have stopped between the two colours.
        /// </summary>
        public void ActivateBox(bool activate)
        {
            _disableTimerBox?.SetActive(activate);
            if (_built) _flashSequence.Pause();
            if (activate && _background is not null) _background.Color = _normalColor;
        }

        public void SetPosition(Vector3 newPos) => (_disableTimerBox?.Transform ?? Transform).Position = newPos;

        public void UpdateTimerDisplay(float timerValue, float maxValue)
        {
            // The fraction is cut, not rounded: at 11.2 of 15 seconds 3.8 remain, the label reads
            // 3s and the flash starts. Past the maximum it stays at 0.
            int left = (int)MathF.Max(0f, MathF.Truncate(maxValue - timerValue));
            if (left != _drawn && _disableTimerText is not null)
            {
                _drawn = left;
                _disableTimerText.Text = string.Format(CultureInfo.InvariantCulture, "{0}s", left);
            }
            if (left <= 3) TryFlashBG();
        }

        public void TryFlashBG()
        {
            Build();
            if (_built && !_flashSequence.IsPlaying()) _flashSequence.Play();
        }
    }
}

/// <summary>Owns one pickup and the zones it may appear in.</summary>
public abstract class RewardedAdPickupControllerBase : Component
{
    internal RewardedAdPickupBase? _pickup;
    [RuntimeOnly] protected RewardedAdPickupZone[] _pickupZones = Array.Empty<RewardedAdPickupZone>();
    /// <summary>
    /// Kept after the character leaves, so a pickup can still appear in a zone they only passed
    /// through.
    /// </summary>
    [RuntimeOnly] protected RewardedAdPickupZone? _lastEnteredZone;
    [RuntimeOnly] protected RewardedAdPickupZone? _activeZone;
    [RuntimeOnly] private Action<RewardedAdPickupZone>? _entered;
    [RuntimeOnly] private Action? _picked;
    [RuntimeOnly] private Action? _canceled;

    public RewardedAdPickupZone? LastEnteredZone => _lastEnteredZone;
    public RewardedAdPickupZone? ActiveZone => _activeZone;
    public RewardedAdPickupBase? Pickup => _pickup;

    protected override void Awake()
    {
        _entered = z => _lastEnteredZone = z;
        _pickupZones = SceneObject.GetComponentsInChildren<RewardedAdPickupZone>(true).ToArray();
        foreach (var zone in _pickupZones) zone.Entered += _entered;
        InitializePickup();
    }

    protected override void OnDestroy()
    {
        foreach (var zone in _pickupZones) if (zone.IsAlive()) zone.Entered -= _entered;
        if (_pickup.IsAlive())
        {
            _pickup!.Picked -= _picked;
            _pickup.Canceled -= _canceled;
        }
    }

    protected virtual void InitializePickup()
    {
        if (_pickup is null) return;
        _picked = OnPickupPicked;
        _canceled = OnPickupCanceled;
        _pickup.Picked += _picked;
        _pickup.Canceled += _canceled;
        // Starts the pickup hidden, whatever state it has in the scene.
        _pickup.Despawn();
    }

    protected abstract void OnPickupPicked();

    protected abstract void OnPickupCanceled();

    protected virtual void ActivateZone(RewardedAdPickupZone zone)
    {
        _activeZone = zone;
        SpawnPickupAt(zone.PickupPosition);
    }

    protected virtual void SpawnPickupAt(Vector3 position) => _pickup?.SpawnAt(position);
}

/// <summary>
/// Spawns the pickup in the zone the character entered last, once its countdown ran out, and takes
/// it away when nobody uses it. New players see none until they have played a while.
/// </summary>
public class RewardedAdPickupController_ZoneBased : RewardedAdPickupControllerBase
{
    internal BoolAsset? _isInBase;
    internal bool _hasTimerReseter;
    internal GameEvent? _timerReseterGameEvent;
    internal UI_RV_DisableTimerBox? _disableTimerBox;
    internal RewardedAdPickupControllerSettingsSO? _settings;
    /// <summary>
    /// Counts up while the pickup stands unused, whereas _pickupZoneActivationTimer counts down to
    /// the next spawn.
    /// </summary>
    [RuntimeOnly] private float _disableTimerBoxTimer;
    [RuntimeOnly] private float _pickupZoneActivationTimer;
    [RuntimeOnly] private Action<bool>? _changeTimer;

    public float PickupZoneActivationDuration => _settings?.PickupZoneActivationDuration ?? 0f;
    public float ActivationTimer => _pickupZoneActivationTimer;

    protected override void Awake()
    {
        base.Awake();
        if (_settings is null) return;
        // The rest of the play-time delay plus the initial one: with 120 and 10, a total play time
        // of 30 gives 100 and one of 500 gives 10.
        _pickupZoneActivationTimer = MathF.Max(_settings.PlayTimeActivationDelay - MonetizationDataCenter.TotalPlayTime, 0f) + _settings.InitialPlayTimeActivationDelay;
        // A reward taken just before puts this controller into the after-pick wait, replacing the
        // value above. It comes before the subscription, so the flag written there does not return
        // to this controller through ChangeTimer.
        if (_settings.IsActive) OnPickupPicked();
        _changeTimer = ChangeTimer;
        _settings.OnActive += _changeTimer;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_settings is null) return;
        // Awake reads this shared flag, so one left set would put the next controller into the
        // after-pick wait.
        _settings.IsActive = false;
        if (_changeTimer is not null) _settings.OnActive -= _changeTimer;
    }

    public void ResetTimer() => _pickupZoneActivationTimer = PickupZoneActivationDuration;

    protected override void Update()
    {
        if (_settings is null) return;
        float dt = Time.DeltaTime;
        DisableCountdown(dt);
        ActivationCountdown(dt);
    }

    /// <summary>
    /// Someone standing still on the pickup pauses the count without resetting it; someone moving
    /// over it does not. At the limit, Cancel reaches OnPickupCanceled, which despawns the pickup
    /// and sets the next wait.
    /// </summary>
    private void DisableCountdown(float dt)
    {
        if (_pickup is null || !_pickup.IsActive || _pickup.ActivePickerIsValid) return;
        if (_disableTimerBoxTimer >= _settings!.DisableAfterActivatedDelay)
        {
            _pickup.Cancel();
            _disableTimerBoxTimer = 0f;
            _disableTimerBox?.ActivateBox(false);
            return;
        }
        _disableTimerBox?.UpdateTimerDisplay(_disableTimerBoxTimer, _settings.DisableAfterActivatedDelay);
        _disableTimerBoxTimer += dt;
    }

    /// <summary>
    /// The wait runs on below zero even before a zone was entered, so a zone entered after it ran
    /// out can get its pickup at once. A pickup already out in the last entered zone, or with a
    /// picker on it, is left alone.
    /// </summary>
    private void ActivationCountdown(float dt)
    {
        _pickupZoneActivationTimer -= dt;
        if (_lastEnteredZone is null || _pickup is null) return;
        if (ReferenceEquals(_lastEnteredZone, _activeZone) && _pickup.IsActive) return;
        if (_pickup.IsActive && _pickup.HasActivePicker) return;
        if (_pickup.CanActivate)
        {
            if (_pickupZoneActivationTimer > 0f) return;
            // Cleared before spawning, because SpawnPickupAt refuses while the flag is set. The
            // wait is also renewed first, so if no reward can be chosen the next try comes a full
            // duration later, not in the next frame.
            _settings!.IsActive = false;
            _pickupZoneActivationTimer = PickupZoneActivationDuration;
            ActivateZone(_lastEnteredZone);
            return;
        }
        // Reached while the shared slot is taken. With _isInBase false the wait goes back to 30
        // seconds every frame, so it starts to run down only when the slot is free or the value
        // turns true.
        if (_isInBase is { Value: false }) _pickupZoneActivationTimer = 30f;
    }

    protected override void SpawnPickupAt(Vector3 position)
    {
        if (_settings is { IsActive: true }) return;
        base.SpawnPickupAt(position);
        // SpawnAt may have had nothing to offer, and then no countdown box should appear.
        if (_pickup is not { IsActive: true }) return;
        _disableTimerBox?.ActivateBox(true);
        _disableTimerBox?.SetPosition(position + new Vector3(0f, 0.35f, -0.5f));
        _disableTimerBoxTimer = 0f;
        _disableTimerBox?.UpdateTimerDisplay(0f, _settings?.DisableAfterActivatedDelay ?? 0f);
    }

    /// <summary>
    /// Setting the flag calls ChangeTimer on the subscribed controllers, normally this one too. The
    /// wait is still set here because Awake calls this before subscribing.
    /// </summary>
    protected override void OnPickupPicked()
    {
        _pickup?.Despawn();
        if (_settings is not null) _settings.IsActive = true;
        _pickupZoneActivationTimer = _settings?.AfterPickActivationDelay ?? 0f;
        _disableTimerBox?.ActivateBox(false);
    }

    /// <summary>
    /// Leaves the shared flag alone, so other controllers keep their waits. By default the wait is
    /// 45 seconds, against 90 after a pick.
    /// </summary>
    protected override void OnPickupCanceled()
    {
        _pickup?.Despawn();
        _pickupZoneActivationTimer = _settings?.AfterCancelActivationDelay ?? 0f;
        _disableTimerBox?.ActivateBox(false);
    }

    /// <summary>
    /// Answers writes of the shared flag. True removes this controller's pickup and restarts its
    /// wait, so one reward taken holds back the others. False must be ignored, since
    /// ActivationCountdown writes it just before spawning.
    /// </summary>
    public void ChangeTimer(bool isActive)
    {
        if (!isActive) return;
        _pickup?.Despawn();
        _pickupZoneActivationTimer = _settings?.AfterPickActivationDelay ?? 0f;
        _disableTimerBox?.ActivateBox(false);
    }
}

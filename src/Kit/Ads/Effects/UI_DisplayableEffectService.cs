/*
 * Shows a row of badges, one for each active effect, and counts down the timed ones. The service
 * maps each effect to its badge, creates the badge in AddEffect and hands it the effect. From then
 * on the badge runs its own countdown in Update and closes itself at zero. A badge that closes
 * raises Destroyed, which is how the service learns to drop its entry; when the service removes a
 * badge itself, it unsubscribes first. A level switch clears the mapped badges at once, without
 * the shrinking animation.
 */
using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using TaviGames.Services;
using TaviGames.TweenExtensions;

/// <summary>Anything shown as an active-effect badge: its icon and, for a timed one, how long it lasts.</summary>
public interface IDisplayableEffect
{
    Sprite? Icon { get; }
    bool HasLimitedEffectDuration { get; }
    /// <summary>
    /// Seconds, read once when the badge is set up and only if HasLimitedEffectDuration is true, so
    /// a later change does not move a running countdown.
    /// </summary>
    float EffectDuration { get; }
}

namespace TaviGames.Monetization
{
    /// <summary>The row of active-effect badges that timed rewards show while they last.</summary>
    public interface IDisplayableEffectService : IService
    {
        void AddEffect(IDisplayableEffect effect);
        void RemoveEffect(IDisplayableEffect effect);
    }

    /// <summary>
    /// The row of active-effect badges under the HUD's top middle: one badge per effect, replaced
    /// (with a fresh countdown) when the same effect is added again, all gone at a level switch.
    /// </summary>
    public class UI_DisplayableEffectService : Component, IDisplayableEffectService
    {
        internal UI_DisplayableEffect? _activeBoosterPrefab;
        internal Transform? _activeBoostersCollector;
        /// <summary>
        /// An entry leaves as soon as its badge starts to shrink, so Count and DisplayOf ignore a
        /// badge that is on screen only for its closing animation.
        /// </summary>
        [RuntimeOnly] private readonly Dictionary<IDisplayableEffect, UI_DisplayableEffect> _displays = new();
        [RuntimeOnly] private Action<IDisplayableEffect>? _removeDisplay;
        [RuntimeOnly] private Action? _resetAll;

        public Transform? ActiveBoostersCollector => _activeBoostersCollector;

        public int Count => _displays.Count;

        public UI_DisplayableEffect? DisplayOf(IDisplayableEffect effect) => _displays.TryGetValue(effect, out var d) ? d : null;

        protected override void Awake()
        {
            _removeDisplay = RemoveDisplay;
            _resetAll = ResetAll;
        }

        protected override void OnEnable()
        {
            ServiceLocator.Register<IDisplayableEffectService>(this);
            LevelManager.LevelSwitched += _resetAll;
        }

        protected override void OnDisable()
        {
            LevelManager.LevelSwitched -= _resetAll;
            ServiceLocator.Unregister<IDisplayableEffectService>(this);
        }

        public void AddEffect(IDisplayableEffect effect)
        {
            if (effect is null) return;
            // The old badge must leave the dictionary before the new one goes in under the same
            // key. It shrinks away while the new one grows. With no prefab set, the effect ends up
            // without a badge.
            RemoveEffect(effect);
            if (_activeBoosterPrefab is null) return;
            var display = Instantiate(_activeBoosterPrefab, _activeBoostersCollector);
            display.SceneObject.SetActive(true);
            display.SetUpBoosterDisplay(effect);
            display.Destroyed += _removeDisplay;
            _displays[effect] = display;
        }

        public void RemoveEffect(IDisplayableEffect effect)
        {
            if (effect is null || !_displays.Remove(effect, out var display)) return;
            // Unsubscribing first keeps Destroy from calling back into RemoveDisplay for an entry
            // that is already gone.
            display.Destroyed -= _removeDisplay;
            display.Destroy();
        }

        /// <summary>
        /// Handles a badge that closes on its own. It only forgets the entry, because the badge
        /// goes on to play its closing animation and destroys its object itself.
        /// </summary>
        public void RemoveDisplay(IDisplayableEffect effect)
        {
            if (effect is null || !_displays.Remove(effect, out var display)) return;
            display.Destroyed -= _removeDisplay;
        }

        public void ResetAll()
        {
            foreach (var display in _displays.Values)
            {
                display.Destroyed -= _removeDisplay;
                // Destroys the object directly, where the badge's own Destroy would leave it on
                // screen until its scale tween completed.
                if (display.IsAlive()) Destroy(display.SceneObject);
            }
            _displays.Clear();
        }
    }

    /// <summary>One active-effect badge: the icon and, for a timed effect, its countdown and fill.</summary>
    public class UI_DisplayableEffect : Component
    {
        internal ObjectScaleTweenSettings _scaleUpTweenSettings = new() { EndScale = System.Numerics.Vector3.One, Ease = Ease.OutBack };
        internal ObjectScaleTweenSettings _scaleDownTweenSettings = new() { EndScale = System.Numerics.Vector3.Zero, Ease = Ease.InBack };
        internal Image? _icon;
        internal SceneObject? _timerBox;
        internal TextLabel? _timerText;
        internal Image? _timerFiller;
        [RuntimeOnly] private float _timer;
        [RuntimeOnly] private float _totalSeconds;
        [RuntimeOnly] private bool _hasTimer;
        [RuntimeOnly] private bool _destoryed;
        [RuntimeOnly] private IDisplayableEffect? _effect;
        /// <summary>
        /// Starts at a value that no countdown reaches, so the first Draw writes the text even for
        /// a duration of 0.
        /// </summary>
        [RuntimeOnly] private int _drawnSecond = int.MinValue;
        [RuntimeOnly] private Action? _destroyObject;

        public event Action<IDisplayableEffect>? Destroyed;

        public float Timer => _timer;

        public bool HasEnded => _destoryed;

        public IDisplayableEffect? Effect => _effect;

        /// <summary>Minutes and seconds; from an hour left the hours too, so 75 minutes do not read as 15.</summary>
        public static string Format(float seconds)
        {
            // Fractions are cut and negatives become 0, so 59.9 reads 00:59. For 4500 seconds h is
            // 1, m is 900 / 60 = 15 and s is 0, which gives 01:15:00.
            int whole = (int)MathF.Max(0f, MathF.Floor(seconds));
            int h = whole / 3600, m = whole % 3600 / 60, s = whole % 60;
            return h > 0
                ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h, m, s)
                : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, s);
        }

        public void SetUpBoosterDisplay(IDisplayableEffect effect)
        {
            _effect = effect;
            if (_icon is not null) _icon.Sprite = effect.Icon;
            _hasTimer = effect.HasLimitedEffectDuration;
            _timerBox?.SetActive(_hasTimer);
            _timerFiller?.SceneObject.SetActive(_hasTimer);
            if (_hasTimer)
            {
                _totalSeconds = _timer = effect.EffectDuration;
                if (_timerFiller is not null) _timerFiller.FillAmount = 1f;
                Draw();
            }
            Transform.LocalScale = System.Numerics.Vector3.Zero;
            Transform.DOScale(_scaleUpTweenSettings);
        }

        protected override void Update()
        {
            if (!_hasTimer || _destoryed) return;
            _timer -= Time.DeltaTime;
            bool ended = _timer <= 0f;
            if (ended) _timer = 0f;
            Draw();
            // The check on the total keeps a zero duration from dividing 0 by 0, which would make
            // the fill NaN.
            if (_timerFiller is not null && _totalSeconds > 0f) _timerFiller.FillAmount = _timer / _totalSeconds;
            if (ended) Destroy();
        }

        // The text changes once a second; formatting every frame would allocate a string a frame.
        private void Draw()
        {
            if (_timerText is null) return;
            int second = (int)MathF.Floor(_timer);
            if (second == _drawnSecond) return;
            _drawnSecond = second;
            _timerText.Text = Format(_timer);
        }

        public void Destroy()
        {
            if (_destoryed) return;
            _destoryed = true;
            // Raised before the closing tween, so the service frees the entry now and the object
            // follows when the tween completes.
            if (_effect is not null) Destroyed?.Invoke(_effect);
            // The object can be gone by the time the tween completes, so it is checked again
            // before it is destroyed.
            _destroyObject ??= () => { if (this.IsAlive()) Destroy(SceneObject); };
            Transform.DOScale(_scaleDownTweenSettings).OnComplete(_destroyObject);
        }
    }
}

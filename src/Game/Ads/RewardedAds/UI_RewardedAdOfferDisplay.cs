/*
 * Shows one rewarded-ad offer at a time in a modal panel and tells the caller how it ended. Show
 * stores the caller's callbacks, fills the panel from the reward and activates it. The rewarded
 * button's success or failure event then runs the matching callback and closes the panel. Cancel
 * does the same for a declined offer, while the returned token closes the panel without running a
 * callback. The display must have run Awake before it is used, since the service registration, the
 * token and the button listeners are set up there.
 */
using System.Globalization;
using System.Text;
using Fellwright.Ads;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Progression;
using TaviGames.Services;

namespace TaviGames.Monetization
{
    /// <summary>The modal offer a world pickup opens.</summary>
    public interface IRewardedAdOfferDisplay : IService
    {
        /// <summary>
        /// A null result means the offer was refused, and then none of the three callbacks is kept
        /// or called.
        /// </summary>
        OperationCancellationToken? Show(IRewardedAdDataHolder rewardInfo, Action? onSuccess, Action? onCancel, Action? onFail);
    }

    /// <summary>The handle an open offer gives back; cancelling it closes the offer.</summary>
    public sealed class OperationCancellationToken
    {
        private readonly Action? _cancellationSource;

        public OperationCancellationToken(Action? cancellationSource) => _cancellationSource = cancellationSource;

        /// <summary>
        /// Each call runs the action again; with a null action it does nothing.
        /// </summary>
        public void Cancel() => _cancellationSource?.Invoke();
    }

    /// <summary>The 2D part of the offer: the title and the description with its "+" words coloured.</summary>
    public class UI_RewardedAdOfferVisualObject : Component
    {
        internal TextLabel? _label;
        internal Color _textColor = new(1f, 0.80f, 0.20f);
        internal TextLabel?[] _texts = Array.Empty<TextLabel?>();

        /// <summary>
        /// Splits on single spaces and joins them back, so runs of spaces survive as empty words.
        /// With the default colour, "Gain +50 coins" becomes "Gain
        /// &lt;color=#FFCC33&gt;+50&lt;/color&gt; coins", since 0.80 * 255 is 204 (CC) and 0.20 *
        /// 255 is 51 (33). Null text gives an empty string.
        /// </summary>
        public static string Colour(string text, Color color)
        {
            var words = (text ?? string.Empty).Split(' ');
            string hex = string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", Byte(color.R), Byte(color.G), Byte(color.B));
            var built = new StringBuilder();
            for (int i = 0; i < words.Length; i++)
            {
                if (i > 0) built.Append(' ');
                if (i > 0 && words[i].StartsWith('+')) built.Append("<color=#").Append(hex).Append('>').Append(words[i]).Append("</color>");
                else built.Append(words[i]);
            }
            return built.ToString();
        }

        /// <summary>
        /// The clamp keeps the result within 0 to 255, so each channel fits the two hex digits that
        /// the colour tag needs.
        /// </summary>
        private static int Byte(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);

        public void SetData(string label, string text)
        {
            if (_label is not null) _label.Text = label;
            string coloured = Colour(text, _textColor);
            foreach (var widget in _texts) if (widget is not null) widget.Text = coloured;
        }
    }

    /// <summary>
    /// The modal panel a pickup opens: the reward's title, description, pictures and effect
    /// duration, and a rewarded button. One offer at a time: a second is refused while one is open.
    /// </summary>
    public class UI_RewardedAdOfferDisplay : Singleton<UI_RewardedAdOfferDisplay>, IRewardedAdOfferDisplay
    {
        internal UI_DisplayableEffectService? _displayeableEffectService;
        internal UI_RewardedAdButton? _rvButton;
        internal SceneObject? _panel;
        internal SceneObject? _timerBox;
        internal TextLabel? _timerText;
        internal UI_RewardedAdOfferVisualObject? _defaultVisualObject2D;
        internal Transform? _visualObject2DParent;
        internal UI3DRenderer? _visualObject3DRenderer;
        [RuntimeOnly] private Action? _successCallback;
        [RuntimeOnly] private Action? _cancelCallback;
        [RuntimeOnly] private Action? _failCallback;
        [RuntimeOnly] private IRewardedAdDataHolder? _rewardInfo;
        [RuntimeOnly] private OperationCancellationToken? _closePanelOperation;
        /// <summary>
        /// True only for the instance that registered itself, so destroying a duplicate leaves the
        /// live display's service in place.
        /// </summary>
        [RuntimeOnly] private bool _registered;

        public static UI_RewardedAdOfferDisplay? Instance => _instance.IsAlive() ? _instance : null;

        /// <summary>
        /// The panel's own active flag is the only record of an open offer; Show relies on it to
        /// refuse a second one.
        /// </summary>
        public bool IsShown => _panel is { ActiveSelf: true };

        /// <summary>
        /// Still holds the last accepted reward after its offer closes, so check IsShown to know
        /// whether it is on screen.
        /// </summary>
        public IRewardedAdDataHolder? RewardInfo => _rewardInfo;

        protected override void Awake()
        {
            base.Awake();
            // A duplicate stops here, before it can register as the service or listen to the
            // button.
            if (_instance != this) return;
            ServiceLocator.Register<IRewardedAdOfferDisplay>(this);
            _registered = true;
            _closePanelOperation = new OperationCancellationToken(ClearCallbacksAndClose);
            // Attached once for all offers: the handlers read the callback fields when the ad
            // ends, so Show need not rewire the button.
            _rvButton?.OnAdSuccess.AddListener(OnAdSucces);
            _rvButton?.OnAdFailure.AddListener(OnAdFailure);
        }

        protected override void OnDestroy()
        {
            if (_registered) ServiceLocator.Unregister<IRewardedAdOfferDisplay>(this);
        }

        /// <summary>"{0}h {1}m" from an hour, "{0}m" from a minute, else "{0}s" (the side offers name the units longer).</summary>
        public static string FormatDuration(float seconds, string minutes = "{0}m", string secondsFormat = "{0}s")
        {
            // Negative input counts as zero and fractions are cut, not rounded: 59.9 gives "59s",
            // 90 gives "1m" and 3725 gives "1h 2m". The two format parameters don't affect the
            // hour form.
            var t = TimeSpan.FromSeconds(Math.Max(seconds, 0f));
            // TotalHours rather than Hours, so a day or more isn't lost: 90000 seconds reads "25h
            // 0m".
            if (t.TotalHours >= 1d) return string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", (int)t.TotalHours, t.Minutes);
            if (t.TotalMinutes >= 1d) return string.Format(CultureInfo.InvariantCulture, minutes, t.Minutes);
            return string.Format(CultureInfo.InvariantCulture, secondsFormat, t.Seconds);
        }

        public OperationCancellationToken? Show(IRewardedAdDataHolder rewardInfo, Action? onSuccess, Action? onCancel, Action? onFail)
        {
            // Checked before any field is written, so a refused call leaves the open offer's
            // callbacks and reward untouched.
            if (IsShown || rewardInfo is null) return null;
            _successCallback = onSuccess;
            _cancelCallback = onCancel;
            _failCallback = onFail;
            _rewardInfo = rewardInfo;
            Fill(rewardInfo);
            _panel?.SetActive(true);
            // The same token is handed out for each accepted offer.
            return _closePanelOperation;
        }

        private void Fill(IRewardedAdDataHolder reward)
        {
            // The title and description live inside the 2D visual, so without this parent neither
            // is shown.
            if (_visualObject2DParent is not null)
            {
                // Closing the panel leaves the previous offer's visual in place; it is removed
                // here, before the new one is added.
                _visualObject2DParent.DestroyChildren();
                // A reward without its own 2D object, or whose object lacks this component, falls
                // back to the default visual.
                var template = reward.UiVisualObject2D?.GetComponent<UI_RewardedAdOfferVisualObject>() ?? _defaultVisualObject2D;
                if (template is not null)
                {
                    var visual = Instantiate(template, _visualObject2DParent);
                    // Makes the copy visible even when its template is kept inactive.
                    visual.SceneObject.SetActive(true);
                    // The money overrider's text wins when it supplies one; otherwise the reward's
                    // own text is used.
                    string text = RewardedAdOfferOverriderMoney.Instance?.RequestData(reward)?.Text ?? reward.Text;
                    visual.SetData(reward.Label, text);
                }
            }
            _visualObject3DRenderer?.SetRenderObject(reward.UiVisualObject3D);
            _timerBox?.SetActive(reward.HasLimitedEffectDuration);
            if (reward.HasLimitedEffectDuration && _timerText is not null) _timerText.Text = FormatDuration(reward.EffectDuration);
            // Each offer asks, and keeps its cooldown, under its own reward's id.
            if (_rvButton is not null) _rvButton.CallerId = reward.RVId;
        }

        private void OnAdSucces()
        {
            // Must come before the close, which drops this callback. The panel is still active
            // here, so a Show made from inside the callback is refused.
            _successCallback?.Invoke();
            ClearCallbacksAndClose();
        }

        private void OnAdFailure()
        {
            _failCallback?.Invoke();
            ClearCallbacksAndClose();
        }

        public void Cancel()
        {
            _cancelCallback?.Invoke();
            ClearCallbacksAndClose();
        }

        public void ClearCallbacks()
        {
            _successCallback = null;
            _failCallback = null;
        }

        /// <summary>
        /// Also the action behind the token. It runs no callback itself, so a caller that needs to
        /// hear the outcome must be told before this point.
        /// </summary>
        public void ClearCallbacksAndClose()
        {
            ClearCallbacks();
            _panel?.SetActive(false);
            _visualObject3DRenderer?.ClearRenderObject();
        }
    }
}

/*
 * Shows two separate update popups and reports how the player closed them. UpdateNotifyHelper
 * finds its view through a settings asset and the IUpdateNotifyPopupView interface;
 * AppUpdateNotifyManager uses a fixed path and its own view class, which also loads the texts.
 * Both create the view on first use, keep it across scene loads and reuse it while it is alive.
 * The caller's callback is held in a static field and cleared before it runs, so one showing
 * reports one result at most. The two EResult enums number their members differently and must not
 * be cast into each other.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.UIv2;
using Norvane.Util;

namespace Norvane.Core
{
    /// <summary>Where the update popup's view template lies.</summary>
    public sealed class UpdateNotifySettings : DataAsset
    {
        public const string SettingsPath = "Norvane/UpdateNotifySettings";

        internal string _viewPrefabPath = "NV_UpdateNotifyPopup/UpdateNotifyPopupView";

        public string ViewPrefabPath => _viewPrefabPath;

        public static UpdateNotifySettings? Load() => Resources.Load<UpdateNotifySettings>(SettingsPath);
    }

    /// <summary>A view of the update-required popup, brought by its template.</summary>
    public interface IUpdateNotifyPopupView
    {
        /// <summary>
        /// An implementation must invoke the callback when it closes, since that is what clears
        /// IsVisiblePopup and passes the result to the caller.
        /// </summary>
        void Show(Action<UpdateNotifyHelper.EResult> onCloseCallback);
        void Hide();
    }

    /// <summary>The update-required popup whose view comes from the settings' template.</summary>
    public static class UpdateNotifyHelper
    {
        public enum EResult
        {
            Update = 1,
            NotNow = 2,
        }

        private static IUpdateNotifyPopupView? _view;
        private static Action<EResult>? _onHideCallback;

        static UpdateNotifyHelper() => EngineStatics.RegisterReset(() =>
        {
            IsVisiblePopup = false;
            _view = null;
            _onHideCallback = null;
        });

        public static bool IsVisiblePopup { get; private set; }

        /// <summary>
        /// A popup already on screen and a view that cannot be loaded both answer NotNow at once,
        /// so the caller gets the same result as for a refusal. The popup on screen and its
        /// callback are left untouched.
        /// </summary>
        public static void ShowPopup(Action<EResult>? onHideCallback)
        {
            if (!IsVisiblePopup && TryLoadView(out var view))
            {
                // Set before Show, so that a view closing inside that call leaves the flag false
                // at the end.
                IsVisiblePopup = true;
                _onHideCallback = onHideCallback;
                view.Show(result =>
                {
                    // The field is emptied before the call because the callback may open the popup
                    // again; clearing it afterwards would erase the new callback.
                    var callback = _onHideCallback;
                    _onHideCallback = null;
                    IsVisiblePopup = false;
                    callback?.Invoke(result);
                });
                return;
            }
            onHideCallback?.Invoke(EResult.NotNow);
        }

        public static void HidePopup()
        {
            if (!IsVisiblePopup) return;
            _view?.Hide();
            // Lowered here as well, since the view's Hide need not invoke the callback.
            IsVisiblePopup = false;
        }

        private static bool TryLoadView(out IUpdateNotifyPopupView view)
        {
            // The cast to EngineObject lets IsAlive detect a destroyed view, for which the
            // interface reference alone would still be non-null. A dead view falls through and is
            // created anew.
            if (_view is EngineObject alive && alive.IsAlive())
            {
                view = _view;
                return true;
            }
            // On failure view stays null, so callers may use it only after a true result.
            view = null!;
            var settings = UpdateNotifySettings.Load();
            if (settings is null)
            {
                Log.Error("[UpdateNorifyHelper.TryLoadView] 셋팅 로드에 실패했습니다.");
                return false;
            }
            string path = settings.ViewPrefabPath;
            if (string.IsNullOrEmpty(path))
            {
                Log.Error("[UpdateNorifyHelper.TryLoadView] 셋팅에 프리팹 경로가 없습니다.");
                return false;
            }
            var template = Resources.Load<TemplateAsset>(path)?.Template;
            if (!template.IsAlive())
            {
                Log.Error("[UpdateNorifyHelper.TryLoadView] 뷰 프리팹 로드에 실패했습니다. 경로 : " + path);
                return false;
            }
            var instance = EngineObject.Instantiate(template);
            if (!instance.IsAlive())
            {
                Log.Error("[UpdateNotifyHelper.TryLoadView] 뷰 생성에 실패했습니다. 경로 : " + path);
                return false;
            }
            var found = instance.GetComponent<IUpdateNotifyPopupView>();
            if (found is null)
            {
                Log.Error("[UpdateNotifyHelper.TryLoadView] 뷰에서 IUpdateNotifyPopupView 를 찾지 못했습니다. 경로 : " + path);
                // Without this the unusable object would stay in the scene, and each further
                // attempt would add one.
                EngineObject.Destroy(instance);
                return false;
            }
            EngineObject.DontDestroyOnLoad(instance);
            _view = found;
            view = found;
            return true;
        }
    }

    /// <summary>An empty scene component of the publisher's framework.</summary>
    public sealed class Menu : Component;

    /// <summary>Reports the rating prompt to analytics; it opens no store dialog.</summary>
    public static class InappReview
    {
        public static void Show() => AnalyticsV2.AnalyticsSender.CustomEvent.Send("prompt_ratings");
    }
}

namespace Norvane.Core.AppUpdateNotify
{
    /// <summary>The update-required popup with its own built-in view template.</summary>
    public static class AppUpdateNotifyManager
    {
        public const string ViewPath = "AppUpdateNotify/AppUpdateNotifyPopupView";

        /// <summary>
        /// FailedToShow covers both a missing view template and missing texts.
        /// </summary>
        public enum EResult
        {
            Update = 0,
            NotNow = 1,
            FailedToShow = 2,
            AlreadyShowing = 3,
        }

        private static AppUpdateNotifyPopupView? _view;
        private static Action<EResult>? _onHideCallback;

        static AppUpdateNotifyManager() => EngineStatics.RegisterReset(() =>
        {
            IsVisiblePopup = false;
            _view = null;
            _onHideCallback = null;
        });

        public static bool IsVisiblePopup { get; private set; }

        public static void ShowPopup(Action<EResult>? onHideCallback)
        {
            if (IsVisiblePopup)
            {
                onHideCallback?.Invoke(EResult.AlreadyShowing);
                return;
            }
            if (!_view.IsAlive())
            {
                var template = Resources.Load<TemplateAsset>(ViewPath)?.Template?.GetComponent<AppUpdateNotifyPopupView>();
                if (template is null)
                {
                    onHideCallback?.Invoke(EResult.FailedToShow);
                    return;
                }
                _view = EngineObject.Instantiate(template);
                EngineObject.DontDestroyOnLoad(_view.SceneObject);
                // Kept inactive until the view's Show has its texts; Show activates it.
                _view.SceneObject.SetActive(false);
            }
            // Flag and callback must be set before Show, which can answer during the call. Without
            // texts it reports FailedToShow at once, the lambda clears both and passes the result
            // on; set afterwards, the flag would stay true and each later call would get
            // AlreadyShowing.
            IsVisiblePopup = true;
            _onHideCallback = onHideCallback;
            _view.Show(result =>
            {
                var callback = _onHideCallback;
                _onHideCallback = null;
                IsVisiblePopup = false;
                callback?.Invoke(result);
            });
        }

        /// <summary>Clears the visibility flag only; the view stays as it is.</summary>
        public static void Hide()
        {
            if (IsVisiblePopup) IsVisiblePopup = false;
        }
    }

    /// <summary>The popup's widgets, reached by name from its template.</summary>
    public class AppUpdateNotifyPopupView_Base : UIBase
    {
        internal Button? BTN_Update;
        internal Button? BTN_NotNow;
        /// <summary>
        /// A label that is absent from the template stays without text, as SetText skips it.
        /// </summary>
        internal TextLabel? TXT_Title;
        internal TextLabel? TXT_Message;
        internal TextLabel? TXT_UpdateCaption;
        internal TextLabel? TXT_NotNowCaption;
    }

    /// <summary>The texts of one language.</summary>
    public sealed class LocalizeText
    {
        public string Title = "";
        public string Message = "";
        public string Update = "";
        public string NotNow = "";

        public LocalizeText(string title, string message, string update, string notNow)
        {
            Title = title;
            Message = message;
            Update = update;
            NotNow = notNow;
        }
    }

    public sealed class AppUpdateNotifyPopupView : AppUpdateNotifyPopupView_Base
    {
        /// <summary>The popup's texts by language, read once from the text resource beside the view.</summary>
        public const string TextsPath = "text/AppUpdateNotify/texts";

        /// <summary>
        /// An empty set after a failed load is cached too, so the resource is not read again until
        /// a reset.
        /// </summary>
        private static Dictionary<SystemLanguage, LocalizeText>? _textSetCache;

        static AppUpdateNotifyPopupView() => EngineStatics.RegisterReset(() => _textSetCache = null);

        internal static IReadOnlyDictionary<SystemLanguage, LocalizeText> _textSet => _textSetCache ??= LoadTexts();

        private static Dictionary<SystemLanguage, LocalizeText> LoadTexts()
        {
            var set = new Dictionary<SystemLanguage, LocalizeText>();
            var asset = Resources.Load<TextAsset>(TextsPath);
            if (asset is null)
            {
                Log.Error("[Norvane.Core.AppUpdateNotify.AppUpdateNotifyPopupView] no texts at " + TextsPath);
                return set;
            }
            try
            {
                if (Fellwright.Engine.Json.JsonModel.Parse(asset.Text) is not System.Text.Json.Nodes.JsonArray rows) throw new FormatException("not an array of texts");
                foreach (var row in rows)
                {
                    // Rows that are no objects or name no known language are skipped. The name
                    // must match the SystemLanguage member with its case; for a language listed
                    // twice the last row wins.
                    if (row is not System.Text.Json.Nodes.JsonObject o || !Enum.TryParse(o.Member("language").AsText(), out SystemLanguage language)) continue;
                    set[language] = new LocalizeText(o.Member("Title").AsText(), o.Member("Message").AsText(), o.Member("Update").AsText(), o.Member("NotNow").AsText());
                }
            }
            catch (Exception e) when (e is Fellwright.Engine.Json.JsonModelException or FormatException)
            {
                Log.Error("[Norvane.Core.AppUpdateNotify.AppUpdateNotifyPopupView] " + TextsPath + " could not be read: " + e.Message);
            }
            return set;
        }

        [RuntimeOnly] private Action<AppUpdateNotifyManager.EResult>? _onHideCallback;
        [RuntimeOnly] private bool _lockedButtons;

        internal bool ButtonsLocked => _lockedButtons;

        public void Show(Action<AppUpdateNotifyManager.EResult>? onHideCallback)
        {
            // Close leaves the buttons locked, so a reused view must be unlocked here.
            _lockedButtons = false;
            _onHideCallback = onHideCallback;
            if (RefreshView())
            {
                SceneObject.SetActive(true);
                return;
            }
            // No Close follows a failed refresh, so the callback is cleared and answered here.
            _onHideCallback = null;
            onHideCallback?.Invoke(AppUpdateNotifyManager.EResult.FailedToShow);
        }

        public bool RefreshView()
        {
            // English is looked up only when the current language has no entry: with App.Language
            // Thai and texts for Korean and English, the English ones show. With neither, the
            // labels stay as they are and Show reports the failure.
            if (!_textSet.TryGetValue(App.Language, out var texts) && !_textSet.TryGetValue(SystemLanguage.English, out texts)) return false;
            SetText(TXT_Title, texts.Title);
            SetText(TXT_Message, texts.Message);
            SetText(TXT_UpdateCaption, texts.Update);
            SetText(TXT_NotNowCaption, texts.NotNow);
            return true;
        }

        private static void SetText(TextLabel? label, string text)
        {
            if (label.IsAlive()) label.Text = text;
        }

        public override void OnButtonEvent(Button button)
        {
            // Ignores further presses after the first, while the closing callback may still be
            // running.
            if (_lockedButtons) return;
            if (button == BTN_Update) Close(AppUpdateNotifyManager.EResult.Update);
            else if (button == BTN_NotNow) Close(AppUpdateNotifyManager.EResult.NotNow);
        }

        /// <summary>
        /// Counts as a refusal: the caller receives NotNow.
        /// </summary>
        public void Hide() => Close(AppUpdateNotifyManager.EResult.NotNow);

        /// <summary>
        /// Locks and hides first, then empties the field before invoking, so the callback can show
        /// the popup again without losing the new callback. A second Close finds no callback and
        /// reports nothing.
        /// </summary>
        private void Close(AppUpdateNotifyManager.EResult result)
        {
            _lockedButtons = true;
            SceneObject.SetActive(false);
            var callback = _onHideCallback;
            _onHideCallback = null;
            callback?.Invoke(result);
        }
    }
}

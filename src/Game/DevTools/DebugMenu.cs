using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Ads;
using SaveSystem;

namespace TaviGames.Development.Debugging
{
    /// <summary>One entry of the debug menu's level list: the level number and its caption.</summary>
    [Serializable]
    public struct Level
    {
        public int SceneIndex;
        public string LevelName;
    }

    /// <summary>The add amounts last typed per resource id, kept as typed.</summary>
    [Serializable]
    public sealed class Debug_MenuSaveData
    {
        public Dictionary<string, string> ResourcesAddAmounts = new();
    }

    /// <summary>
    /// The tester's panel: add, remove or zero every resource of the level, set the time scale,
    /// jump to a level or a tool scene, switch the game's interstitials and rewarded videos, wipe the data or save and
    /// restart. It lives under the development tools' root, so it is rebuilt against the level
    /// that is running each time it opens.
    /// </summary>
    public sealed class Debug_UI_Menu : Component
    {
        public const string PLAYER_PREFS_KEY = "Debug_SaveData";

        /// <summary>Fast enough to watch a day go by, slow enough that a frame's physics still holds together.</summary>
        public const float MaxTimeScale = 20f;

        internal int _defaultResourceAddAmount = 100;
        internal Debug_UI_ResourceView? _resourceView;
        internal Transform? _resourceViewContainer;
        internal Level[] _levels = Array.Empty<Level>();
        internal Debug_UI_LevelButton? _levelButton;
        internal Transform? _levelButtonsParent;
        /// <summary>Scenes that are not levels (the kit gallery), by build-list name.</summary>
        internal string[] _toolScenes = Array.Empty<string>();
        internal InputField? _timeScaleInputField;
        internal Toggle? _interstitialsToggle;
        internal Toggle? _rewardedToggle;
        internal SceneObject? _panel;

        [RuntimeOnly] private ResourceSystem? _resourceSystem;
        [RuntimeOnly] private readonly List<Debug_UI_ResourceView> _rows = new();
        [RuntimeOnly] private bool _levelTabBuilt;

        [field: RuntimeOnly] public Debug_MenuSaveData SaveData { get; private set; } = new();

        internal IReadOnlyList<Debug_UI_ResourceView> Rows => _rows;

        public bool IsOpen => _panel.IsAlive() && _panel.ActiveSelf;

        protected override void Awake()
        {
            InitializeLevelTab();
            if (_panel.IsAlive()) _panel.SetActive(false);
            SceneManager.SceneLoaded += OnSceneLoaded;
        }

        protected override void OnDestroy() => SceneManager.SceneLoaded -= OnSceneLoaded;

        // The rows belong to the level that was running: an open panel follows the new one.
        private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
        {
            if (IsOpen) Open();
        }

        /// <summary>Opens the panel against the running level.</summary>
        public void Open()
        {
            Load();
            InitializeResourcesTab();
            InitializeMainTab();
            if (_panel.IsAlive()) _panel.SetActive(true);
        }

        public void Close()
        {
            if (_panel.IsAlive()) _panel.SetActive(false);
        }

        public void Toggle()
        {
            if (IsOpen) Close();
            else Open();
        }

        internal void Load()
        {
            string text = PlayerPrefs.GetString(PLAYER_PREFS_KEY, "");
            _resourceSystem = ForestManager.Instance?.ResourceSystem;
            var stored = Parse(text);
            if (stored is not null)
            {
                SaveData = stored;
                return;
            }
            SaveData = new Debug_MenuSaveData();
            if (_resourceSystem is not null)
            {
                foreach (var resource in _resourceSystem.Resources)
                {
                    if (resource is null || SaveData.ResourcesAddAmounts.ContainsKey(resource.Id)) continue;
                    SaveData.ResourcesAddAmounts[resource.Id] = _defaultResourceAddAmount.ToString(CultureInfo.InvariantCulture);
                }
            }
            Save();
        }

        // A broken text is logged and replaced by the defaults instead of leaving the panel dead.
        private static Debug_MenuSaveData? Parse(string text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            try
            {
                var node = JsonModel.Parse(text);
                if (node is not System.Text.Json.Nodes.JsonObject) throw new FormatException("not a JSON object");
                var data = JsonModel.ToObject<Debug_MenuSaveData>(node);
                if (data is null) return null;
                data.ResourcesAddAmounts ??= new Dictionary<string, string>();
                return data;
            }
            catch (Exception e) when (e is FormatException or JsonModelException or System.Text.Json.JsonException or InvalidOperationException)
            {
                Log.Warning("[Debug_UI_Menu.Load] \"" + PLAYER_PREFS_KEY + "\" is not a valid record (" + e.Message + "); starting from the default add amounts");
                return null;
            }
        }

        internal void Save() => PlayerPrefs.SetString(PLAYER_PREFS_KEY, JsonModel.ToCompactString(JsonModel.FromObject(SaveData)));

        internal void InitializeResourcesTab()
        {
            foreach (var row in _rows)
            {
                if (row.IsAlive()) Destroy(row.SceneObject);
            }
            _rows.Clear();
            if (_resourceSystem is null || !_resourceView.IsAlive() || _resourceViewContainer is null) return;
            foreach (var resource in _resourceSystem.Resources)
            {
                if (resource is null) continue;
                var row = Instantiate(_resourceView.SceneObject, _resourceViewContainer).GetComponent<Debug_UI_ResourceView>()!;
                row.SceneObject.SetActive(true);
                row.Initialize(resource, this);
                _rows.Add(row);
            }
        }

        internal void InitializeMainTab()
        {
            var field = _timeScaleInputField;
            if (field.IsAlive())
            {
                field.SetTextWithoutNotify(Time.TimeScale.ToString(CultureInfo.InvariantCulture));
                field.OnValueChanged.RemoveListener(OnTimeScaleChanged);
                field.OnValueChanged.AddListener(OnTimeScaleChanged);
            }
            if (_interstitialsToggle.IsAlive()) _interstitialsToggle.IsOn = InterstitialsOn;
            if (_rewardedToggle.IsAlive()) _rewardedToggle.IsOn = RewardedVideosOn;
        }

        internal void InitializeLevelTab()
        {
            if (_levelTabBuilt || !_levelButton.IsAlive() || _levelButtonsParent is null) return;
            _levelTabBuilt = true;
            foreach (var level in _levels)
            {
                var button = Instantiate(_levelButton.SceneObject, _levelButtonsParent).GetComponent<Debug_UI_LevelButton>()!;
                button.SceneObject.SetActive(true);
                button.Initialize(level.SceneIndex, level.LevelName);
            }
            foreach (var scene in _toolScenes)
            {
                var button = Instantiate(_levelButton.SceneObject, _levelButtonsParent).GetComponent<Debug_UI_LevelButton>()!;
                button.SceneObject.SetActive(true);
                button.InitializeScene(scene);
            }
        }

        /// <summary>Finite values from 0 to <see cref="MaxTimeScale"/>; anything else leaves the time scale alone.</summary>
        public static bool TryParseTimeScale(string? text, out float value)
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
            return float.IsFinite(value) && value >= 0f && value <= MaxTimeScale;
        }

        private void OnTimeScaleChanged(string text)
        {
            if (TryParseTimeScale(text, out float value)) Time.TimeScale = value;
        }

        public void IncrementTimeScale()
        {
            var field = _timeScaleInputField;
            if (!field.IsAlive() || !TryParseTimeScale(field.Text, out float value)) return;
            field.Text = MathF.Min(value + 1f, MaxTimeScale).ToString(CultureInfo.InvariantCulture);
        }

        // A level without the managers has nothing to switch: its switches read off.
        private static bool InterstitialsOn => FellwrightInterstitialsManager.Instance is { InterstitialsEnabled: true };

        private static bool RewardedVideosOn => FellwrightRewardedsManager.Instance is { RewardedVideosEnabled: true };

        /// <summary>Flips the interstitial pacer's master switch of the running level.</summary>
        public void ToggleInterstitials()
        {
            if (FellwrightInterstitialsManager.Instance is { } manager) manager.InterstitialsEnabled = !manager.InterstitialsEnabled;
        }

        /// <summary>Flips the rewarded videos of the running level: off, every reward comes without an ad.</summary>
        public void ToggleRVs()
        {
            if (FellwrightRewardedsManager.Instance is { } manager) manager.RewardedVideosEnabled = !manager.RewardedVideosEnabled;
        }

        // The toggles report their new value; the switches are flipped only when they disagree, so a
        // refresh of the toggle on opening never flips one. Without a manager the toggle falls back.
        internal void OnInterstitialsToggled(bool on)
        {
            if (on != InterstitialsOn) ToggleInterstitials();
            if (_interstitialsToggle.IsAlive() && _interstitialsToggle.IsOn != InterstitialsOn) _interstitialsToggle.IsOn = InterstitialsOn;
        }

        internal void OnRewardedToggled(bool on)
        {
            if (on != RewardedVideosOn) ToggleRVs();
            if (_rewardedToggle.IsAlive() && _rewardedToggle.IsOn != RewardedVideosOn) _rewardedToggle.IsOn = RewardedVideosOn;
        }

        public void ClearApplicationData()
        {
            SaveManager.ClearSaveData();
            Debug_ReloadHandler.ForceReloadApplication();
        }

        public void ReloadApplication()
        {
            SaveManager.ForceSave();
            Debug_ReloadHandler.ForceReloadApplication();
        }
    }

    /// <summary>One resource row: its icon, the amount to add or remove, and the three operations.</summary>
    public sealed class Debug_UI_ResourceView : Component
    {
        internal Image? _resourceIcon;
        internal TextLabel? _resourceName;
        internal InputField? _amountInput;

        [RuntimeOnly] private Resource? _resource;
        [RuntimeOnly] private Debug_UI_Menu? _debugMenu;

        public Resource? Resource => _resource;

        internal InputField? AmountInput => _amountInput;

        public void Initialize(Resource resource, Debug_UI_Menu debugMenu)
        {
            _debugMenu = debugMenu;
            if (_amountInput.IsAlive() && debugMenu.SaveData.ResourcesAddAmounts.TryGetValue(resource.Id, out var amount))
                _amountInput.SetTextWithoutNotify(amount);
            _resource = resource;
            if (_resourceIcon.IsAlive())
            {
                _resourceIcon.Sprite = resource.Icon;
                _resourceIcon.Enabled = resource.Icon is not null;
            }
            if (_resourceName.IsAlive()) _resourceName.Text = string.IsNullOrEmpty(resource.DisplayName) ? resource.Id : resource.DisplayName;
        }

        protected override void Start()
        {
            if (_amountInput.IsAlive()) _amountInput.OnValueChanged.AddListener(SaveDebugValue);
        }

        protected override void OnDestroy()
        {
            if (_amountInput.IsAlive()) _amountInput.OnValueChanged.RemoveListener(SaveDebugValue);
        }

        internal void SaveDebugValue(string value)
        {
            if (_resource is null || _debugMenu is null) return;
            _debugMenu.SaveData.ResourcesAddAmounts[_resource.Id] = value;
            _debugMenu.Save();
        }

        public void AddResource() => Change(+1);

        public void RemoveResource() => Change(-1);

        public void NullifyResourceAmount()
        {
            if (_resource is not null) _resource.Amount = 0;
        }

        private void Change(int sign)
        {
            if (_resource is null || !_amountInput.IsAlive()) return;
            if (!int.TryParse(_amountInput.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount)) return;
            // Held in the amount's range: a huge add stops at the most, never wraps to a debt.
            _resource.IncreaseAmount(sign * (long)amount);
        }
    }

    /// <summary>A button of the level list: a level by number, or a tool scene by name.</summary>
    public sealed class Debug_UI_LevelButton : Component
    {
        internal Button? _button;
        internal TextLabel? _text;

        [RuntimeOnly] private int _levelIndex;
        [RuntimeOnly] private string? _sceneName;

        internal int LevelIndex => _levelIndex;
        internal string? SceneName => _sceneName;

        public void Initialize(int index, string levelName)
        {
            _levelIndex = index;
            if (_text.IsAlive()) _text.Text = levelName;
            _button?.OnClick.AddListener(SwitchLevel);
        }

        internal void InitializeScene(string sceneName)
        {
            _sceneName = sceneName;
            if (_text.IsAlive()) _text.Text = sceneName;
            _button?.OnClick.AddListener(SwitchLevel);
        }

        public void SwitchLevel()
        {
            if (_sceneName is not null) LevelSwitcher.LoadScene(_sceneName);
            else LevelSwitcher.LoadLevel(_levelIndex);
        }
    }

    /// <summary>Switches levels through the level manager, which saves and keeps the played level.</summary>
    public static class LevelSwitcher
    {
        public static void LoadLevel(int levelNumber)
        {
            if (LevelManager.Instance is null)
            {
                // A tool scene started on its own has no managers: start the game the normal way.
                Log.Warning("[LevelSwitcher.LoadLevel] no level manager in this run; starting the game from its first scene");
                SceneManager.LoadScene(0);
                return;
            }
            LevelManager.LoadLevel(levelNumber);
        }

        public static void LoadScene(string sceneName)
        {
            if (SceneLoader.Instance is not null) SceneLoader.LoadSceneAsync(sceneName);
            else SceneManager.LoadScene(sceneName);
        }
    }

    /// <summary>Frames a second over the real time of a short window, so it reads the same at any time scale.</summary>
    public sealed class Debug_UI_FPSView : Component
    {
        internal float _fpsUpdateInterval = 0.5f;
        internal string _fpsTextFormat = "每秒:{0}";

        [RuntimeOnly] private int _frameCount;
        [RuntimeOnly] private float _deltaTimeSum;
        [RuntimeOnly] private TextLabel? _fpsText;

        protected override void Awake() => _fpsText = GetComponent<TextLabel>();

        protected override void Update()
        {
            // Not MathF.Max: it keeps a NaN, which must turn back into 0 here.
            _deltaTimeSum = _deltaTimeSum > 0f ? _deltaTimeSum : 0f;
            _frameCount += 1;
            // The frame's real length; a stopped clock adds none (0 / 0 would void the sum and the read-out).
            if (Time.TimeScale > 0f) _deltaTimeSum += Time.DeltaTime / Time.TimeScale;
            if (_deltaTimeSum < _fpsUpdateInterval) return;
            if (_fpsText.IsAlive()) _fpsText.Text = string.Format(CultureInfo.InvariantCulture, _fpsTextFormat, (int)(_frameCount / _deltaTimeSum));
            _frameCount = 0;
            _deltaTimeSum = 0f;
        }
    }

    /// <summary>The game's scaled clock and the time in the current scene.</summary>
    public sealed class Debug_UI_TimerView : Component
    {
        public const string TIME_FORMAT = @"hh\:mm\:ss";

        internal TextLabel? _applicationTimeText;
        internal TextLabel? _currentLevelTimeText;

        [RuntimeOnly] private double _sceneStart;
        [RuntimeOnly] private long _shownApp = -1;
        [RuntimeOnly] private long _shownLevel = -1;

        protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

        protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

        private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
        {
            if (mode == LoadSceneMode.Single) _sceneStart = Time.ElapsedTime;
        }

        internal static string Format(double seconds) => TimeSpan.FromSeconds(Math.Max(0d, seconds)).ToString(TIME_FORMAT, CultureInfo.InvariantCulture);

        // A new text only when a shown second changes.
        protected override void Update()
        {
            double now = Time.ElapsedTime;
            long app = (long)now, level = (long)(now - _sceneStart);
            if (app != _shownApp && _applicationTimeText.IsAlive()) _applicationTimeText.Text = "总时间:" + Format(now);
            if (level != _shownLevel && _currentLevelTimeText.IsAlive()) _currentLevelTimeText.Text = "关卡时间:" + Format(now - _sceneStart);
            _shownApp = app;
            _shownLevel = level;
        }
    }

    /// <summary>Shows the on or the off look of the toggle on its object.</summary>
    public sealed class Debug_UI_ToggleSpriteSetter : Component
    {
        internal Image? _image;
        internal Sprite? _onSprite;
        internal Sprite? _offSprite;
        internal Color _onColor = Color.White;
        internal Color _offColor = Color.White;

        [RuntimeOnly] private Toggle? _toggle;

        protected override void Start()
        {
            _toggle = GetComponent<Toggle>();
            if (_toggle is null) return;
            _toggle.OnValueChanged.AddListener(SetCorrectSprite);
            SetCorrectSprite(_toggle.IsOn);
        }

        protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(SetCorrectSprite);

        public void SetCorrectSprite(bool value)
        {
            if (!_image.IsAlive()) return;
            _image.Sprite = value ? _onSprite : _offSprite;
            _image.Color = value ? _onColor : _offColor;
        }
    }

    /// <summary>
    /// Restarts the game from its first scene: everything kept across scene loads goes first, so
    /// the boot builds the managers afresh.
    /// </summary>
    public sealed class Debug_ReloadHandler : Component
    {
        internal SceneObject? _persistentObjectsParent;

        private static Debug_ReloadHandler? _instance;

        static Debug_ReloadHandler() => EngineStatics.RegisterReset(() => _instance = null);

        protected override void Awake()
        {
            _instance = this;
            DontDestroyOnLoad(SceneObject);
        }

        public static void ForceReloadApplication()
        {
            var handler = _instance.IsAlive() ? _instance : null;
            if (handler is not null)
            {
                if (handler._persistentObjectsParent.IsAlive()) Destroy(handler._persistentObjectsParent);
                Destroy(handler.SceneObject);
            }
            foreach (var root in SceneManager.GetKeepAliveRootObjects())
            {
                if (root.IsAlive()) Destroy(root);
            }
            SceneManager.LoadScene(0);
        }
    }
}

/*
 * Lets a tester file a task with the tracker from inside the game. UI_AsanaTaskPanel gathers the
 * form and hands AsanaManager a builder, which the manager passes to the AsanaClient it made from
 * the AsanaSettingsSO asset. Requests are asynchronous, and the async void methods catch and log
 * what fails, so the outcome appears in the log and not in the form. Open also loads the project's
 * tasks as parent choices the first time; CaptureScreenshotAndOpen attaches a picture and leaves
 * that list alone.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace TaviGames.Development.AsanaIntegration
{
    [Serializable]
    public struct StringStringPair
    {
        public string Key;
        public string Value;
    }

    /// <summary>
    /// The tracker's token, project, address and people. Every value here ships as a placeholder
    /// (a real build fills them from its secret store); the text form is the asset's name only.
    /// </summary>
    public sealed class AsanaSettingsSO : DataAsset
    {
        public const string ResourcePath = "TaviGames/AsanaSettings";
        public const string TokenPlaceholder = "asana-personal-access-token-placeholder";

        public string PersonalAccessToken = TokenPlaceholder;
        public string ProjectId = "PROJECT_ID";
        public string ArtistId = "";
        public string DeveloperId = "";
        public string DesignerId = "";
        internal bool _editCollaborators;
        public List<StringStringPair> CollaboratorList = new();
        /// <summary>The service's API base (scheme and host).</summary>
        public string ApiBase = "https://tracker-placeholder.invalid";

        /// <summary>
        /// Puts "None" ahead of the keys, so entry i stands for CollaboratorList[i - 1]: two
        /// collaborators give three entries, and an empty list gives "None" alone.
        /// </summary>
        public string[] GetCollaboratorKeys()
        {
            var keys = new string[CollaboratorList.Count + 1];
            keys[0] = "None";
            for (int i = 0; i < CollaboratorList.Count; i++) keys[i + 1] = CollaboratorList[i].Key;
            return keys;
        }

        public override string ToString() => Name;
    }

    /// <summary>Owns the tracker client made from the settings asset.</summary>
    public sealed class AsanaManager : Component
    {
        /// <summary>
        /// The numbers must match the positions in the assignee dropdown, because the panel casts
        /// the dropdown's value to this type.
        /// </summary>
        public enum AssigneeType
        {
            None = 0,
            Developer = 1,
            Artist = 2,
            Designer = 3,
        }

        internal AsanaSettingsSO? _asanaSettings;

        [RuntimeOnly] private AsanaClient? _asanaClient;

        public string PersonalAccessToken => _asanaSettings?.PersonalAccessToken ?? "";
        public string ProjectId => _asanaSettings?.ProjectId ?? "";

        /// <summary>
        /// Makes a client on demand for callers that come before Awake or Configure; without
        /// settings it gets empty strings.
        /// </summary>
        internal AsanaClient Client => _asanaClient ??= new AsanaClient(PersonalAccessToken, ProjectId, _asanaSettings?.ApiBase ?? "");

        public bool IsConfigured => Client.IsConfigured;

        protected override void Awake()
        {
            // Settings already assigned win over the asset. The client is then made anew, since
            // one created earlier through Client could hold values from before the load.
            _asanaSettings ??= Resources.Load<AsanaSettingsSO>(AsanaSettingsSO.ResourcePath);
            _asanaClient = new AsanaClient(PersonalAccessToken, ProjectId, _asanaSettings?.ApiBase ?? "");
        }

        /// <summary>Takes other settings (a build's real ones, or a test's) and a client made from them.</summary>
        internal void Configure(AsanaSettingsSO settings)
        {
            // Set first, because PersonalAccessToken and ProjectId read through this field.
            _asanaSettings = settings;
            _asanaClient = new AsanaClient(PersonalAccessToken, ProjectId, settings.ApiBase);
        }

        /// <summary>
        /// None, a number outside the enum and missing settings all give null; a role left unfilled
        /// gives the asset's empty string.
        /// </summary>
        public string? GetAssigneeId(AssigneeType assigneeType) => assigneeType switch
        {
            AssigneeType.Developer => _asanaSettings?.DeveloperId,
            AssigneeType.Artist => _asanaSettings?.ArtistId,
            AssigneeType.Designer => _asanaSettings?.DesignerId,
            _ => null,
        };

        /// <summary>
        /// The caller cannot await this or catch what fails after the first await, so the try
        /// covers both the request and the callback.
        /// </summary>
        public async void AddTask(Action<IAsanaTaskCreateRequest> builder, Action<AsanaTaskCreateResponse>? responseCallback)
        {
            try
            {
                var response = await Client.CreateAsanaTask(builder);
                responseCallback?.Invoke(response);
            }
            catch (Exception e)
            {
                // The continuation runs on the main thread: the failure reaches the log there.
                Log.Exception(e);
            }
        }

        public Task<AsanaTasksGetResponse> FetchAllTasks() => Client.GetParentTasks();
    }

    /// <summary>The tester's form: name, description, optional screenshot, assignee by role and an optional parent task.</summary>
    public sealed class UI_AsanaTaskPanel : Component
    {
        /// <summary>
        /// Carries the task's id along with the text shown, so AddTask can tell a real parent from
        /// a plain entry such as "Loading..." by the option's type.
        /// </summary>
        public sealed class TaskDropdownOption : Dropdown.OptionData
        {
            public TaskDropdownOption(string taskId, string taskName)
                : base(taskName) => TaskId = taskId;

            public string TaskId { get; }
        }

        internal AsanaManager? _asanaManager;
        internal InputField? _taskNameInputField;
        internal InputField? _taskDescriptionInputField;
        internal Button? _addButton;
        internal Dropdown? _assigneeDropdown;
        internal Dropdown? _parentTaskDropdown;
        internal SceneObject? _panel;
        /// <summary>Says "not configured" when the tracker's settings are placeholders.</summary>
        internal TextLabel? _statusText;

        [RuntimeOnly] private bool _fetchedParentTasks;

        [field: RuntimeOnly] public Texture2D? TaskScreenshot { get; private set; }

        public string TaskName => _taskNameInputField?.Text ?? "";
        public string TaskDescription => _taskDescriptionInputField?.Text ?? "";

        public bool IsOpen => Panel.ActiveSelf;

        private SceneObject Panel => _panel.IsAlive() ? _panel : SceneObject;

        protected override void Start()
        {
            _taskNameInputField?.OnValueChanged.AddListener(EnableDisableAddButton);
        }

        protected override void OnDestroy() => _taskNameInputField?.OnValueChanged.RemoveListener(EnableDisableAddButton);

        public void Open()
        {
            // Drops a picture left by an earlier capture, so a form opened this way is sent
            // without one.
            TaskScreenshot = null;
            if (!_fetchedParentTasks)
            {
                FetchParentTasks();
                // FetchParentTasks returns at its first unfinished await, so the load may still be
                // running here; the flag keeps later calls to Open from starting another.
                _fetchedParentTasks = true;
            }
            Show();
        }

        /// <summary>The picture is what the screen shows once this frame is drawn; the panel opens after.</summary>
        public void CaptureScreenshotAndOpen() => ScreenCapture.CaptureScreenshotIntoTexture(texture =>
        {
            // The callback comes later, and the component may have been destroyed by then.
            if (!this.IsAlive()) return;
            TaskScreenshot = texture;
            Show();
        });

        private void Show()
        {
            Panel.SetActive(true);
            EnableDisableAddButton(TaskName);
            _taskNameInputField?.SetTextWithoutNotify("");
            _taskDescriptionInputField?.SetTextWithoutNotify("");
            // SetTextWithoutNotify raises no OnValueChanged, so the button has to be told of the
            // emptied name here; otherwise it would keep the state the old text gave it.
            EnableDisableAddButton("");
            if (_statusText.IsAlive())
            {
                bool configured = _asanaManager.IsAlive() && _asanaManager.IsConfigured;
                _statusText.Text = configured ? (TaskScreenshot is null ? "" : "Screenshot attached") : "Not configured: nothing will be sent";
            }
        }

        public void Hide() => Panel.SetActive(false);

        public void Cancel() => Hide();

        internal void EnableDisableAddButton(string name)
        {
            if (_addButton.IsAlive()) _addButton.Interactable = !string.IsNullOrWhiteSpace(name);
        }

        private void SetLoadingParentTasks()
        {
            if (!_parentTaskDropdown.IsAlive()) return;
            _parentTaskDropdown.ClearOptions();
            _parentTaskDropdown.AddOptions(new List<string> { "Loading..." });
        }

        private async void FetchParentTasks()
        {
            try
            {
                SetLoadingParentTasks();
                if (!_asanaManager.IsAlive()) return;
                var response = await _asanaManager.FetchAllTasks();
                // Checked again after the await, because the dropdown may have gone while the
                // answer was under way.
                if (!_parentTaskDropdown.IsAlive()) return;
                // Cleared before success is looked at, so "Loading..." goes away on a failed
                // answer too; a null Tasks then adds no options.
                _parentTaskDropdown.ClearOptions();
                var options = new List<Dropdown.OptionData>();
                foreach (var task in response.Tasks ?? Enumerable.Empty<AsanaTaskInfo>()) options.Add(new TaskDropdownOption(task.Id, task.Name));
                _parentTaskDropdown.AddOptions(options);
                if (!response.Success)
                {
                    // Missing configuration is logged as information, since an error would also
                    // pop up the on-screen box of ErrorDebugger.
                    if (_asanaManager.IsConfigured) Log.Error("[UI_AsanaTaskPanel.FetchParentTasks] the project's tasks could not be loaded");
                    else Log.Info("[UI_AsanaTaskPanel.FetchParentTasks] " + AsanaClient.NotConfiguredMessage);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        public void AddTask()
        {
            string? parentId = null;
            if (_parentTaskDropdown.IsAlive())
            {
                var options = _parentTaskDropdown.Options;
                int index = _parentTaskDropdown.Value;
                // An index out of range or an option without an id leaves parentId null, which is
                // what AddParent then receives.
                if (index >= 0 && index < options.Count && options[index] is TaskDropdownOption option) parentId = option.TaskId;
            }
            int assignee = _assigneeDropdown.IsAlive() ? _assigneeDropdown.Value : 0;
            // The form's values are copied before the request starts, because a later Show empties
            // the fields and a new capture replaces the picture.
            var screenshot = TaskScreenshot;
            string name = TaskName, description = TaskDescription;
            var manager = _asanaManager;
            if (manager.IsAlive())
            {
                manager.AddTask(request => request
                        .AddName(name)
                        .AddDescription(description)
                        .AddTexture(screenshot)
                        .AddAssignee(manager.GetAssigneeId((AsanaManager.AssigneeType)assignee))
                        .AddParent(parentId),
                    response => Log.Info(response.Message));
            }
            // Closes without waiting for the answer, whose message goes to the log.
            Hide();
        }
    }
}

/*
 * Keeps a registry of cheats grouped into tabs, runs them, and remembers the last input of each
 * and the selected tab in a state file. The first access to CheatManager's Instance loads that
 * file, creates the tabs, builds the panel and registers the application labels, in that order.
 * Each Register method wraps the caller's callback, so that running an item through OnExecute also
 * saves its input. Show and a tab click both refill the CheatView panel from the registry, pairing
 * each item with its stored status from CheatMetaData. Outside development builds no tabs are
 * created, so registration fails with -1 and Show does nothing.
 */
using System.Globalization;
using System.Text;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using Fellwright.Engine.Persistence;
using Fellwright.Game.Framework;
using Norvane.BuildTools;
using Norvane.Core;
using Norvane.Util.Cheat.MetaData;

namespace Norvane.Util.Cheat.MetaData
{
    [Serializable]
    public sealed class CheatStatusData
    {
        /// <summary>
        /// The only key of the entry; the names themselves are not stored, so renaming a group or a
        /// cheat starts a new entry and leaves the old one in the file.
        /// </summary>
        public int GroupCheatHash;
        public string Status = "";
    }

    /// <summary>The cheat menu's state file: the selected tab and the value last used per cheat.</summary>
    [Serializable]
    public sealed class CheatMetaData
    {
        /// <summary>
        /// A position in the manager's tab list, not a name: 0 is "AppInfo", and reordering or
        /// inserting enum members makes a saved index point at another tab.
        /// </summary>
        public int LastSelectGroupIndex;
        public List<CheatStatusData> CheatStatusDatas = new();

        /// <summary>
        /// Searches the list by hash and adds an entry with the default status on a miss, so the
        /// caller always gets an object it may write to.
        /// </summary>
        public CheatStatusData GetorCreateCheatItemData(string groupName, string cheatName)
        {
            int h = CheatHash.Of(groupName + "_" + cheatName);
            foreach (var data in CheatStatusDatas)
            {
                if (data.GroupCheatHash == h) return data;
            }
            var created = new CheatStatusData { GroupCheatHash = h };
            CheatStatusDatas.Add(created);
            return created;
        }

        /// <summary>
        /// Reading can add an entry in memory too; it reaches the file only with the next write.
        /// </summary>
        public string GetStatus(string groupName, string cheatName) => GetorCreateCheatItemData(groupName, cheatName).Status;

        /// <returns>Whether the stored status changed.</returns>
        public bool SetStatus(string groupName, string cheatName, string status)
        {
            var data = GetorCreateCheatItemData(groupName, cheatName);
            // The false result is what spares the caller a file write when a cheat is run again
            // with the same input.
            if (data.Status == status) return false;
            data.Status = status;
            return true;
        }
    }

    /// <summary>FNV-1a over the UTF-16 units: the same value for the same text in every run, which the stored entries rely on.</summary>
    public static class CheatHash
    {
        /// <summary>
        /// string.GetHashCode would not do here, since .NET randomises it per process and stored
        /// hashes would stop matching.
        /// </summary>
        public static int Of(string text)
        {
            unchecked
            {
                // The multiplication is meant to wrap at 32 bits and the final cast may turn
                // negative: "a" gives 0xE40C292C, which is -468965076 as an int.
                uint h = 2166136261;
                foreach (char c in text)
                {
                    h ^= c;
                    h *= 16777619;
                }
                return (int)h;
            }
        }
    }
}

namespace Norvane.Util.Cheat
{
    public enum E_CheatType
    {
        Button = 0,
        CheckBox = 1,
        InputField = 2,
        Slider = 3,
        Label = 4,
    }

    public interface ICheatItem
    {
        int Id { get; }
        string Name { get; }
        string Description { get; }
        /// <summary>
        /// Takes the cheat's input as text and returns text. For items made by the manager this is
        /// its wrapper, so calling it also saves the input.
        /// </summary>
        Func<string, string> OnExecute { get; }
        E_CheatType CheatType { get; }
        void Init(int id, string name, string description, E_CheatType cheatType, Func<string, string> onExecute, string[]? param);
    }

    /// <summary>A registered cheat; the type argument only marks the kind.</summary>
    public sealed class CheatItem<T> : ICheatItem
    {
        private int _id;
        private string _name = "";
        private string _description = "";
        /// <summary>
        /// Does nothing until Init replaces it, so an item can be executed without a null check.
        /// </summary>
        private Func<string, string> _onExecute = _ => "";
        private E_CheatType _cheatType;

        public int Id => _id;
        public string Name => _name;
        public string Description => _description;
        public Func<string, string> OnExecute => _onExecute;
        public E_CheatType CheatType => _cheatType;

        /// <summary>
        /// Must run before the item is registered, since the manager files it under this id. The
        /// param argument is not kept.
        /// </summary>
        public void Init(int id, string name, string description, E_CheatType cheatType, Func<string, string> onExecute, string[]? param)
        {
            _id = id;
            _name = name;
            _description = description;
            _cheatType = cheatType;
            _onExecute = onExecute;
        }
    }

    /// <summary>
    /// A cheat menu for development builds: one tab a member of <typeparamref name="T_Group"/> plus
    /// "AppInfo", with buttons, check boxes, text fields, sliders and live labels registered by code.
    /// The value last used by each cheat and the selected tab are kept in a small state file, which
    /// is written only when one of them changes, and then durably.
    /// </summary>
    public sealed class CheatManager<T_Group> where T_Group : struct, Enum
    {
        public const string FILE_NAME = "cheat_metafile.json";
        public const string APP_INFO_NAME = "AppInfo";
        public const string ViewTemplate = "CheatView";

        /// <summary>
        /// Static fields of a generic class exist once per type argument, so each group enum has
        /// its own instance and its own flag.
        /// </summary>
        private static CheatManager<T_Group>? _instance;
        private static bool _isInit;

        /// <summary>
        /// Registers the reset once per group enum. Both fields must be cleared together: with the
        /// flag left set, the next instance would log an error in Init and stay without tabs.
        /// </summary>
        static CheatManager() => EngineStatics.RegisterReset(() =>
        {
            _instance = null;
            _isInit = false;
        });

        private CheatMetaData _metaData = new();
        private CheatView? _cheatView;
        /// <summary>
        /// Maps ids to items, while the groups hold ids only. Listing skips an id that has no item
        /// here.
        /// </summary>
        private readonly Dictionary<int, ICheatItem> _cheatItems = new();
        // Insertion order matters (tabs in order, cheats in registration order): lists beside the map.
        private readonly List<string> _groupNames = new();
        private readonly Dictionary<string, List<int>> _cheatGroups = new(StringComparer.Ordinal);
        /// <summary>
        /// The id for the next item. It only grows, so an id is not handed out again after
        /// UnRegister.
        /// </summary>
        private int _cheatAutoIndex = 1;

        public static CheatManager<T_Group> Instance
        {
            get
            {
                if (_instance is not null) return _instance;
                // Assigned before Init runs, so code reached from Init that asks for Instance gets
                // this object and does not build a second one.
                _instance = new CheatManager<T_Group>();
                _instance.Init();
                return _instance;
            }
        }

        /// <summary>Whether an instance exists (without making one).</summary>
        public static bool Exists => _instance is not null;

        /// <summary>
        /// Gives null for a panel that has been destroyed as well as for one never made, so go
        /// through this and not the field.
        /// </summary>
        internal CheatView? View => _cheatView.IsAlive() ? _cheatView : null;
        internal CheatMetaData MetaData => _metaData;
        internal IReadOnlyList<string> GroupNames => _groupNames;

        private void Init()
        {
            // Leaves the instance usable but empty: with no groups, Register returns -1 and Show
            // returns early.
            if (!BuildSetting.IS_DEV) return;
            if (_isInit)
            {
                Log.Error("CheatManager 싱글턴은 이미 Initialize 되었습니다.");
                return;
            }
            // The order matters: the panel needs the loaded tab index and the group names, and the
            // labels need their group, because Register rejects an unknown one.
            LoadMetaData();
            InitCheatGroup();
            InitCheatObject();
            InitAppInfo();
            _isInit = true;
        }

        private void LoadMetaData()
        {
            string text = FileSaveUtil.Load(FILE_NAME, true, true);
            CheatMetaData? data = null;
            if (!string.IsNullOrEmpty(text))
            {
                // A damaged state file costs only the remembered values. It is left as it is until
                // the next change overwrites it.
                try
                {
                    data = JsonModel.ToObject<CheatMetaData>(JsonModel.Parse(text));
                }
                catch (Exception e) when (e is FormatException or JsonModelException or System.Text.Json.JsonException or InvalidOperationException)
                {
                    Log.Warning("[CheatManager.LoadMetaData] " + FILE_NAME + " is not a valid record (" + e.Message + "); starting afresh");
                }
            }
            // Covers both an empty file and a failed parse; the next line covers a record whose
            // list was read as null.
            _metaData = data ?? new CheatMetaData();
            _metaData.CheatStatusDatas ??= new List<CheatStatusData>();
        }

        /// <summary>
        /// "AppInfo" goes first and so has index 0. The rest follow Enum.GetNames, which sorts by
        /// unsigned value and not by declaration.
        /// </summary>
        private void InitCheatGroup()
        {
            AddGroup(APP_INFO_NAME);
            foreach (var name in Enum.GetNames<T_Group>()) AddGroup(name);
        }

        private void AddGroup(string name)
        {
            // An enum member that is itself named "AppInfo" shares the existing tab instead of
            // emptying it.
            if (_cheatGroups.ContainsKey(name)) return;
            _groupNames.Add(name);
            _cheatGroups[name] = new List<int>();
        }

        /// <summary>
        /// Builds the panel under a root that survives scene loads. It touches no registrations,
        /// which is why Show can call it again after the panel was destroyed.
        /// </summary>
        private void InitCheatObject()
        {
            var root = new SceneObject("[CheatManager]");
            EngineObject.DontDestroyOnLoad(root);
            var template = Resources.Load<TemplateAsset>(ViewTemplate)?.Template;
            if (!template.IsAlive())
            {
                Log.Warning("[CheatManager.InitCheatObject] no template at " + ViewTemplate + "; the cheats work without a panel");
                return;
            }
            var view = EngineObject.Instantiate(template, root.Transform);
            _cheatView = view.GetComponent<CheatView>();
            // The view gets the tab names, the click callback and the saved index exactly as
            // stored, without the clamping done in GetSelectGroupName.
            _cheatView?.Init(_groupNames.ToArray(), OnClickGroupButton, _metaData.LastSelectGroupIndex);
        }

        /// <summary>
        /// Uses the string overload of RegisterLabel, since "AppInfo" need not be a member of the
        /// enum. These two labels take ids 1 and 2, so the first cheat registered by the game gets
        /// 3.
        /// </summary>
        private void InitAppInfo()
        {
            RegisterLabel(APP_INFO_NAME, "Product Id", "게임 이름입니다.", _ => Application.ProductName);
            RegisterLabel(APP_INFO_NAME, "BuildVersion", "게임 빌드 버전 정보입니다.", _ => Application.Version);
        }

        public int RegisterButton(T_Group groupType, string name, string description, Action onCheatExecute) =>
            Register(groupType.ToString(), name, description, _ =>
            {
                onCheatExecute();
                return "";
            }, E_CheatType.Button);

        /// <summary>
        /// bool.TryParse accepts "true" and "False" in any letter case but not "1"; for other text
        /// the callback is skipped and an error logged.
        /// </summary>
        public int RegisterCheckBox(T_Group groupType, string name, string description, Action<bool> onCheatExecute) =>
            Register(groupType.ToString(), name, description, status =>
            {
                if (bool.TryParse(status, out bool value)) onCheatExecute(value);
                else Log.Error("bool으로 형변환에 실패했습니다.");
                return "";
            }, E_CheatType.CheckBox);

        public int RegisterInputField(T_Group groupType, string name, string description, Action<string> onCheatExecute) =>
            Register(groupType.ToString(), name, description, status =>
            {
                onCheatExecute(status);
                return "";
            }, E_CheatType.InputField);

        /// <summary>
        /// Parsing uses the invariant culture, so "0.5" works whatever the device's language, while
        /// "0,5" is refused with an error and the callback is not called.
        /// </summary>
        public int RegisterSlider(T_Group groupType, string name, string description, Action<float> onCheatExecute) =>
            Register(groupType.ToString(), name, description, status =>
            {
                if (float.TryParse(status, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) onCheatExecute(value);
                else Log.Error("float으로 형변환에 실패했습니다.");
                return "";
            }, E_CheatType.Slider);

        public int RegisterLabel(T_Group groupType, string name, string description, Func<string?> onCheatExecute) =>
            Register(groupType.ToString(), name, description, _ => onCheatExecute() ?? "", E_CheatType.Label);

        /// <summary>
        /// This overload and the next three hand the raw input text to the callback and return its
        /// text unchanged, with no parsing in between.
        /// </summary>
        public int RegisterButton(T_Group groupType, string name, string description, Func<string, string> onCheatExecute) =>
            Register(groupType.ToString(), name, description, onCheatExecute, E_CheatType.Button);

        public int RegisterCheckBox(T_Group groupType, string name, string description, Func<string, string> onCheatExecute) =>
            Register(groupType.ToString(), name, description, onCheatExecute, E_CheatType.CheckBox);

        public int RegisterInputField(T_Group groupType, string name, string description, Func<string, string> onCheatExecute) =>
            Register(groupType.ToString(), name, description, onCheatExecute, E_CheatType.InputField);

        public int RegisterSlider(T_Group groupType, string name, string description, Func<string, string> onCheatExecute) =>
            Register(groupType.ToString(), name, description, onCheatExecute, E_CheatType.Slider);

        public int RegisterLabel(string groupType, string name, string description, Func<string, string> onCheatExecute) =>
            Register(groupType, name, description, onCheatExecute, E_CheatType.Label);

        /// <summary>
        /// The common end of the Register methods. Returns the new item's id, to be kept for
        /// UnRegister, or -1 when the group is unknown, the name is taken or the type is not
        /// supported.
        /// </summary>
        public int Register(string groupName, string name, string description, Func<string, string> onCheatExecute, E_CheatType cheatType)
        {
            if (!IsValidCheatItem(groupName, name)) return -1;
            string Wrapper(string status)
            {
                // The callback runs first, so one that throws leaves the stored status untouched.
                // What is saved is the input, not the result, so a label whose text changes causes
                // no write while its input stays the same.
                string result = onCheatExecute(status);
                SaveStatus(groupName, name, status);
                return result ?? "";
            }
            var item = CreateCheatItem(cheatType, name, description, Wrapper);
            if (item is null) return -1;
            // Raised only after the item was created, so a refused registration uses up no id.
            _cheatAutoIndex += 1;
            _cheatItems[item.Id] = item;
            _cheatGroups[groupName].Add(item.Id);
            return item.Id;
        }

        /// <summary>
        /// Names must be unique within a group, because both the stored status and CheatItemOf find
        /// a cheat by group and name. The same name in two groups is allowed.
        /// </summary>
        private bool IsValidCheatItem(string groupName, string name)
        {
            if (!_cheatGroups.TryGetValue(groupName, out var ids))
            {
                Log.Error("해당 그룹이 초기화되지 않았습니다.groupType(" + groupName + ")Name(" + name + ")");
                return false;
            }
            foreach (int id in ids)
            {
                if (_cheatItems.TryGetValue(id, out var item) && item.Name == name)
                {
                    Log.Error("해당 그룹에 동일한 이름의 치트가 존재합니다.groupType(" + groupName + ")Name(" + name + ")");
                    return false;
                }
            }
            return true;
        }

        private ICheatItem? CreateCheatItem(E_CheatType cheatType, string name, string description, Func<string, string> wrapper)
        {
            ICheatItem item;
            switch (cheatType)
            {
                case E_CheatType.Button:
                case E_CheatType.InputField:
                case E_CheatType.Label:
                    item = new CheatItem<string>();
                    break;
                case E_CheatType.CheckBox:
                    item = new CheatItem<bool>();
                    break;
                case E_CheatType.Slider:
                    item = new CheatItem<float>();
                    break;
                default:
                    Log.Error("등록되지 않는 치트 타입입니다.");
                    return null;
            }
            // Uses the counter's current value; Register moves it on afterwards.
            item.Init(_cheatAutoIndex, name, description, cheatType, wrapper, null);
            return item;
        }

        /// <summary>
        /// An unknown id, -1 included, is ignored. The stored status is kept, so a cheat registered
        /// again under the same names finds its last input.
        /// </summary>
        public void UnRegister(int cheatItemId)
        {
            _cheatItems.Remove(cheatItemId);
            foreach (var ids in _cheatGroups.Values) ids.Remove(cheatItemId);
        }

        /// <summary>
        /// Removes the tabs as well as their cheats, and Init does not run again for this instance:
        /// later Register calls return -1 and Show does nothing.
        /// </summary>
        public void UnRegisterAll()
        {
            foreach (var ids in _cheatGroups.Values) ids.Clear();
            _cheatGroups.Clear();
            _groupNames.Clear();
        }

        internal string GetStatus(string groupName, string name) => _metaData.GetStatus(groupName, name);

        internal ICheatItem? CheatItemOf(string groupName, string name)
        {
            if (!_cheatGroups.TryGetValue(groupName, out var ids)) return null;
            foreach (int id in ids)
            {
                if (_cheatItems.TryGetValue(id, out var item) && item.Name == name) return item;
            }
            return null;
        }

        // The old form rewrote the whole file, not atomically, on every execution, a live label's
        // five refreshes a second included: now only a changed status is written, and durably.
        internal void SaveStatus(string groupName, string name, string status)
        {
            if (_metaData.SetStatus(groupName, name, status)) WriteMetaData();
        }

        /// <summary>
        /// Stores the whole record as base64 text of its JSON. A failed write is logged and not
        /// thrown; the change stays in memory and goes out with the next write, but repeating the
        /// same input does not trigger one.
        /// </summary>
        private void WriteMetaData()
        {
            string json = JsonModel.ToCompactString(JsonModel.FromObject(_metaData));
            string path = FileSaveUtil.GetFullPath(FILE_NAME, true);
            try
            {
                DurableFile.Replace(path, Encoding.UTF8.GetBytes(json.EncodeToBase64()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[CheatManager.SaveStatus] " + FILE_NAME + " was not written: " + e.Message);
            }
        }

        /// <summary>
        /// The clamp handles an index saved when there were more tabs: a stored 5 with three tabs
        /// selects index 2. At least one group must exist, since Math.Clamp throws for an upper
        /// bound of -1, so callers check the count first.
        /// </summary>
        internal string GetSelectGroupName() => _groupNames[Math.Clamp(_metaData.LastSelectGroupIndex, 0, _groupNames.Count - 1)];

        public bool IsShown => View?.IsShown ?? false;

        public void Show()
        {
            // A full restart of the game removes the panel with everything kept across scene loads.
            if (_isInit && _groupNames.Count > 0 && View is null) InitCheatObject();
            // View is read again because the line above may have rebuilt the panel; it is still
            // null when no template was found.
            if (_groupNames.Count == 0 || View is null) return;
            View.Show();
            ShowGroupCheatItemList(GetSelectGroupName());
        }

        public void Hide() => View?.Hide();

        /// <summary>
        /// Writes the file only when the tab changes but refills the list on each click. The index
        /// is stored and returned as given, and clamped only when it is turned into a name.
        /// </summary>
        internal int OnClickGroupButton(int groupIndex)
        {
            if (_metaData.LastSelectGroupIndex != groupIndex)
            {
                _metaData.LastSelectGroupIndex = groupIndex;
                WriteMetaData();
            }
            if (_groupNames.Count > 0) ShowGroupCheatItemList(GetSelectGroupName());
            return _metaData.LastSelectGroupIndex;
        }

        private void ShowGroupCheatItemList(string groupName)
        {
            var view = View;
            if (view is null) return;
            // Old rows go before the group lookup, so an unknown group leaves an empty list and
            // not the previous tab's cheats.
            view.RemoveCheatItemViews();
            if (!_cheatGroups.TryGetValue(groupName, out var ids)) return;
            foreach (int id in ids)
            {
                if (!_cheatItems.TryGetValue(id, out var item)) continue;
                view.CreateCheatItemView(item, GetStatus(groupName, item.Name), item.CheatType);
            }
        }
    }
}

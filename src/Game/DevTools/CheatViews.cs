/*
 * Draws a cheat panel and turns clicks into callbacks, leaving the cheats themselves to the code
 * that calls it. CheatView.Init builds the tabs, then the caller fills the panel by calling
 * CreateCheatItemView for a cheat and empties it with RemoveCheatItemViews. A row receives its
 * cheat's OnExecute as a string-to-string callback, and subclasses of CheatItemBase differ in how
 * they read the starting status and what text they send back. Widget fields are checked before
 * use, so a row with an unassigned widget still works with the rest.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Norvane.Util.Cheat
{
    /// <summary>The cheat panel: a tab a group, the selected group's cheats, a close button.</summary>
    public sealed class CheatView : Component
    {
        public const string GroupButtonTemplate = "CheatGroupButton";

        internal CanvasGroup? _panelGroup;
        internal Transform? _rtfGroup;
        internal Transform? _rtfItem;
        internal Button? _btnClose;

        [RuntimeOnly] private readonly List<CheatGroupButton> _groupButtons = new();

        public Transform? CheatItemViewParent => _rtfItem;

        internal IReadOnlyList<CheatGroupButton> GroupButtons => _groupButtons;

        /// <summary>
        /// Visibility is read from the group's alpha, so there is no separate flag to keep in step
        /// with Show and Hide.
        /// </summary>
        public bool IsShown => _panelGroup.IsAlive() && _panelGroup.Alpha > 0f;

        /// <summary>
        /// Ends with the panel hidden and the tab at selectIndex painted as selected.
        /// onClickGroupButton is not called for that first tab, so the caller has to create its
        /// rows itself.
        /// </summary>
        public void Init(string[] groupArr, Func<int, int> onClickGroupButton, int selectIndex)
        {
            _btnClose?.OnClick.AddListener(Hide);
            _groupButtons.Clear();
            var template = Resources.Load<TemplateAsset>(GroupButtonTemplate)?.Template;
            for (int i = 0; i < groupArr.Length; i++)
            {
                if (!template.IsAlive() || _rtfGroup is null) break;
                // The lambda below captures this copy. Capturing i would make every tab report the
                // loop's final value, for example 3 with three groups.
                int index = i;
                var button = Instantiate(template, _rtfGroup).GetComponent<CheatGroupButton>();
                if (button is null) continue;
                // The callback's return value, not the clicked index, decides which tab is
                // highlighted, so the caller can keep the old selection by returning its index.
                button.Init(groupArr[i], () => RefreshUI(onClickGroupButton(index)));
                _groupButtons.Add(button);
            }
            RefreshUI(selectIndex);
            Hide();
        }

        /// <summary>
        /// Repaints every tab, so the previous selection is cleared without being remembered. An
        /// index outside the list, such as -1, leaves them all deselected.
        /// </summary>
        public void RefreshUI(int selectIndex)
        {
            for (int i = 0; i < _groupButtons.Count; i++) _groupButtons[i].Select(i == selectIndex);
        }

        public void CreateCheatItemView(ICheatItem cheatItem, string status, E_CheatType cheatType)
        {
            // The enum value's name completes the template name, so a new cheat type needs a
            // template asset named to match; without one the method returns and no row appears.
            string name = "CheatItem" + cheatType;
            var template = Resources.Load<TemplateAsset>(name)?.Template;
            if (!template.IsAlive() || _rtfItem is null) return;
            var view = Instantiate(template, _rtfItem).GetComponent<CheatItemBase>();
            view?.Init(cheatItem.Name, cheatItem.Description, cheatItem.OnExecute, status);
        }

        public void RemoveCheatItemViews()
        {
            if (_rtfItem is null) return;
            // ToArray takes a snapshot, so destroying rows cannot disturb the collection being
            // walked.
            foreach (var child in _rtfItem.Children.ToArray()) Destroy(child.SceneObject);
        }

        public void Show()
        {
            if (!_panelGroup.IsAlive()) return;
            _panelGroup.Alpha = 1f;
            _panelGroup.Interactable = true;
            _panelGroup.BlocksRaycasts = true;
        }

        public void Hide()
        {
            // Hiding changes the group's settings and leaves the object active, so tabs and rows
            // are kept for the next Show.
            if (!_panelGroup.IsAlive()) return;
            _panelGroup.Alpha = 0f;
            _panelGroup.Interactable = false;
            _panelGroup.BlocksRaycasts = false;
        }

        protected override void OnDestroy()
        {
            _btnClose?.OnClick.RemoveListener(Hide);
            foreach (var button in _groupButtons)
            {
                // A tab may have been destroyed before the panel, hence the check.
                if (button.IsAlive()) button.Release();
            }
        }
    }

    public sealed class CheatGroupButton : Component
    {
        public static readonly Color COLOR_SELECTED = new(0f, 220f / 255f, 1f, 1f);
        public static readonly Color COLOR_DESELECTED = new(0f, 117f / 255f, 137f / 255f, 1f);

        internal TextLabel? _textName;
        internal Image? _imgBg;
        internal Image? _imgInner;
        internal Button? _groupBtn;

        /// <summary>
        /// Keeps the very delegate given to AddListener, because Release must pass an equal one to
        /// remove it.
        /// </summary>
        [RuntimeOnly] private Action? _onClick;

        public bool IsSelected { get; private set; }

        internal string Caption => _textName?.Text ?? "";

        public void Init(string groupName, Action onClickGroupTab)
        {
            if (_textName.IsAlive()) _textName.Text = groupName;
            _onClick = onClickGroupTab;
            _groupBtn?.OnClick.AddListener(onClickGroupTab);
        }

        public void Select(bool isSelect)
        {
            IsSelected = isSelect;
            var colour = isSelect ? COLOR_SELECTED : COLOR_DESELECTED;
            if (_imgBg.IsAlive()) _imgBg.Color = colour;
            if (_imgInner.IsAlive()) _imgInner.Color = colour;
        }

        public void Release()
        {
            // Clearing the field afterwards makes a second Release do nothing.
            if (_onClick is not null) _groupBtn?.OnClick.RemoveListener(_onClick);
            _onClick = null;
        }

        internal void Click() => _groupBtn?.OnClick.Invoke();
    }

    /// <summary>What every cheat row shares: its name and a description box the two info buttons toggle.</summary>
    public abstract class CheatItemBase : Component
    {
        internal TextLabel? _textName;
        internal SceneObject? _objDescription;
        internal TextLabel? _textDescription;
        internal Button? _btnDescription;
        internal Button? _buttonInfo;

        [RuntimeOnly] protected Func<string, string>? _callback;

        public string ItemName => _textName?.Text ?? "";

        /// <summary>
        /// The base leaves status unused; subclasses interpret it. They call this first, so the
        /// callback is set before any of them runs Execute.
        /// </summary>
        public virtual void Init(string itemName, string description, Func<string, string> callback, string status)
        {
            if (_textName.IsAlive()) _textName.Text = itemName;
            if (_textDescription.IsAlive()) _textDescription.Text = description;
            if (_objDescription.IsAlive()) _objDescription.SetActive(false);
            _callback = callback;
            _btnDescription?.OnClick.AddListener(ToggleDescription);
            _buttonInfo?.OnClick.AddListener(ToggleDescription);
        }

        public void ToggleDescription()
        {
            if (_objDescription.IsAlive()) _objDescription.SetActive(!_objDescription.ActiveSelf);
        }

        /// <summary>
        /// Returns an empty string when there is no callback, so callers never handle null.
        /// </summary>
        protected string Execute(string status) => _callback?.Invoke(status) ?? "";
    }

    public abstract class CheatItemExecutable : CheatItemBase
    {
        internal Button? _buttonExecute;

        /// <summary>
        /// Subscribes the abstract OnExecute, so a click reaches the subclass's version.
        /// </summary>
        public override void Init(string itemName, string description, Func<string, string> callback, string status)
        {
            base.Init(itemName, description, callback, status);
            _buttonExecute?.OnClick.AddListener(OnExecute);
        }

        public abstract void OnExecute();
    }

    public sealed class CheatItemButton : CheatItemExecutable
    {
        public override void OnExecute() => Execute("");
    }

    public sealed class CheatItemCheckBox : CheatItemExecutable
    {
        internal Graphic? _iconCheck;

        [RuntimeOnly] private bool _on;

        public bool IsOn => _on;

        public override void Init(string itemName, string description, Func<string, string> callback, string status)
        {
            base.Init(itemName, description, callback, status);
            // Accepts "True" or "false" in any letter case; other text, such as "1" or an empty
            // string, starts the box off. The callback is not run here.
            _on = bool.TryParse(status, out bool on) && on;
            ShowMark();
        }

        public override void OnExecute()
        {
            // Flips before sending, so the callback gets the new state: a click on an unchecked
            // box sends "True".
            _on = !_on;
            ShowMark();
            Execute(_on ? "True" : "False");
        }

        private void ShowMark()
        {
            if (_iconCheck.IsAlive()) _iconCheck.Enabled = _on;
        }
    }

    public sealed class CheatItemInputField : CheatItemExecutable
    {
        internal InputField? _inputField;
        internal TextLabel? _placeholder;

        public string PlaceholderText => _placeholder?.Text ?? "";

        public override void Init(string itemName, string description, Func<string, string> callback, string status)
        {
            base.Init(itemName, description, callback, status);
            // The current value is shown as the placeholder, leaving the field itself empty for
            // typing.
            if (_placeholder.IsAlive()) _placeholder.Text = status;
        }

        public override void OnExecute()
        {
            // Read before the field is cleared below, since both the callback and the placeholder
            // need the typed text.
            string text = _inputField?.Text ?? "";
            Execute(text);
            if (_placeholder.IsAlive()) _placeholder.Text = text;
            _inputField?.SetTextWithoutNotify("");
        }
    }

    public sealed class CheatItemSlider : CheatItemExecutable
    {
        internal Slider? _slider;
        internal TextLabel? _valueText;

        public override void Init(string itemName, string description, Func<string, string> callback, string status)
        {
            base.Init(itemName, description, callback, status);
            // Parsed with a point as decimal mark on any machine: "2.5" gives 2.5, while "2,5" or
            // "abc" falls back to 0.
            float value = float.TryParse(status, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
            if (_slider.IsAlive())
            {
                _slider.Value = value;
                _slider.OnValueChanged.AddListener(ShowValue);
            }
            // Shows the value read back from the slider, or the parsed one when there is no
            // slider.
            ShowValue(_slider?.Value ?? value);
        }

        private void ShowValue(float value)
        {
            // Rounds to at most two decimals for display: 1.239 shows as "1.24" and 2 as "2".
            if (_valueText.IsAlive()) _valueText.Text = value.ToString("0.##", CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Dragging only updates the text; the cheat runs on the execute button and gets the
        /// slider's value without the display rounding.
        /// </summary>
        public override void OnExecute() => Execute((_slider?.Value ?? 0f).ToString(CultureInfo.InvariantCulture));
    }

    public sealed class CheatItemLabel : CheatItemBase
    {
        public const float UPDATE_INTERVAL = 0.2f;

        internal TextLabel? _label;

        [RuntimeOnly] private double _nextLabelUpdateTime;

        public string LabelText => _label?.Text ?? "";

        public override void Init(string itemName, string description, Func<string, string> callback, string status)
        {
            base.Init(itemName, description, callback, status);
            // The first call passes the starting status, while the later polls in Update pass an
            // empty string.
            if (_label.IsAlive()) _label.Text = Execute(status);
            _nextLabelUpdateTime = Time.ElapsedTime + UPDATE_INTERVAL;
        }

        protected override void Update()
        {
            if (Time.ElapsedTime < _nextLabelUpdateTime) return;
            // Counted from now, not from the missed deadline, so a slow frame causes one poll and
            // no catch-up: due at 1.0 but reached at 1.5, the next is at 1.7.
            _nextLabelUpdateTime = Time.ElapsedTime + UPDATE_INTERVAL;
            string text = Execute("");
            // Assigns only a changed text, sparing the label needless updates.
            if (_label.IsAlive() && _label.Text != text) _label.Text = text;
        }
    }
}

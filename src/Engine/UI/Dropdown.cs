/*
 * Keeps a list of options and a selected index, mirrors the selected option into an optional
 * caption label and image, and builds its popup from scratch each time it opens. Changes of the
 * index by property, silent setter or row tap go through Set, which clamps, refreshes the caption
 * and decides whether to raise the event. Show creates two objects under the root canvas, a
 * full-size blocker and the list with one button per option; Hide destroys both. Rows are a
 * snapshot, so options changed while the list is open appear only at the next opening.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A choice among options: the caption shows the chosen one; a tap opens a list over everything
/// (a blocker behind it closes it on a tap outside), picking an option sets <see cref="Value"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text) => Text = text;

        public OptionData(string text, Sprite? image)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = string.Empty;
        public Sprite? Image { get; set; }
    }

    public sealed class DropdownEvent : EngineEvent<int>
    {
    }

    [SerializeField] private List<OptionData> _options = new();
    [SerializeField] private int _value;
    [SerializeField] private DropdownEvent _onValueChanged = new();

    /// <summary>
    /// Both popup objects live under the root canvas and may be destroyed from elsewhere, so test
    /// them with IsAlive, not just for null.
    /// </summary>
    [RuntimeOnly] private SceneObject? _list;
    [RuntimeOnly] private SceneObject? _blocker;

    public TextLabel? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one row of the open list, in UI units.</summary>
    public float ItemHeight { get; set; } = 40f;

    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public List<OptionData> Options
    {
        get => _options;
        set
        {
            // The given list is kept, not copied: AddOptions and ClearOptions change the caller's
            // list, and a caller editing it directly must call RefreshShownValue.
            _options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public DropdownEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new DropdownEvent();
    }

    public bool IsExpanded => _list.IsAlive();

    /// <summary>The open list while it is shown (tests and tutorials point at its rows).</summary>
    public SceneObject? ListObject => _list.IsAlive() ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        // Clamps to the last option, or to 0 when there are none: with three options, 7 becomes 2
        // and -1 becomes 0.
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        // An unchanged index raises no event, but the caption is still redrawn because the
        // option's text or image may differ.
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify) _onValueChanged.Invoke(v);
    }

    public void AddOptions(List<string> options)
    {
        foreach (var o in options) _options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Written directly rather than through Set, so clearing raises no event.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index without an option yields null, which blanks the caption instead of throwing.
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (CaptionText is not null) CaptionText.Text = option?.Text ?? string.Empty;
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list below the dropdown, on top of every other canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || _options.Count == 0) return;
        var self = SceneObject.RectTransform;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (self is null || canvas is null) return;
        var root = canvas.RectTransform;

        // Under the root canvas, the popup escapes any mask or canvas group between that canvas
        // and the dropdown.
        _blocker = root.SceneObject.CreateChild("Blocker", rect: true);
        Stretch(_blocker.RectTransform!);
        // One below the list's 30,000, so rows get pointers before the blocker does, while the
        // blocker still covers canvases with lower orders.
        AddSortingCanvas(_blocker, 29_999);
        var shade = _blocker.AddComponent<Image>();
        shade.Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = root.SceneObject.CreateChild("Dropdown List", rect: true);
        AddSortingCanvas(_list, 30_000);
        var listRect = _list.RectTransform!;
        Span<Vector3> corners = stackalloc Vector3[4];
        self.GetWorldCorners(corners);
        // World corners are brought into the root's local space, so the width comes out in canvas
        // units whatever the scale factor.
        var bottomLeft = root.InverseTransformPoint(corners[0]);
        var topRight = root.InverseTransformPoint(corners[2]);
        float width = topRight.X - bottomLeft.X;
        float height = ItemHeight * _options.Count;
        listRect.AnchorMin = listRect.AnchorMax = new Vector2(0.5f, 0.5f);
        // The pivot is the list's top-left corner, so it hangs down from the dropdown's
        // bottom-left; three rows of 40 make it 120 high.
        listRect.Pivot = new Vector2(0f, 1f);
        listRect.SizeDelta = new Vector2(width, height);
        listRect.AnchoredPosition = new Vector2(bottomLeft.X, bottomLeft.Y);
        _list.AddComponent<Image>().Color = ListColor;

        for (int i = 0; i < _options.Count; i++)
        {
            // The lambda needs its own copy: a for loop shares one variable, so every row would
            // otherwise pick the final count.
            int index = i;
            var item = _list.CreateChild("Item " + i + ": " + _options[i].Text, rect: true);
            var r = item.RectTransform!;
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(0f, ItemHeight);
            // Rows stack down from the top edge: with a height of 40, row 2 sits at -80.
            r.AnchoredPosition = new Vector2(0f, -ItemHeight * i);
            var background = item.AddComponent<Image>();
            background.Color = i == _value ? new Color(0.8f, 0.88f, 1f) : ListColor;
            item.AddComponent<Button>().OnClick.AddListener(() => Pick(index));
            var label = item.CreateChild("Item Label", rect: true);
            var lr = label.RectTransform!;
            Stretch(lr);
            lr.OffsetMin = new Vector2(10f, 0f);
            var text = label.AddComponent<TextLabel>();
            text.RaycastTarget = false;
            text.Text = _options[i].Text;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = ItemTextColor;
            text.FontSize = CaptionText?.FontSize ?? ItemHeight * 0.5f;
            if (CaptionText is not null) text.Font = CaptionText.Font;
        }
    }

    public void Hide()
    {
        if (_list.IsAlive()) Destroy(_list);
        if (_blocker.IsAlive()) Destroy(_blocker);
        // Cleared at once, so IsExpanded is false and Show can run again without depending on when
        // the destruction takes effect.
        _list = null;
        _blocker = null;
    }

    private void Pick(int index)
    {
        // Listeners run while the list is still open; picking the current option only closes it.
        Set(index, true);
        Hide();
    }

    private static void Stretch(RectTransform r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }

    private static void AddSortingCanvas(SceneObject obj, int order)
    {
        var c = obj.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The popup is not a child of the dropdown, so without this the blocker would stay and
        // keep catching taps.
        Hide();
        base.OnDisable();
    }
}

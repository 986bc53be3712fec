using Fellwright.Engine;

namespace Fellwright.Progression;

/// <summary>One view of a tab bar; the stat upgrade menu fills its content.</summary>
public class UI_TabView : Component
{
    internal RectTransform? _content;

    /// <summary>The view's own rectangle when no content is set.</summary>
    public RectTransform? Content => _content ?? SceneObject.RectTransform;
}

/// <summary>A tab of a tab bar: coloured when selected, and its view shown only then.</summary>
public class UI_TabButton : Component
{
    internal Image? _tabImage;
    internal Color _unselected = new(0.45f, 0.45f, 0.45f);
    internal Color _selectedColor = new(0.95f, 0.62f, 0.18f);
    [RuntimeOnly] private bool _isSelected;
    [RuntimeOnly] private UI_TabView? _view;

    public event Action<UI_TabButton>? Clicked;

    public bool IsSelected => _isSelected;
    public UI_TabView? View => _view;

    public void Initialize(UI_TabView? view) => _view = view;

    public void OnClick() => Clicked?.Invoke(this);

    public void SetSelected(bool selected)
    {
        _isSelected = selected;
        if (_tabImage is not null) _tabImage.Color = selected ? _selectedColor : _unselected;
        _view?.SceneObject.SetActive(selected);
    }
}

/// <summary>Pairs the tab buttons with the views (child i with child i) and keeps exactly one selected.</summary>
public class UI_TabController : Component
{
    internal Transform? _tabsParent;
    internal Transform? _viewsParent;
    [RuntimeOnly] private readonly List<UI_TabButton> _tabs = new();
    [RuntimeOnly] private Action<UI_TabButton>? _select;

    public IReadOnlyList<UI_TabButton> Tabs => _tabs;

    protected override void Start()
    {
        if (_tabsParent is null) return;
        _select ??= SelectTab;
        for (int i = 0; i < _tabsParent.ChildCount; i++)
        {
            var button = _tabsParent.GetChild(i).SceneObject.GetComponent<UI_TabButton>();
            if (button is null) continue;
            // More tabs than views is unsupported; such a tab simply has no view.
            var view = _viewsParent is not null && i < _viewsParent.ChildCount ? _viewsParent.GetChild(i).SceneObject.GetComponent<UI_TabView>() : null;
            _tabs.Add(button);
            button.Initialize(view);
            button.Clicked += _select;
        }
        if (_tabs.Count > 0) SelectTab(_tabs[0]);
    }

    public void SelectTab(UI_TabButton button)
    {
        if (_tabsParent is null) return;
        for (int i = 0; i < _tabsParent.ChildCount; i++)
        {
            var tab = _tabsParent.GetChild(i).SceneObject.GetComponent<UI_TabButton>();
            tab?.SetSelected(ReferenceEquals(tab, button));
        }
    }

    protected override void OnDestroy()
    {
        if (_select is null) return;
        foreach (var tab in _tabs)
        {
            if (tab.IsAlive()) tab.Clicked -= _select;
        }
    }
}

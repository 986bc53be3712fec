using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// Base of every menu: shows and hides the menu's root in answer to its open/close channel. The
/// root is a separate object, so this component stays enabled, and subscribed, while the menu is
/// hidden. Requests raised while the component is disabled reach nobody and are not queued.
/// </summary>
public class UI_PanelBase : Component
{
    internal OpenCloseEventSO? _openCloseEvent;
    internal SceneObject? _panel;

    protected override void OnEnable()
    {
        if (!_openCloseEvent.IsAlive()) return;
        _openCloseEvent.OnOpen += OnOpenPanel;
        _openCloseEvent.OnClose += OnClosePanel;
    }

    protected override void OnDisable()
    {
        if (_openCloseEvent is null) return;
        _openCloseEvent.OnOpen -= OnOpenPanel;
        _openCloseEvent.OnClose -= OnClosePanel;
    }

    /// <summary>Derived menus redo their opening work here and call the base.</summary>
    public virtual void OnOpenPanel() => SetActivePanel(true);

    public virtual void OnClosePanel() => SetActivePanel(false);

    /// <summary>Shows or hides the root directly, without the channel.</summary>
    public void SetActivePanel(bool activate)
    {
        if (!_panel.IsAlive())
        {
            TaviLogger.LogError(GetType().Name + " on " + Name + " has no panel object to " + (activate ? "show" : "hide"), this);
            return;
        }
        _panel.SetActive(activate);
    }
}

/// <summary>The customization menu.</summary>
public class UI_BasicCustomizationPanel : UI_PanelBase;

using Fellwright.Engine;

namespace Norvane.UIv2;

/// <summary>Receives the click of a button and the change of a toggle; the widget itself is the argument.</summary>
public interface IClickEventable
{
    void OnButtonEvent(Button button);
    void OnToggleEvent(Toggle toggle);
}

/// <summary>Marker of the publisher's screens.</summary>
public interface IAssignable;

/// <summary>Base of the publisher's screens: clicks of their widgets arrive through two overridable hooks.</summary>
public class UIBase : Component, IAssignable, IClickEventable
{
    public virtual void OnButtonEvent(Button button)
    {
    }

    public virtual void OnToggleEvent(Toggle toggle)
    {
    }
}

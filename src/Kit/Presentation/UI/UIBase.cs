using Fellwright.Engine;

namespace Norvane.UIv2;

/// <summary>Receives the click of a button and the change of a toggle, the widget as the argument.</summary>
public interface IClickEventable
{
    void OnButtonEvent(Button button);

    void OnToggleEvent(Toggle toggle);
}

/// <summary>A marker without operations.</summary>
public interface IAssignable
{
}

/// <summary>The base of screens: the widgets' events call these, and a screen tells its widgets apart by reference.</summary>
public class UIBase : Component, IAssignable, IClickEventable
{
    public virtual void OnButtonEvent(Button button)
    {
    }

    public virtual void OnToggleEvent(Toggle toggle)
    {
    }
}

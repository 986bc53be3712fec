using Fellwright.Engine;
using Fellwright.Progression;

namespace Fellwright.Tests;

/// <summary>The notification bubble the tests build: a text and an icon, hidden until shown.</summary>
public static class NotificationBubble
{
    public static UI_NotificationDisplay Bubble(string name = "Bubble")
    {
        var obj = new SceneObject(name, rect: true);
        var display = obj.AddComponent<UI_NotificationDisplay>();
        display._text = obj.CreateChild("Text", rect: true).AddComponent<TextLabel>();
        display._image = obj.CreateChild("Icon", rect: true).AddComponent<Image>();
        obj.SetActive(false);
        return display;
    }
}

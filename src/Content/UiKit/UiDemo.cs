using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Content.UiKit;

/// <summary>A greeting in Chinese and English and a button that answers: shows that UI, the font and taps work.</summary>
public static class UiDemo
{
    public const string Greeting = "你好 Fellwright";
    public const string Thanks = "谢谢! Thanks!";
    public const string ButtonCaption = "点我 Tap";

    /// <summary>Builds the demo canvas in the scene being built; returns it.</summary>
    public static Canvas Build()
    {
        var canvas = UiBuilder.CreateCanvas("Demo Canvas", sortingOrder: 10);

        var banner = UiBuilder.CreateRect(canvas.Transform, "Banner", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(760f, 150f), new Vector2(0.5f, 1f));
        UiBuilder.AddImage(banner, new Color(0.10f, 0.16f, 0.12f, 0.72f), Sprite.CreateIcon("Banner", SpriteShape.RoundedRectangle, Color.White));
        var text = UiBuilder.CreateStretched(banner, "Greeting", 12f);
        var label = UiBuilder.AddLabel(text, Greeting, 72f, Color.White);

        var button = UiBuilder.CreateButton(canvas.Transform, "Demo Button", ButtonCaption, new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(420f, 140f),
            new Color(0.95f, 0.62f, 0.18f), new Color(0.15f, 0.09f, 0.03f), 60f);
        var toggle = button.SceneObject.AddComponent<DemoGreeting>();
        toggle.Label = label;
        button.OnClick.AddPersistentListener(toggle.Flip);
        return canvas;
    }
}

/// <summary>Swaps the greeting and the thanks on each tap.</summary>
internal sealed class DemoGreeting : Component
{
    public TextLabel? Label;

    public void Flip()
    {
        if (Label is null) return;
        Label.Text = Label.Text == UiDemo.Greeting ? UiDemo.Thanks : UiDemo.Greeting;
    }
}

using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using TaviGames.Development.Debugging;

namespace Fellwright.Content.DevTools;

/// <summary>The on-screen error box: a red card in the middle with the newest new error and a close button.</summary>
internal static class ErrorBoxContent
{
    public static ErrorDebugger Build(Transform parent)
    {
        // The component's own object stays active (it listens while the box is hidden); the card shows and hides.
        var host = UiBuilder.CreateStretched(parent, "ErrorDebugger");
        var debugger = host.SceneObject.AddComponent<ErrorDebugger>();
        var card = UiBuilder.CreateRect(host, "Box", new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(940f, 460f));
        UiBuilder.AddImage(card, new Color(0.35f, 0.06f, 0.08f, 0.95f), Sprite.CreateIcon("ErrorBox", SpriteShape.RoundedRectangle, Color.White));
        DevToolsContent.Label(card, "Title", "Error", new Vector2(0f, 1f), new Vector2(30f, -20f), new Vector2(600f, 60f), 40f, TextAnchor.UpperLeft, new Vector2(0f, 1f));
        var text = UiBuilder.CreateRect(card, "Text", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(880f, 340f), new Vector2(0.5f, 0f));
        var label = UiBuilder.AddLabel(text, "", 26f, new Color(1f, 0.9f, 0.88f), TextAnchor.UpperLeft);
        // A long stack trace is cut at the box, not drawn over the game.
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        debugger._errorTextComponent = label;
        debugger._closeButton = UiBuilder.CreateButton(card, "BTN_Close", "X", new Vector2(1f, 1f), new Vector2(-50f, -45f), new Vector2(76f, 76f), DevToolsContent.Red, Color.White, 40f);
        debugger._box = card.SceneObject;
        return debugger;
    }
}

/*
 * Builds the popup's whole object tree in code, from the canvas down to the captions, and returns
 * its root for the resource registration to wrap as a template. Build lays out the pictures,
 * labels and buttons first, then stores them in the view component, and last points both buttons
 * at one handler on that view. The view has to exist before the listeners are added, because they
 * bind to its method.
 */
using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Norvane.Core.AppUpdateNotify;

namespace Fellwright.Content.App;

/// <summary>The update-required popup's view template: a dimmed screen, a card with the notice and two buttons.</summary>
internal static class AppUpdateNotifyTemplate
{
    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("AppUpdateNotifyPopupView", rect: true);
        // Above every game screen and the loading screens: the popup answers a blocking question.
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 300;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UiBuilder.PortraitReference;
        scaler.MatchWidthOrHeight = 0.5f;

        var dim = UiBuilder.CreateStretched(root.Transform, "Dim");
        UiBuilder.AddImage(dim, new Color(0f, 0f, 0f, 0.6f));
        var card = UiBuilder.CreateRect(dim, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 620f));
        UiBuilder.AddImage(card, new Color(0.96f, 0.92f, 0.78f), Sprite.CreateIcon("Card", SpriteShape.RoundedRectangle, Color.White));

        var ink = new Color(0.15f, 0.2f, 0.14f);
        var title = UiBuilder.AddLabel(UiBuilder.CreateRect(card, "TXT_Title", new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(780f, 110f)), "", 72f, ink);
        var message = UiBuilder.AddLabel(UiBuilder.CreateRect(card, "TXT_Message", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(780f, 200f)), "", 46f, ink);
        // Both buttons are 340 wide and their anchors are 0.72 - 0.28 = 0.44 of the 860 card
        // apart, about 378, which leaves a gap of about 38.
        var update = UiBuilder.CreateButton(card, "BTN_Update", "", new Vector2(0.72f, 0.17f), Vector2.Zero, new Vector2(340f, 120f), new Color(0.95f, 0.62f, 0.18f), Color.White, 48f);
        var notNow = UiBuilder.CreateButton(card, "BTN_NotNow", "", new Vector2(0.28f, 0.17f), Vector2.Zero, new Vector2(340f, 120f), new Color(0.55f, 0.58f, 0.52f), Color.White, 48f);

        var view = root.AddComponent<AppUpdateNotifyPopupView>();
        view.TXT_Title = title;
        view.TXT_Message = message;
        view.BTN_Update = update;
        view.BTN_NotNow = notNow;
        // The caption label is looked up below the button; passing true includes inactive objects
        // in the search.
        view.TXT_UpdateCaption = update.GetComponentInChildren<TextLabel>(true);
        view.TXT_NotNowCaption = notNow.GetComponentInChildren<TextLabel>(true);
        // Each button passes itself as the argument, so the shared handler can tell which one was
        // pressed.
        update.OnClick.AddPersistentListener<Button>(view.OnButtonEvent, update);
        notNow.OnClick.AddPersistentListener<Button>(view.OnButtonEvent, notNow);
        return root;
    }
}

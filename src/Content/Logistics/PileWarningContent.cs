using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;

namespace Fellwright.Content.Logistics;

/// <summary>A resource pile that knows its capacity and shows a warning just above its top object while full.</summary>
public static class PileWarningContent
{
    private static readonly Color Warning = new(0.90f, 0.22f, 0.18f);

    /// <summary>The warning hangs this far above the pile's top object, clear of a coin still landing.</summary>
    public const float WarningLift = 1.2f;

    public static ResourceStackHolder Add(SceneObject pile, ObjectStackBase<ResourceObject> stack, int capacity)
    {
        var unit = pile.AddComponent<Unit>();
        unit._statsByType = new[]
        {
            new Unit.TypedStat(UnitStatType.StackCapacity, new UnitStatInt { BaseValue = new IntReference { _value = capacity } }),
        };
        var holder = pile.AddComponent<ResourceStackHolder>();
        holder._unit = unit;
        holder._stack = stack;

        // The display moves the sign object itself (in the pile's metres), and scales only the bubble inside.
        var sign = pile.CreateChild("Pile Full Sign", rect: true);
        var canvas = sign.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = sign.RectTransform!;
        rect.SizeDelta = new Vector2(360f, 90f);
        rect.LocalScale = new Vector3(0.01f);
        sign.AddComponent<LookAtCamera>();
        var bubble = UiBuilder.CreateStretched(rect, "Pile Full Warning");
        UiBuilder.AddImage(bubble, Warning, Sprite.CreateIcon("Pile Full Bubble", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        var text = UiBuilder.AddLabel(UiBuilder.CreateRect(bubble, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340f, 80f)),
            Forest.Level1Forest.StackFullText, 40f, Color.White);
        var notification = sign.AddComponent<UI_NotificationDisplay>();
        notification._text = text;
        notification._animatedTransform = bubble;
        sign.SetActive(false);

        var display = pile.AddComponent<UI_ResourceStackHolderCapacityDisplay>();
        display._stackHolder = holder;
        display._notificationDisplay = notification;
        display._maxCapacityAlertLocalPositionOffset = stack.Transform.LocalPosition + new Vector3(0f, WarningLift, 0f);
        return holder;
    }
}

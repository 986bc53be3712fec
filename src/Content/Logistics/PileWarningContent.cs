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

        var notification = CollectorContent.WarningBubble(pile, "Pile Full Sign", "Pile Full Warning", 0f, Forest.Level1Forest.StackFullText, withIcon: false, onSign: true);

        var display = pile.AddComponent<UI_ResourceStackHolderCapacityDisplay>();
        display._stackHolder = holder;
        display._notificationDisplay = notification;
        display._maxCapacityAlertLocalPositionOffset = stack.Transform.LocalPosition + new Vector3(0f, WarningLift, 0f);
        return holder;
    }
}

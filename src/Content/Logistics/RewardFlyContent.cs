using System.Numerics;
using Fellwright.Content.Audio;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform.Tweening;

namespace Fellwright.Content.Logistics;

/// <summary>
/// The level's reward fly-in: a top canvas with the flying icons and their pool, and the XP bar's
/// level badge as the counter that experience icons fly to.
/// </summary>
public static class RewardFlyContent
{
    /// <summary>Call after the XP bar is built: its badge becomes the experience counter.</summary>
    public static void Build(Scene scene, Resource xp)
    {
        // The bar draws the same star; the flying icons show the resource's own icon.
        xp._icon ??= Sprite.CreateIcon("XP Star", SpriteShape.Star, new Color(0.45f, 0.85f, 0.35f));

        // Above the HUD (12) so icons pass over the counters they fly to.
        var canvas = UiBuilder.CreateCanvas("Reward Fly Canvas", sortingOrder: 30);
        var icons = UiBuilder.CreateStretched(canvas.Transform, "Flying Icons");

        var template = SceneObject.CreateTemplate("Reward Icon", rect: true);
        var rect = template.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(72f, 72f);
        var image = template.AddComponent<Image>();
        image.RaycastTarget = false;
        var icon = template.AddComponent<UI_ResourceImagePooledObject>();
        icon._image = image;

        var holder = canvas.SceneObject.CreateChild("Reward Animation");
        holder.SetActive(false);
        var pool = holder.AddComponent<UI_ResourceImageObjectPool>();
        pool._pooledObject = icon;
        pool._keys = new[] { xp };
        pool._parentRectTransform = icons;
        // A reward shows a handful of icons: a few spare ones cover two rewards in a row.
        pool._startSize = 10;
        pool._maxSize = 40;

        var animation = holder.AddComponent<UI_ResourceRewardReceiveAnimation>();
        animation._canvas = canvas;
        // One icon per announced unit up to 12, so a big reward never floods the screen.
        animation._iconCountByResourceAmountCurve = AnimationCurve.Linear(0f, 0f, 12f, 12f);
        animation._easeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        animation._audioToPlayOnSpawn = GameAudio.Coin;
        animation._spawnRandomizationRadius = 90f;
        animation._spawnInterval = 0.06f;
        animation._startMoveInterval = 0.07f;
        animation._iconScaleUpTweenSettings = new ObjectScaleTweenSettings { Duration = 0.2f, EndScale = Vector3.One, Ease = Ease.OutBack };
        animation._goPointPunchTweenSettings = new ObjectPunchScaleTweenSettings { Duration = 0.2f, Punch = new Vector3(0.25f, 0.25f, 0f), Vibrato = 6 };
        // Slow enough to follow from the player up to the bar at the top.
        animation._iconMoveTweenSettings = new ObjectMoveTweenSettings { Duration = 0.7f };
        holder.SetActive(true);

        // On the bar's always-active holder, so the badge stays the target while the bar is hidden.
        if (Find<UI_XPDisplay>(scene) is { } bar && bar.Transform.Find("Container/Level") is RectTransform badge)
        {
            var point = bar.SceneObject.AddComponent<UI_ResourceIconPoint>();
            point._resource = xp;
            point._iconImage = badge;
        }
        else
        {
            TaviLogger.LogError("RewardFlyContent: the level has no XP bar badge; experience icons have nowhere to fly");
        }
    }

    private static T? Find<T>(Scene scene) where T : Component
    {
        foreach (var obj in scene.RootObjects)
        {
            if (obj.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        }
        return null;
    }
}

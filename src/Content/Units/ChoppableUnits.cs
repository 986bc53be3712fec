using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using TaviGames.CombatSystem.UI;

namespace Fellwright.Content.Units;

/// <summary>
/// Units of the level: trees with health, bars and floating numbers, and the tractor's saw.
/// Each damageable object carries exactly one collider, on its own object, so a strike's sphere
/// meets it once.
/// </summary>
public static class ChoppableUnits
{
    public const int ChoppableLayer = 9;
    public const string HealthLoseText = "health_lose";
    public const string HealthGainText = "health_gain";

    private static readonly Color LossRed = new(1f, 0.32f, 0.25f);
    private static readonly Color GainGreen = new(0.45f, 1f, 0.45f);

    public sealed class Assets
    {
        public required IntAsset TreeHealth;
        public required SharedImageFillTweenSettingsSO LoseSlowFill;
        public required SharedImageFillTweenSettingsSO GainFill;
    }

    public static Assets CreateAssets()
    {
        var treeHealth = DataAsset.Create<IntAsset>("Tree Health");
        treeHealth._value = 100; // four taps, or about five seconds of the tractor's saw
        var lose = DataAsset.Create<SharedImageFillTweenSettingsSO>("Health Lose Slow Fill");
        lose.Settings = new ImageFillTweenSettings { Duration = 0.6f, Ease = Ease.OutQuad }; // long enough to read the loss
        var gain = DataAsset.Create<SharedImageFillTweenSettingsSO>("Health Gain Fill");
        gain.Settings = new ImageFillTweenSettings { Duration = 0.3f, Ease = Ease.OutQuad };
        return new Assets { TreeHealth = treeHealth, LoseSlowFill = lose, GainFill = gain };
    }

    /// <summary>The level's registry of one-shot effects with the two pools of floating health numbers.</summary>
    public static PlayableManager BuildEffects(params PlayablePooledObjectEntry[] more)
    {
        var database = DataAsset.Create<PlayablePooledObjectDatabase>("Level Effects");
        database._entries = new[]
        {
            new PlayablePooledObjectEntry { Key = HealthLoseText, Value = FloatingText("Health Lose Text"), StartSize = 32, MaxSize = 32 },
            new PlayablePooledObjectEntry { Key = HealthGainText, Value = FloatingText("Health Gain Text"), StartSize = 16, MaxSize = 16 },
        }.Concat(more).ToArray();
        var obj = new SceneObject("Effects");
        obj.SetActive(false);
        var manager = obj.AddComponent<PlayableManager>();
        manager._objectPoolDatabase = database;
        obj.SetActive(true);
        return manager;
    }

    /// <summary>A number on its own small world canvas that rises a metre and fades in 0.9 s.</summary>
    private static PlayableTextFadeAway FloatingText(string name)
    {
        var template = SceneObject.CreateTemplate(name, rect: true);
        var canvas = template.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 5;
        var rect = template.RectTransform!;
        rect.SizeDelta = new Vector2(200f, 70f);
        rect.LocalScale = new Vector3(0.012f);
        template.AddComponent<LookAtCamera>();
        var label = template.AddComponent<TextLabel>();
        label.FontSize = 60f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        var fade = template.AddComponent<PlayableTextFadeAway>();
        fade._text = label;
        fade._movementY = 1f;
        fade._duration = 0.9f;
        fade._lifeTime = 0.9f;
        fade._ease = Ease.OutQuad;
        return fade;
    }

    /// <summary>
    /// A tree that is worn down and grows back: at 0 it stops taking damage, regrows after a short
    /// pause and can be cut again once it is back to 60 %.
    /// </summary>
    public static UnitHealth AddTreeHealth(SceneObject tree, Assets assets)
    {
        bool wasActive = tree.ActiveSelf;
        tree.SetActive(false);
        tree.Layer = ChoppableLayer;
        var unit = tree.AddComponent<Unit>();
        unit._statsByType = new[]
        {
            new Unit.TypedStat(UnitStatType.MaxHealth, new UnitStatInt { BaseValue = new IntReference { _useValue = false, _assetReference = assets.TreeHealth } }),
            new Unit.TypedStat(UnitStatType.HealthRegen, new UnitStatFloat { BaseValue = new FloatReference { _value = 12f } }), // back to 60 % in about five seconds
        };
        var health = tree.AddComponent<UnitHealth>();
        health.Unit = unit;
        health._isMortal = false;
        health._attackableHealthPercentage = 0.6f;
        health._healthRegenHandler = new UnitHealthRegenHandler_ConstantPassive { _regenInterval = 1f, _regenInterruptionTime = 3f };
        AddHealthBar(health, assets, 4.2f);
        AddHealthTexts(health, 3.6f);
        tree.SetActive(wasActive);
        return health;
    }

    /// <summary>A small bar over the object: a dark back, the slow bar and the quick one on top.</summary>
    public static UI_UnitHealthbar AddHealthBar(UnitHealth health, Assets assets, float height)
    {
        var obj = health.SceneObject.CreateChild("Health Bar", rect: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = obj.RectTransform!;
        rect.SizeDelta = new Vector2(160f, 22f);
        rect.LocalScale = new Vector3(0.01f) / MathF.Max(0.01f, health.Transform.LocalScale.X); // the same size over small and big trees
        rect.LocalPosition = new Vector3(0f, height, 0f);
        obj.AddComponent<LookAtCamera>();
        Image Bar(string name, Color color, float margin, bool filled)
        {
            var image = UiKit.UiBuilder.AddImage(UiKit.UiBuilder.CreateStretched(rect, name, margin), color);
            image.RaycastTarget = false;
            if (filled)
            {
                image.Type = Image.ImageType.Filled;
                image.FillMethod = Image.FillMethods.Horizontal;
                image.FillAmount = 1f;
            }
            return image;
        }
        Bar("Back", new Color(0.08f, 0.1f, 0.08f, 0.8f), 0f, false);
        var slow = Bar("Slow Fill", new Color(1f, 0.85f, 0.55f), 3f, true);
        var quick = Bar("Quick Fill", new Color(0.35f, 0.85f, 0.3f), 3f, true);
        var bar = obj.AddComponent<UI_UnitHealthbar>();
        bar._unitHealth = health;
        bar._qickFillImage = quick;
        bar._slowFillImage = slow;
        bar._healthGainTweenSettings = assets.GainFill;
        bar._healthLoseSlowFillSettings = assets.LoseSlowFill;
        return bar;
    }

    public static UI_UnitHealthTextEffects AddHealthTexts(UnitHealth health, float height)
    {
        var point = health.SceneObject.CreateChild("Health Text Point");
        point.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var texts = health.SceneObject.AddComponent<UI_UnitHealthTextEffects>();
        texts._unitHealth = health;
        texts._playableEffectPoint = point.Transform;
        texts._healthLosePlayableId = HealthLoseText;
        texts._healthGainPlayableId = HealthGainText;
        texts._healthLosePlayableColor = LossRed;
        texts._healthGainPlayableColor = GainGreen;
        return texts;
    }

    /// <summary>
    /// The tractor's saw: a weapon vision that seeks trees within 4 m of the tractor and, on each
    /// strike, takes its attack damage from every tree within 4 m; the blade shows while
    /// it cuts and the tractor moves (the tractor carries the movement controller the tracker reads).
    /// </summary>
    public static UnitWeaponVisionManager AddSaw(SceneObject tractor, SceneObject blade)
    {
        bool wasActive = tractor.ActiveSelf;
        tractor.SetActive(false);
        var unit = tractor.AddComponent<Unit>();
        unit._statsByType = new[]
        {
            new Unit.TypedStat(UnitStatType.AttackDamage, new UnitStatInt { BaseValue = new IntReference { _value = 10 } }),
            new Unit.TypedStat(UnitStatType.AttackSpeed, new UnitStatFloat { BaseValue = new FloatReference { _value = 1f } }),
        };
        tractor.AddComponent<UnitStatModifierManager>();
        var tracker = tractor.AddComponent<CharacterMoveIntensityTracker>();
        var saw = new UnitWeaponVision_SimpleAnimated
        {
            _attackLayer = LayerMask.FromLayers(ChoppableLayer),
            _statType = UnitStatType.AttackDamage,
            _attackDamageMultiplier = new FloatReference { _value = 1f },
            _attackRange = 4f,
            _attackSpreadRadius = 4f,
            _objectsToActivate = new SceneObject?[] { blade },
        };
        var manager = tractor.AddComponent<UnitWeaponVisionManager>();
        manager._weaponVisions = new IUnitWeaponVision[] { saw };
        manager._moveIntensityTracker = tracker;
        tractor.SetActive(wasActive);
        return manager;
    }
}

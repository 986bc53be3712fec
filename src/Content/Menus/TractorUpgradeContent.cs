using System.Globalization;
using System.Numerics;
using Fellwright.Content.Forest;
using Fellwright.Progression;
using Fellwright.App;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using StatSystem;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;

namespace Fellwright.Content.Menus;

/// <summary>
/// The tractor's upgrades: the saw's strike and the vacuum's reach, saved with the level. Their
/// stats are assets the tractor's unit reads, so a purchase changes the next strike and the next pull.
/// </summary>
public static class TractorUpgradeContent
{
    public const string SaveKey = "tractor_upgrades";
    public const string SawId = "saw_damage";
    public const string VacuumId = "vacuum_radius";

    /// <summary>The group, its wiring into the tractor and the level's save, and its menu with a HUD button above the others.</summary>
    /// <param name="prices">The level's saw and vacuum prices, one a level after the free first.</param>
    public static StatUpgradeGroup Build(Scene scene, Resource money, int databaseId, Levels.LevelTable.UpgradesTable prices)
    {
        var group = Create(money, databaseId, prices);
        Wire(scene, group);
        var open = UpgradeMenuContent.BuildMenu(group, "Tractor Menu", "拖拉机 Tractor");
        AddSawLooks(scene, group, MenuSlide(scene, "Tractor Menu"));
        // Its first levels cost more than a first truckload: the button joins once the sawmill stands.
        UiKit.HudLayout.Gate(open, ProgressionContent.SawmillId, fromExperienceLevel: 2);
        if (scene.RootObjects.FirstOrDefault(o => o.Name == "Tractor Menu Canvas") is { } canvas && TutorialContent.FindIn(canvas, "Window") is { } window)
            BuildToolKit(window.RectTransform!, group);
        return group;
    }

    public const string ToolKitSaveKey = "manual_upgrader_tool_kit";

    /// <summary>Once a level: both tools one level up with one press, for the two prices together; gone once used.</summary>
    private static void BuildToolKit(RectTransform window, StatUpgradeGroup group)
    {
        var button = UiKit.UiBuilder.CreateButton(window, "Tool Kit", "", new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(640f, 130f),
            new Color(0.90f, 0.65f, 0.15f), new Color(0.15f, 0.10f, 0.02f), 40f);
        var caption = UiKit.UiBuilder.AddLabel(UiKit.UiBuilder.CreateRect(button.Transform, "Caption", new Vector2(0f, 0.5f), new Vector2(220f, 0f), new Vector2(400f, 110f)),
            "工具套装 Tool kit", 40f, new Color(0.15f, 0.10f, 0.02f));
        caption.RaycastTarget = false;
        var price = UiKit.UiBuilder.AddLabel(UiKit.UiBuilder.CreateRect(button.Transform, "Price", new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(200f, 110f)),
            "", 44f, Color.White);
        price.RaycastTarget = false;
        Settings.SettingsContent.AddClick(button);
        var kit = button.SceneObject.AddComponent<ManualUpgrader>();
        kit._upgradeIds = new[] { new UpgradeIdsDropDown(group, SawId), new UpgradeIdsDropDown(group, VacuumId) };
        kit._manualUpgradeButton = button;
        kit._saveKey = ToolKitSaveKey;
        kit._targetObjectToDisable = button.Transform;
        kit._priceText = price;
    }

    public static StatUpgradeGroup Create(Resource money, int databaseId, Levels.LevelTable.UpgradesTable prices)
    {
        int Price(int[] list, int level) => level == 0 ? 0 : list[level - 1];
        var damage = DataAsset.Create<IntStatAsset>("Saw Damage");
        damage._id = "tractor_saw_damage";
        damage._value = prices.SawDamage[0];
        var radius = DataAsset.Create<FloatStatAsset>("Vacuum Radius");
        radius._id = "tractor_vacuum_radius";
        radius._value = prices.VacuumReach[0];
        var group = DataAsset.Create<StatUpgradeGroup>("Tractor Upgrades");
        group._databaseId = databaseId;
        group._saveSystemKey = SaveKey;
        group._eventGroupId = "tractor";
        group._upgrades.Add(new IntStatUpgradeData
        {
            _id = SawId,
            _label = "锯子 Saw",
            _icon = Sprite.CreateIcon("Saw", SpriteShape.Star, new Color(0.85f, 0.30f, 0.22f)),
            _stat = damage,
            _playableId = ProgressionContent.UpgradeBurstId,
            _upgrades = prices.SawDamage.Select((damage, i) => new IntStatUpgrade
            {
                _upgradeName = damage.ToString(CultureInfo.InvariantCulture) + " dmg",
                _upgradeValue = damage,
                _price = new Price(money, Price(prices.Saw, i)),
                _canIncreaseXp = i > 0,
                _amount = i > 0 ? prices.SawXp[i - 1] : 0,
            }).ToArray(),
        });
        group._upgrades.Add(new FloatStatUpgradeData
        {
            _id = VacuumId,
            _label = "吸尘 Vacuum",
            _icon = Sprite.CreateIcon("Vacuum", SpriteShape.Circle, new Color(0.20f, 0.55f, 0.85f)),
            _stat = radius,
            _playableId = ProgressionContent.UpgradeBurstId,
            _upgrades = prices.VacuumReach.Select((radius, i) => new FloatStatUpgrade
            {
                _upgradeName = radius.ToString("0.#", CultureInfo.InvariantCulture) + " m",
                _upgradeValue = radius,
                _price = new Price(money, Price(prices.Vacuum, i)),
                _canIncreaseXp = i > 0,
                _amount = i > 0 ? prices.VacuumXp[i - 1] : 0,
            }).ToArray(),
        });
        return group;
    }

    /// <summary>Joins the level's saved subsystems and points the tractor's saw and vacuum stats at the group's assets (its unit has not woken yet).</summary>
    public static void Wire(Scene scene, StatUpgradeGroup group)
    {
        if (Find<SceneDatabaseSubsystemsLoader>(scene) is { } loader)
            loader._databaseSubsystemObjects = loader._databaseSubsystemObjects.Append(group).ToArray();
        var unit = Find<Staff_Car>(scene)?.GetComponent<Unit>();
        if (unit is null) return;
        if (unit.GetComponent<RotationSpeedModifier>() is { } working)
        {
            working._upgrade = group;
            working._upgradeId = SawId;
        }
        foreach (var typed in unit._statsByType)
        {
            if (typed.Type == UnitStatType.AttackDamage && typed.Stat is UnitStatInt saw && group.GetUpgradeById(SawId) is IntStatUpgradeData sawData)
                saw.BaseValue = new IntReference { _useValue = false, _assetReference = sawData._stat };
            if (typed.Type == UnitStatType.VacuumRadius && typed.Stat is UnitStatFloat vacuum && group.GetUpgradeById(VacuumId) is FloatStatUpgradeData vacuumData)
                vacuum.BaseValue = new FloatReference { _useValue = false, _assetReference = vacuumData._stat };
        }
    }

    /// <summary>The saw level that first shows the toothed blade, and the blade's tint past it.</summary>
    public const int ToothedSawLevel = 3;
    public static readonly Color TopSawTint = new(0.98f, 0.80f, 0.25f);

    /// <summary>
    /// The saw's looks by level: the plain blade up to level 2, a larger toothed one from level 3
    /// (the menu steps aside while the camera shows it), gilded at the top level.
    /// </summary>
    private static void AddSawLooks(Scene scene, StatUpgradeGroup group, UI_UpgradeMenuOpenCloseAnimation? slide)
    {
        var car = Find<Staff_Car>(scene);
        var saw = car?.GetComponent<Saw>();
        if (car is null || saw?.CurrentSaw is not { } plain || plain.Transform.Parent is not { } mount) return;
        var toothed = Primitives.Create(PrimitiveType.Cylinder, "Toothed Saw Blade", new Color(0.55f, 0.58f, 0.64f), mount);
        toothed.Transform.LocalScale = new Vector3(2.6f, 0.08f, 2.6f);
        toothed.SceneObject.AddComponent<ForestSpin>().Axis = new Vector3(0f, 1f, 0f);
        toothed.SceneObject.SetActive(false);
        var menuEvent = DataAsset.Create<OpenCloseEventSO>("Tractor Menu Open Close");
        if (slide is not null)
        {
            menuEvent.OnOpen += slide.Show;
            menuEvent.OnClose += slide.Hide;
        }
        var looks = car.SceneObject.AddComponent<SawUpgradeModelChanger>();
        looks._upgradeId = SawId;
        looks._sawUpgrade = group;
        looks._saw = saw;
        looks._sawMaterial = toothed.SharedMaterial;
        looks.CloseMenuOnUpgrade = menuEvent;
        looks.attentionSettings = new AttentionCameraSettings { TargetTransform = car.Transform, FollowOffset = new Vector3(0f, 7f, -7f), AttentionTime = 2f };
        looks._upgradeModels = new[]
        {
            new SawUpgradeModels { UpgradeIndex = 1, SawModel = plain },
            new SawUpgradeModels { UpgradeIndex = ToothedSawLevel, SawModel = toothed.SceneObject, SawColor = TopSawTint },
        };
    }

    private static UI_UpgradeMenuOpenCloseAnimation? MenuSlide(Scene scene, string name)
    {
        foreach (var obj in scene.RootObjects)
        {
            if (obj.Name == name + " Canvas") return obj.GetComponentInChildren<UI_UpgradeMenuOpenCloseAnimation>(includeInactive: true);
        }
        return null;
    }

    private static T? Find<T>(Scene scene) where T : class
    {
        foreach (var obj in scene.RootObjects)
        {
            if (obj.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        }
        return null;
    }
}

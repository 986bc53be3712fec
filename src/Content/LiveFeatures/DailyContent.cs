/*
 * Builds a level's daily quests and its login bonus at scene-construction time, with their HUD
 * buttons and windows. Build first hooks the scene's trucks and payment points to a shared event
 * and holder, hands those same two objects to the quest list, and then builds the two windows.
 * Each window has one open/close channel, which its HUD button raises, its close button is given
 * and its panel component holds. The panel components sit on the HUD buttons because the windows
 * start inactive. Build has to run once, after the trucks and payment points are in the scene, as
 * only what is there at that moment is hooked up.
 */
using System.Numerics;
using Fellwright.Content.Progression;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using StatSystem;

namespace Fellwright.Content.LiveFeatures;

/// <summary>The daily quests (HUD button with its claim bubble, the panel with five rows and the timer) and the daily login bonus.</summary>
public static class DailyContent
{
    /// <summary>
    /// Rows built in the quest window, fewer than the eight quests CreateQuests returns. The window
    /// is sized for this number, so raising it means resizing the rows area too.
    /// </summary>
    public const int QuestRows = 5;

    /// <summary>Login rewards of days 1 to 7: growing, with a jump on the last day so the whole week is worth coming back for.</summary>
    public static readonly int[] LoginRewards = { 10, 20, 30, 40, 50, 75, 120 };

    private static Color Ink => LiveFeaturesContent.Ink;

    /// <summary>
    /// Six kinds, so a day's five vary. Goals are small enough for one short session of level 1:
    /// a few minutes of play, a truck or two of money, one upgrade.
    /// </summary>
    public static List<DailyQuestBase> CreateQuests(Resource? money, StatUpgradeGroup? upgrades, GameEvent? logSold = null, Fellwright.Logistics.ActiveCollectorsHolderSO? openCollectors = null)
    {
        // Makes a new reward object per call, so quests share the money resource but not the
        // reward itself. A null money is passed on as it is.
        DailyQuestRewardData Pay(int amount) => new() { Resource = money, Amount = amount };
        // The goal and the number in the description are separate literals: 赚取100金币 goes with
        // ProgressCount 100, and 花费50金币 with 50, so change both together. The list has all eight
        // entries even when the optional sources are null; such a quest then simply holds a null
        // source.
        return new List<DailyQuestBase>
        {
            new DailyQuest_LogInDaily { QuestId = "daily_login", QuestDescription = "今日登录", ProgressCount = 1, RewardData = Pay(10) },
            new DailyQuest_PlayTime { QuestId = "daily_play_5", QuestDescription = "游戏5分钟", ProgressCount = 5, RewardData = Pay(20) },
            new DailyQuest_ResourceCollectSpend { QuestId = "daily_collect_money", QuestDescription = "赚取100金币", ProgressCount = 100, _resource = money, _type = QuestType.Collect, RewardData = Pay(15) },
            new DailyQuest_ResourceCollectSpend { QuestId = "daily_spend_money", QuestDescription = "花费50金币", ProgressCount = 50, _resource = money, _type = QuestType.Spend, RewardData = Pay(15) },
            new DailyQuest_RewardedVideo { QuestId = "daily_watch_ad", QuestDescription = "观看1个广告", ProgressCount = 1, RewardData = Pay(25) },
            new DailyQuest_Upgrade { QuestId = "daily_upgrade_speed", QuestDescription = "升级速度1次", ProgressCount = 1, _upgrade = upgrades, _upgradeId = ProgressionContent.WalkSpeedId, RewardData = Pay(20) },
            // Two truck backs' worth.
            new DailyQuest_SellLogs { QuestId = "daily_sell_pieces", QuestDescription = "卖出20个木材", ProgressCount = 20, _logSellEvent = logSold, RewardData = Pay(25) },
            new DailyQuest_UnlockBuildings { QuestId = "daily_unlock", QuestDescription = "解锁1个建筑", ProgressCount = 1, _activeCollectorsHolder = openCollectors, RewardData = Pay(30) },
        };
    }

    /// <summary>
    /// Hooks the level's buyers and payment points up to the quests: every piece a truck takes counts
    /// as sold, and every payment point that is open counts as something to unlock.
    /// </summary>
    private static (GameEvent Sold, Fellwright.Logistics.ActiveCollectorsHolderSO Open) WireSources(Scene scene)
    {
        // One event and one holder serve the whole level. The quests must get these very
        // instances, which is why they are returned: a quest given another event would not hear
        // the trackers made below.
        var sold = DataAsset.Create<GameEvent>("Log Sold");
        var open = DataAsset.Create<Fellwright.Logistics.ActiveCollectorsHolderSO>("Active Collectors");
        foreach (var root in scene.RootObjects)
        {
            // Inactive objects are searched too, so a truck that is switched off while the level
            // is built still gets its tracker.
            foreach (var truck in root.GetComponentsInChildren<Fellwright.Logistics.Truck>(includeInactive: true))
            {
                // A truck without a stack has nothing for a tracker to watch, so it gets none and
                // its loads do not count as sales.
                if (truck._truckStack is null) continue;
                var tracker = truck.SceneObject.AddComponent<LogSellTracker>();
                tracker._logSellEvent = sold;
                tracker._stack = truck._truckStack;
            }
            foreach (var collector in root.GetComponentsInChildren<Fellwright.Logistics.BasicResourceObjectCollector>(includeInactive: true))
            {
                // The flag and the holder are set as a pair on each payment point, inactive ones
                // included, so one that opens later already has its holder.
                collector._canRegisterInActiveCollectorsList = true;
                collector._collectorsHolder = open;
            }
        }
        return (sold, open);
    }

    /// <summary>
    /// The buttons go on hud and the windows on canvas. Money may be null: the quests and login
    /// days are still built, with no resource and no icon.
    /// </summary>
    public static void Build(Scene scene, Canvas hud, Canvas canvas, ProgressionContent.Assets progression, Resource? money)
    {
        // Has to come before CreateQuests, which stores the event and the holder in the sell and
        // unlock quests.
        var (sold, open) = WireSources(scene);
        var managers = new SceneObject("Daily Quests");
        managers.AddComponent<DailyQuestsManager>()._quests = CreateQuests(money, progression.Upgrades, sold, open);
        managers.AddComponent<PlayTimeCounter>();
        BuildQuestPanel(hud, canvas, money);
        BuildLoginBonus(hud, canvas, money);
    }

    /// <summary>
    /// Both entry buttons are made here, so they share the slot, the gate and the click hook. The
    /// hud canvas must already belong to a scene, since its Scene is used without a null check.
    /// </summary>
    private static Button HudButton(Canvas hud, string name, string caption, Color color)
    {
        var open = HudLayout.CreateButton(hud.SceneObject.Scene!, HudSlot.LeftButtons, name, caption, color, Color.White);
        HudLayout.Gate(open, fromExperienceLevel: 2, onceAnotherMapIsOpen: true);
        SettingsContent.AddClick(open);
        return open;
    }

    /// <summary>
    /// Makes a dimmed backdrop over the whole canvas with a centred window on it. Callers fill
    /// Window but show and hide Root, so the backdrop goes with the window. The title is 80
    /// narrower than the window: 960 wide gives 880, or 40 free on each side.
    /// </summary>
    private static (RectTransform Root, RectTransform Window) Window(Canvas canvas, string name, string title, Vector2 size)
    {
        var root = UiBuilder.CreateStretched(canvas.Transform, name);
        UiBuilder.AddImage(root, new Color(0f, 0f, 0f, 0.6f));
        var window = UiBuilder.CreateRect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        HudLayout.FitWindow(root, window);
        UiBuilder.AddImage(window, LiveFeaturesContent.Dark, Sprite.CreateIcon(name + " Window", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(size.X - 80f, 90f)), title, 58f, Ink);
        return (root, window);
    }

    private static void BuildQuestPanel(Canvas hud, Canvas canvas, Resource? money)
    {
        // The only link between the button, the close button and the panel component, so all three
        // must be given this same instance.
        var channel = DataAsset.Create<OpenCloseEventSO>("DailyQuestsPanelEvents");
        var open = HudButton(hud, "Daily Quests Button", "每日 Daily", new Color(0.20f, 0.62f, 0.58f));
        open.OnClick.AddPersistentListener(channel.RaiseOnOpen);
        var bubble = UiBuilder.CreateRect(open.Transform, "Daily Claim Bubble", new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(48f, 48f));
        // The bubble overlaps the button's corner; with raycasts off, a tap on it still reaches
        // the button.
        UiBuilder.AddImage(bubble, Color.White, Sprite.CreateIcon("Daily Claim Bubble", SpriteShape.Circle, new Color(0.92f, 0.25f, 0.22f), "!")).RaycastTarget = false;
        bubble.SceneObject.SetActive(false);
        // The notifier sits on the button, not on the bubble it shows and hides, so hiding the
        // bubble does not switch off the notifier as well.
        open.SceneObject.AddComponent<DailyQuestClaimNotifier>()._bubbleObject = bubble.SceneObject;

        var (root, window) = Window(canvas, "Daily Quests Panel", "每日任务 Daily Quests", new Vector2(960f, 1500f));
        var timer = UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Timer", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(860f, 60f)), "", 36f, new Color(0.98f, 0.80f, 0.20f));
        // Sized for the five rows: 5 × 196 plus 4 gaps of 16 is 1044, inside the 1060 height. A
        // sixth row would need 1256.
        var rows = UiBuilder.CreateRect(window, "Rows", new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(900f, 1060f), new Vector2(0.5f, 1f));
        LiveFeaturesContent.StackRows(rows, 16f);
        var incomplete = Sprite.CreateIcon("Daily Reward Incomplete", SpriteShape.RoundedRectangle, new Color(0.30f, 0.34f, 0.32f));
        var complete = Sprite.CreateIcon("Daily Reward Complete", SpriteShape.RoundedRectangle, new Color(0.95f, 0.62f, 0.15f));
        for (int i = 0; i < QuestRows; i++) QuestRow(rows, i, money, incomplete, complete);
        LiveFeaturesContent.AddCloseButton(window, channel);
        root.SceneObject.SetActive(false);

        // On the always-shown button, so it starts the manager and hears its channel while the panel is hidden.
        var panel = open.SceneObject.AddComponent<UI_DailyQuestsPanel>();
        panel._openCloseEvent = channel;
        // The root rather than the window, so that the backdrop is switched along with it.
        panel._panel = root.SceneObject;
        // The panel gets the rows' parent, not the single boxes, so keep other kinds of children
        // out of it.
        panel._dailyQuestBoxesParent = rows;
        panel._resetTimerText = timer;
    }

    /// <summary>
    /// Builds one empty row and stores its parts in the box component; no quest is tied to it here.
    /// The index only names the object, so 0 gives "Quest 1". Across the 900 width the parts take
    /// 30 to 470 for text and bar, 525 to 675 for the reward and 695 to 875 for the claim button,
    /// so widening one means moving its neighbours.
    /// </summary>
    private static void QuestRow(RectTransform rows, int index, Resource? money, Sprite incomplete, Sprite complete)
    {
        var row = UiBuilder.CreateRect(rows, "Quest " + (index + 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 196f));
        UiBuilder.AddImage(row, new Color(1f, 1f, 1f, 0.08f), Sprite.CreateIcon("Daily Row", SpriteShape.RoundedRectangle, Color.White));
        var box = row.SceneObject.AddComponent<UI_DailyQuestDisplayBox>();
        box._infoText = UiBuilder.AddLabel(UiBuilder.CreateRect(row, "Info", new Vector2(0f, 1f), new Vector2(250f, -50f), new Vector2(440f, 64f)), "", 38f, Ink, TextAnchor.MiddleLeft);
        var bar = UiBuilder.CreateRect(row, "Bar", new Vector2(0f, 0f), new Vector2(250f, 60f), new Vector2(440f, 44f));
        UiBuilder.AddImage(bar, new Color(0f, 0f, 0f, 0.45f), Sprite.CreateIcon("Daily Bar", SpriteShape.RoundedRectangle, Color.White));
        var fill = UiBuilder.AddImage(UiBuilder.CreateStretched(bar, "Fill", 4f), new Color(0.45f, 0.85f, 0.35f));
        // Progress is drawn by cutting the image, not by resizing it: a FillAmount of 0.5 shows
        // the left or right half of a full-width bar. It starts at 0, an empty bar.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillAmount = 0f;
        box._progressFiller = fill;
        box._progressText = UiBuilder.AddLabel(UiBuilder.CreateStretched(bar, "Progress", 2f), "", 30f, Color.White);

        var reward = UiBuilder.CreateRect(row, "Reward", new Vector2(1f, 0.5f), new Vector2(-300f, 0f), new Vector2(150f, 160f));
        box._rewardBackgroundImage = UiBuilder.AddImage(reward, Color.White, incomplete);
        box._rewardBackgroundIncomplete = incomplete;
        box._rewardBackgroundComplete = complete;
        box._rewardIcon = UiBuilder.AddImage(UiBuilder.CreateRect(reward, "Icon", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(70f, 70f)), Color.White, money?.Icon);
        box._rewardAmountText = UiBuilder.AddLabel(UiBuilder.CreateRect(reward, "Amount", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(140f, 56f)), "", 36f, Color.White);

        var claim = UiBuilder.CreateButton(row, "Claim", "", new Vector2(1f, 0.5f), new Vector2(-115f, 0f), new Vector2(180f, 110f), new Color(0.36f, 0.72f, 0.34f), Color.White, 34f);
        SettingsContent.AddClick(claim);
        box._claimButton = claim;
        // This is the caption label CreateButton made, found by search. It is empty at first but
        // must exist, so the button is created with an empty caption and not without one.
        box._claimText = claim.SceneObject.GetComponentInChildren<TextLabel>();
        var check = UiBuilder.CreateRect(claim.Transform, "Check", new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(52f, 52f));
        UiBuilder.AddImage(check, Color.White, Sprite.CreateIcon("Daily Check", SpriteShape.Circle, new Color(0.36f, 0.72f, 0.34f), "✓")).RaycastTarget = false;
        box._checkmarkBox = check.SceneObject;
        // The check mark is a child of the claim button, so it can be seen only while both are
        // active. Both start hidden.
        check.SceneObject.SetActive(false);
        claim.SceneObject.SetActive(false);
    }

    private static void BuildLoginBonus(Canvas hud, Canvas canvas, Resource? money)
    {
        var channel = DataAsset.Create<OpenCloseEventSO>("DailyLoginBonusPanelEvents");
        var open = HudButton(hud, "Login Bonus Button", "签到 Login", new Color(0.85f, 0.62f, 0.20f));
        open.OnClick.AddPersistentListener(channel.RaiseOnOpen);

        var (root, window) = Window(canvas, "Login Bonus Panel", "每日签到 Daily Bonus", new Vector2(960f, 1240f));
        // Four cells fit across: 4 × 210 plus 3 gaps of 12 is 876 of 900, while five would need
        // 1098. Seven days therefore take two rows, 2 × 360 + 20 = 740 of the 800 height. An
        // eighth day still fits; a ninth would start a third row and need 1120.
        var grid = UiBuilder.CreateRect(window, "Days", new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(900f, 800f), new Vector2(0.5f, 1f));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(210f, 360f);
        layout.Spacing = new Vector2(12f, 20f);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var days = new List<DailyLoginBonusSO?>();
        var active = Sprite.CreateIcon("Login Day Active", SpriteShape.RoundedRectangle, new Color(0.95f, 0.62f, 0.15f));
        var passive = Sprite.CreateIcon("Login Day", SpriteShape.RoundedRectangle, new Color(0.30f, 0.34f, 0.32f));
        var buttonActive = Sprite.CreateIcon("Login Button Active", SpriteShape.RoundedRectangle, new Color(0.36f, 0.72f, 0.34f));
        var buttonPassive = Sprite.CreateIcon("Login Button", SpriteShape.RoundedRectangle, new Color(0.40f, 0.40f, 0.40f));
        // One pass adds both the reward and its box, so entry d of the list and child d of the
        // grid are the same day. Keep them in step: index 6 is "Login Day 7", box "Day 7", with a
        // reward of 120.
        for (int d = 0; d < LoginRewards.Length; d++)
        {
            var day = DataAsset.Create<DailyLoginBonusSO>("Login Day " + (d + 1));
            day.Resource = money;
            day.Amount = LoginRewards[d];
            day.Icon = money?.Icon;
            days.Add(day);
            DayBox(grid, d, channel, active, passive, buttonActive, buttonPassive);
        }
        LiveFeaturesContent.AddCloseButton(window, channel);
        root.SceneObject.SetActive(false);

        // On the button for the same reason as the quest panel: the root has just been switched
        // off.
        var panel = open.SceneObject.AddComponent<UI_DailyLoginBonusPanel>();
        panel._openCloseEvent = channel;
        panel._panel = root.SceneObject;
        panel._dailyBoxesParent = grid;
        panel._rewardsByDaysList = days;
    }

    /// <summary>
    /// Builds one day's box without its reward: the icon has no sprite and the amount reads "???"
    /// until the box is filled. The index is used only for the name.
    /// </summary>
    private static void DayBox(RectTransform grid, int index, OpenCloseEventSO channel, Sprite active, Sprite passive, Sprite buttonActive, Sprite buttonPassive)
    {
        var rect = UiBuilder.CreateRect(grid, "Day " + (index + 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(210f, 360f));
        var box = rect.SceneObject.AddComponent<UI_DayBox>();
        box._backgroundImage = UiBuilder.AddImage(rect, Color.White, passive);
        // The active sprite is the claimed look and the passive one the unclaimed look, which the
        // box starts with. The button sprites below pair up the same way.
        box._claimedBackground = active;
        box._unclaimedBackground = passive;
        box._rewardIcon = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Icon", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(100f, 100f)), Color.White);
        box._rewardAmountText = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Amount", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(190f, 60f)), "???", 42f, Color.White);
        box._claimRewardAmountColor = new Color(1f, 0.95f, 0.55f);
        box._unclaimedRewardAmountColor = new Color(0.8f, 0.8f, 0.8f);
        // White, unlike the quest rows' green claim button, because the background sprites bring
        // their own green and grey and a coloured image would tint them.
        var get = UiBuilder.CreateButton(rect, "Get", "", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(180f, 90f), Color.White, Color.White, 34f);
        SettingsContent.AddClick(get);
        box._rewardGetButton = get;
        // Null if the button's target graphic is not an Image, and then there is no background to
        // swap.
        box._buttonBackgroundImage = get.TargetGraphic as Image;
        box._claimedButtonBackground = buttonActive;
        box._unclaimedButtonBackground = buttonPassive;
        // The button's own caption doubles as the day text, so the box has no separate label for
        // it.
        box._dayText = get.SceneObject.GetComponentInChildren<TextLabel>();
        box._dailyLoginBonusOpenCloseEvent = channel;
        // Created last so that it is drawn over the rest of the box. It only dims: with raycasts
        // off, taps pass through to the button. It is left active here, so a box starts out
        // dimmed.
        var mask = UiBuilder.CreateStretched(rect, "Blocked");
        UiBuilder.AddImage(mask, new Color(0f, 0f, 0f, 0.35f), Sprite.CreateIcon("Login Blocked", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        box._blockedMask = mask.SceneObject;
    }
}

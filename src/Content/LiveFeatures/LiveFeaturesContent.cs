/*
 * Builds a level's live-feature menus in code and wires them together through shared data assets.
 * Build looks up the money resource first, sets up the ad services and triggers, creates one
 * canvas for HUD buttons and a higher one for menus, then calls the feature builders in turn. The
 * battle pass and the profile share a pattern: a HUD button raises open on an OpenCloseEventSO, a
 * panel component on that button holds the hidden root, and the close button raises close on the
 * same channel. BattlePassMenuBinding listens to the pass's channel too, so the ladder's rows come
 * and go with the menu. The level-up window has no channel and is driven by its own component.
 */
using System.Numerics;
using Fellwright.Ads;
using Fellwright.Content.Audio;
using Fellwright.Content.Progression;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using TaviGames.Monetization;
using TaviGames.LevelUpRewards;

namespace Fellwright.Content.LiveFeatures;

/// <summary>
/// A level's live features: the ads, the level's entered mark, the player profile, the battle pass
/// (HUD button with its claim bubble, and the ladder menu) and the level-up reward window.
/// </summary>
public static class LiveFeaturesContent
{
    /// <summary>
    /// Starts the id of a battle pass item; CreateBattlePass appends the level, an underscore and
    /// the lower-cased track name, so ids for level 3 begin "bp_3_".
    /// </summary>
    public const string BattlePassIdPrefix = "bp_";

    /// <summary>Ladder rungs: the first two are reachable on level 1, the rest show what comes.</summary>
    public static readonly int[] BattlePassLevels = { 1, 2, 3, 4, 5 };

    internal static readonly Color Ink = new(0.96f, 0.93f, 0.84f);
    internal static readonly Color Dark = new(0.12f, 0.16f, 0.13f, 0.98f);
    /// <summary>
    /// The index is the track number and is cast to BattlePassItemType, so the order here must
    /// follow that enum's values. The same index picks the column in ItemX and the payout
    /// multiplier in CreateBattlePass. RowTemplate makes exactly three items, so a fourth entry
    /// would also need a slot there.
    /// </summary>
    private static readonly (string Caption, Color Frame)[] Tracks =
    {
        ("免费 Free", new Color(0.36f, 0.72f, 0.34f)),
        ("经理 Manager", new Color(0.30f, 0.55f, 0.90f)),
        ("总裁 CEO", new Color(0.92f, 0.68f, 0.20f)),
    };

    /// <summary>Run after the level's progression is built: it pays in the level's money.</summary>
    public static void Build(Scene scene, ProgressionContent.Assets progression)
    {
        // Looked up once, so that the rewards of the pass and the level-up window use the same
        // resource. It can be null, and the builders below accept that.
        var money = FindMoney(scene);
        // One object hosts the ad services and the unlock saver, and it is filled before the
        // triggers and the rewarded buttons are built.
        var services = new SceneObject("Live Features");
        AdsContent.BuildServices(services);
        services.AddComponent<LevelUnlockSaver>();
        AdsContent.BuildTriggers(scene, progression);

        // The features' buttons join the level's HUD (its left column); the live menus open above the whole HUD, settings button included.
        var hud = UiBuilder.CreateCanvas("Live Features HUD", sortingOrder: 11);
        var canvas = UiBuilder.CreateCanvas("Live Features Canvas", sortingOrder: 21);
        BuildBattlePass(hud, canvas, money);
        BuildLevelUpWindow(canvas, money);
        BuildProfile(hud, canvas, progression, money);
        DailyContent.Build(scene, hud, canvas, progression, money);
        SkinsContent.Build(scene, hud, canvas, money);
        UpgradeHooksContent.Build(scene, progression, money);
    }

    /// <summary>
    /// Walks the scene's root objects and returns the resource of the first Money entry found in a
    /// ForestManager's list. A manager without such an entry does not end the search; the next root
    /// is tried. When no root yields one, the error is logged and null returned, so the menus are
    /// still built.
    /// </summary>
    private static Resource? FindMoney(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            // Inactive objects are included, so a manager that is switched off while the level is
            // being built is still found. One manager per root is examined.
            if (root.GetComponentInChildren<ForestManager>(includeInactive: true) is not { } forest) continue;
            foreach (var entry in forest._resources)
            {
                if (entry.Type == ResourceType.Money) return entry.Resource;
            }
        }
        TaviLogger.LogError("LiveFeaturesContent: the level has no money resource; rewards pay nothing");
        return null;
    }

    /// <summary>Each rung pays more on the richer tracks; amounts grow with the level so later rungs feel worth reaching.</summary>
    public static BattlePass_ConfigSO CreateBattlePass(Resource? money)
    {
        // Makes one set per entry of BattlePassLevels and one item per track in it: five levels by
        // three tracks give fifteen items. Sets are added in the order of the array, so keep the
        // levels ascending if the ladder is to read that way.
        var config = DataAsset.Create<BattlePass_ConfigSO>("Battle Pass");
        foreach (int level in BattlePassLevels)
        {
            var set = new BattlePassSet { Level = level };
            for (int track = 0; track < Tracks.Length; track++)
            {
                var item = DataAsset.Create<BattlePass_ItemSO>("Battle Pass " + level + " " + (BattlePassItemType)track);
                item._itemType = (BattlePassItemType)track;
                // The id is derived from the level and the enum member's name, so renaming a
                // member or changing a level changes the id. Invariant lower-casing gives the same
                // text whatever the device's language.
                item._id = BattlePassIdPrefix + level + "_" + ((BattlePassItemType)track).ToString().ToLowerInvariant();
                item._frameImage = Sprite.CreateIcon("BP Frame " + track, SpriteShape.RoundedRectangle, Tracks[track].Frame);
                // The coin icon stands in both when there is no money resource and when the
                // resource has no icon.
                item._rewardIcon = money?.Icon ?? Sprite.CreateIcon("BP Coin", SpriteShape.Circle, new Color(0.98f, 0.80f, 0.20f), "$");
                var reward = new BattlePass_RewardResource();
                // The amount is 5 × level × (track + 1). Level 3 on the middle track (track 1)
                // pays 5 × 3 × 2 = 30; the range runs from 5 for level 1 on track 0 to 75 for
                // level 5 on track 2.
                reward._resources = new[] { new ResourceAmount { Resource = money, Amount = 5 * level * (track + 1) } };
                item._reward = reward;
                set.ReceiveItem(track, item);
            }
            config._itemsList.Add(set);
        }
        return config;
    }

    /// <summary>
    /// Three assets tie the parts together. The holder gives the notifier and the manager the same
    /// config, the refresh event is shared by the notifier, the manager and the row items, and the
    /// channel carries open and close from the buttons to the panel and the menu binding. A part
    /// given a different instance would stop hearing the others.
    /// </summary>
    private static void BuildBattlePass(Canvas hud, Canvas canvas, Resource? money)
    {
        var holder = DataAsset.Create<BattlePass_ConfigHolderSO>("Battle Pass Holder");
        holder.Config = CreateBattlePass(money);
        var refresh = DataAsset.Create<GameEvent>("Battle Pass Refresh");
        var channel = DataAsset.Create<OpenCloseEventSO>("BattlePassPanelEvents");

        var open = HudLayout.CreateButton(hud.SceneObject.Scene!, HudSlot.LeftButtons, "Battle Pass Button", "通行证 Pass", new Color(0.62f, 0.38f, 0.80f), Color.White);
        // Its lesson comes after the first hire; a player who levels up first finds it earlier.
        HudLayout.Gate(open, Logistics.AssistantContent.FirstAssistantId, fromExperienceLevel: 2, onceAnotherMapIsOpen: true);
        open.OnClick.AddPersistentListener(channel.RaiseOnOpen);
        SettingsContent.AddClick(open);
        var bubble = UiBuilder.CreateRect(open.Transform, "Claim Bubble", new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(48f, 48f));
        // The bubble sits on the button's corner, so it must not be a raycast target or it would
        // catch taps meant for the button.
        UiBuilder.AddImage(bubble, Color.White, Sprite.CreateIcon("Claim Bubble", SpriteShape.Circle, new Color(0.92f, 0.25f, 0.22f), "!")).RaycastTarget = false;
        var notifier = open.SceneObject.AddComponent<BattlePass_ClaimNotifier>();
        notifier._configHolder = holder;
        notifier._requestItemDataUpdate = refresh;
        notifier._bubbleParent = bubble.SceneObject;

        var root = UiBuilder.CreateStretched(canvas.Transform, "Battle Pass Panel");
        UiBuilder.AddImage(root, new Color(0f, 0f, 0f, 0.6f));
        var window = UiBuilder.CreateRect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 1560f));
        HudLayout.FitWindow(root, window);
        UiBuilder.AddImage(window, Dark, Sprite.CreateIcon("BP Window", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f)), "通行证 Battle Pass", 58f, Ink);
        for (int track = 0; track < Tracks.Length; track++)
        {
            // Headings take their x from ItemX, as the row items do, so a change to the column
            // spacing moves both.
            UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Track " + track, new Vector2(0f, 1f), new Vector2(ItemX(track), -160f), new Vector2(240f, 60f)), Tracks[track].Caption, 32f, Tracks[track].Frame);
        }
        // The last argument puts the pivot at the top edge, so the area hangs down from y -200.
        // Five rows of 220 with four gaps of 12 need 1148 of its 1160 units; a sixth rung would
        // need 1380 and run past the window's close button.
        var content = UiBuilder.CreateRect(window, "Content", new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(940f, 1160f), new Vector2(0.5f, 1f));
        StackRows(content, 12f);
        AddCloseButton(window, channel);
        root.SceneObject.SetActive(false);

        // The panel, manager and binding live on the HUD button because the root they control is
        // inactive while the menu is closed, and components on it could not react to the open
        // event.
        var panel = open.SceneObject.AddComponent<UI_BattlePassPanel>();
        panel._openCloseEvent = channel;
        panel._panel = root.SceneObject;
        var manager = open.SceneObject.AddComponent<BattlePassManager>();
        manager._configHolder = holder;
        manager._requestItemDataUpdate = refresh;
        manager._content = content;
        // The template gets the same refresh event as the manager and the notifier, so its items
        // take part in the same updates.
        manager._itemSetTemplate = RowTemplate(refresh);
        var binding = open.SceneObject.AddComponent<BattlePassMenuBinding>();
        binding.Channel = channel;
        binding.Manager = manager;
    }

    /// <summary>
    /// Gives column centres of 330, 580 and 830 for tracks 0, 1 and 2. Items are 230 wide, so the
    /// step of 250 leaves 20 between neighbours.
    /// </summary>
    private static float ItemX(int track) => 330f + track * 250f;

    /// <summary>A rung: the level badge with the line down to the next rung, then the three tracks' items.</summary>
    private static BattlePass_ItemSet RowTemplate(GameEvent refresh)
    {
        // Builds the template the manager makes its rows from. Level, sprites and fill are left at
        // neutral values here; the references stored on the set are what let it fill them in
        // later.
        var row = SceneObject.CreateTemplate("BP Row", rect: true).RectTransform!;
        row.SizeDelta = new Vector2(940f, 220f);
        var set = row.SceneObject.AddComponent<BattlePass_ItemSet>();
        // The length is the row height plus the ladder's spacing, 220 + 12 = 232, and the centre
        // lies half of that (116) below the row's middle. The line therefore runs from this
        // badge's centre to the next one's. Changing the row height or the spacing passed to
        // StackRows means changing both numbers.
        var line = UiBuilder.CreateRect(row, "Line", new Vector2(0f, 0.5f), new Vector2(90f, -116f), new Vector2(22f, 232f));
        UiBuilder.AddImage(line, new Color(0f, 0f, 0f, 0.5f));
        var fill = UiBuilder.AddImage(UiBuilder.CreateStretched(line, "Fill", 3f), new Color(0.45f, 0.85f, 0.35f));
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Vertical;
        fill.FillOrigin = 1;
        // Starts empty, so a rung shows no progress until its set raises the amount.
        fill.FillAmount = 0f;
        // Created after the line, so the badge is drawn over the line's upper end.
        var badge = UiBuilder.CreateRect(row, "Level", new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(130f, 130f));
        var icon = UiBuilder.AddImage(badge, Color.White);
        var text = UiBuilder.AddLabel(UiBuilder.CreateStretched(badge, "Level Text", 6f), "1", 54f, Color.White);
        set._levelText = text;
        set._levelIcon = icon;
        set._fillerImage = fill;
        set._fillerParent = line.SceneObject;
        // The badge image is given no sprite of its own; the set holds both looks so it can swap
        // them as the level locks or unlocks.
        set._lockedSprite = Sprite.CreateIcon("BP Level Locked", SpriteShape.Circle, new Color(0.38f, 0.38f, 0.40f));
        set._unlockedSprite = Sprite.CreateIcon("BP Level Unlocked", SpriteShape.Circle, new Color(0.36f, 0.55f, 0.95f));
        // The numbers are indexes into Tracks and must match the fields they fill: 0 free, 1
        // medium, 2 CEO.
        set._freeItem = Item(row, 0, refresh);
        set._mediumItem = Item(row, 1, refresh);
        set._ceoItem = Item(row, 2, refresh);
        return set;
    }

    /// <summary>
    /// Builds one track's cell in a row. The track index chooses its name and column; frame, icon
    /// and amount stay blank, and the item reaches them through the fields set here.
    /// </summary>
    private static BattlePass_Item Item(RectTransform row, int track, GameEvent refresh)
    {
        var rect = UiBuilder.CreateRect(row, Tracks[track].Caption, new Vector2(0f, 0.5f), new Vector2(ItemX(track), 0f), new Vector2(230f, 200f));
        var item = rect.SceneObject.AddComponent<BattlePass_Item>();
        item._requestItemDataUpdate = refresh;
        item._audioId = GameAudio.Coin;
        item._frameImage = UiBuilder.AddImage(rect, Color.White);
        item._itemIcon = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Icon", new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(80f, 80f)), Color.White);
        item._name = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Amount", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(220f, 56f)), "", 40f, Color.White);

        // The claim button, the claimed label and the lock text share one spot at the bottom of
        // the cell, so the item has to show one of them at a time. None is hidden here.
        var claim = UiBuilder.CreateButton(rect, "Claim", "领取 Claim", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(200f, 60f), new Color(0.95f, 0.55f, 0.15f), Color.White, 30f);
        SettingsContent.AddClick(claim);
        // Only the click sound is attached in this method; the item is handed the button itself to
        // handle the claim.
        item._claimButton = claim;
        item._claimButtonParent = claim.SceneObject;
        var claimed = UiBuilder.CreateRect(rect, "Claimed", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(230f, 60f));
        UiBuilder.AddLabel(claimed, "✓ 已领取 Claimed", 26f, Ink);
        item._claimedParent = claimed.SceneObject;
        // Stretched over the cell and created last, so it dims the icon and amount as well as
        // covering the button.
        var blocked = UiBuilder.CreateStretched(rect, "Blocked");
        UiBuilder.AddImage(blocked, new Color(0f, 0f, 0f, 0.55f), Sprite.CreateIcon("BP Blocked", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(blocked, "Lock", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(230f, 60f)), "未解锁 Locked", 28f, Ink);
        item._blockedOverlay = blocked.SceneObject;
        return item;
    }

    /// <summary>Level 2 brings the next map (shown only) and a purse of money.</summary>
    public static LevelUpRewardDataHolderSO CreateLevelUpRewards(Resource? money)
    {
        // Rewards are listed by level, and only levels 2 and 3 have an entry. Level 3 sets no item
        // rewards, so that field keeps its default.
        var table = DataAsset.Create<LevelUpRewardDataHolderSO>("Level Up Rewards");
        table._levelUpRewardData = new[]
        {
            new LevelUpRewardData
            {
                Level = 2,
                ItemRewards = new[] { new LevelUpItemRewardData { Icon = Sprite.CreateIcon("LU Map", SpriteShape.Diamond, new Color(0.20f, 0.50f, 0.75f)), Text = "关卡2 Level 2" } },
                ResourceRewards = new[] { new LevelUpResourceRewardData { Resource = money, Amount = 25 } },
            },
            new LevelUpRewardData { Level = 3, ResourceRewards = new[] { new LevelUpResourceRewardData { Resource = money, Amount = 50 } } },
        };
        return table;
    }

    /// <summary>
    /// Builds the card and its two ways to collect: the claim button calls ClaimRewards directly,
    /// while the double button goes through a rewarded ad before ClaimDoubleRewards.
    /// </summary>
    private static void BuildLevelUpWindow(Canvas canvas, Resource? money)
    {
        // The window component sits on its own object beside the panel, so hiding the panel does
        // not switch off the component that has to show it.
        var holder = canvas.SceneObject.CreateChild("Level Up", rect: true);
        var window = holder.AddComponent<UI_LevelUpWindow>();
        window._levelUpRewards = CreateLevelUpRewards(money);

        var root = UiBuilder.CreateStretched(canvas.Transform, "Level Up Panel");
        UiBuilder.AddImage(root, new Color(0f, 0f, 0f, 0.6f));
        var card = UiBuilder.CreateRect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 980f));
        HudLayout.FitWindow(root, card);
        UiBuilder.AddImage(card, Dark, Sprite.CreateIcon("LU Window", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(760f, 90f)), "升级 Level Up!", 60f, Ink);
        var star = UiBuilder.CreateRect(card, "Star", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(220f, 220f));
        UiBuilder.AddImage(star, Color.White, Sprite.CreateIcon("LU Star", SpriteShape.Star, new Color(0.98f, 0.80f, 0.20f)));
        window._levelText = UiBuilder.AddLabel(UiBuilder.CreateStretched(star, "Level Text", 40f), "", 72f, new Color(0.25f, 0.18f, 0.08f));

        // The two strips are 120 tall and their centres 140 apart, which leaves 20 between the
        // item rewards and the resource rewards.
        window._itemRewardsParent = Container(card, "Items", -460f);
        window._resourceRewardsParent = Container(card, "Resources", -600f);
        window._itemRewardTemplate = RewardRow("LU Item Row");
        window._resourceRewardTemplate = RewardRow("LU Resource Row");

        var claim = UiBuilder.CreateButton(card, "Claim", "领取 Claim", new Vector2(0.5f, 0f), new Vector2(-190f, 110f), new Vector2(330f, 120f), new Color(0.36f, 0.72f, 0.34f), Color.White, 40f);
        claim.OnClick.AddPersistentListener(window.ClaimRewards);
        SettingsContent.AddClick(claim);
        var twice = UiBuilder.CreateButton(card, "Double", "x2 Watch Ad", new Vector2(0.5f, 0f), new Vector2(190f, 110f), new Vector2(330f, 120f), new Color(0.95f, 0.55f, 0.15f), Color.White, 40f);
        // The button itself gets only the click sound. The double payout hangs on OnAdSuccess
        // below; attaching it to OnClick would pay without an ad.
        SettingsContent.AddClick(twice);
        var rewarded = twice.SceneObject.AddComponent<UI_RewardedAdButton>();
        rewarded._button = twice;
        rewarded.OnAdSuccess.AddPersistentListener(window.ClaimDoubleRewards);
        window._doubleRewardsButton = rewarded;
        window._panelObject = root.SceneObject;
        root.SceneObject.SetActive(false);
    }

    /// <summary>Rows of fixed size stacked from the top, as both panels list theirs.</summary>
    internal static void StackRows(RectTransform content, float spacing)
    {
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        // Control and expansion are off in both directions, so rows keep the SizeDelta their
        // templates set. With them on, the layout would resize the rows, and the ladder's
        // connecting lines would no longer fit.
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;
    }

    /// <summary>
    /// Raises close on the channel instead of hiding the window, so other listeners run too; for
    /// the battle pass that includes clearing the ladder through BattlePassMenuBinding.
    /// </summary>
    internal static void AddCloseButton(RectTransform window, OpenCloseEventSO channel)
    {
        var close = UiBuilder.CreateButton(window, "Close", "关闭 Close", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(420f, 110f),
            new Color(0.40f, 0.40f, 0.40f), Color.White, 42f);
        close.OnClick.AddPersistentListener(channel.RaiseOnClose);
        SettingsContent.AddClick(close);
    }

    /// <summary>
    /// A centred horizontal strip used for level-up rewards and for the profile's balances.
    /// Children keep their own size: two 300-wide entries and the gap of 20 take 620 of the 760
    /// units, while a third would bring it to 940 and overflow.
    /// </summary>
    private static RectTransform Container(RectTransform card, string name, float y)
    {
        var rect = UiBuilder.CreateRect(card, name, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(760f, 120f));
        var layout = rect.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20f;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        return rect;
    }

    /// <summary>
    /// Serves both reward templates, since an item and a resource reward each show an icon and a
    /// text. The name also labels the backing sprite.
    /// </summary>
    private static UI_LevelUpWindowRewardItem RewardRow(string name)
    {
        var row = SceneObject.CreateTemplate(name, rect: true).RectTransform!;
        // The strip's layout does not size its children, so the size must be set here; 110 fits
        // the strip's height of 120.
        row.SizeDelta = new Vector2(300f, 110f);
        UiBuilder.AddImage(row, new Color(1f, 1f, 1f, 0.08f), Sprite.CreateIcon(name + " Back", SpriteShape.RoundedRectangle, Color.White));
        var item = row.SceneObject.AddComponent<UI_LevelUpWindowRewardItem>();
        item._icon = UiBuilder.AddImage(UiBuilder.CreateRect(row, "Icon", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(84f, 84f)), Color.White);
        item._text = UiBuilder.AddLabel(UiBuilder.CreateRect(row, "Text", new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(190f, 90f)), "", 46f, Color.White);
        return item;
    }

    /// <summary>The player's balances and own upgrades, each with its step, price, buy and rewarded buttons.</summary>
    private static void BuildProfile(Canvas hud, Canvas canvas, ProgressionContent.Assets progression, Resource? money)
    {
        var channel = DataAsset.Create<OpenCloseEventSO>("ProfilePanelEvents");
        var open = HudLayout.CreateButton(hud.SceneObject.Scene!, HudSlot.LeftButtons, "Profile Button", "玩家 Profile", new Color(0.85f, 0.45f, 0.30f), Color.White);
        HudLayout.Gate(open, fromExperienceLevel: 2, onceAnotherMapIsOpen: true);
        open.OnClick.AddPersistentListener(channel.RaiseOnOpen);
        SettingsContent.AddClick(open);

        var root = UiBuilder.CreateStretched(canvas.Transform, "Profile Panel");
        UiBuilder.AddImage(root, new Color(0f, 0f, 0f, 0.6f));
        var window = UiBuilder.CreateRect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1100f));
        HudLayout.FitWindow(root, window);
        UiBuilder.AddImage(window, Dark, Sprite.CreateIcon("Profile Window", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(800f, 90f)), "玩家 Profile", 58f, Ink);
        var balances = Container(window, "Balances", -190f);
        // Hangs from its top edge like the ladder's content. Three upgrade rows of 180 with two
        // gaps of 16 need 572 of the 600 units; a fourth would need 768 and reach the close
        // button.
        var upgrades = UiBuilder.CreateRect(window, "Upgrades", new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(840f, 600f), new Vector2(0.5f, 1f));
        StackRows(upgrades, 16f);
        AddCloseButton(window, channel);

        // A plain panel is enough here because the spawners fill the window; as with the pass, it
        // sits on the HUD button so it can hear the channel while the root is inactive.
        var panel = open.SceneObject.AddComponent<UI_PanelBase>();
        panel._openCloseEvent = channel;
        panel._panel = root.SceneObject;
        // The spawners wake with the panel's first showing, after the upgrade group has loaded.
        var displays = window.SceneObject.AddComponent<PlayerProfile_ResourceDisplaySpawner>();
        displays._resources = new[] { money, progression.Xp };
        displays._resourceDisplay = BalanceTemplate();
        displays._resourceDisplayParent = balances;
        var spawner = window.SceneObject.AddComponent<PlayerProfile_UpgradeSpawner>();
        spawner._upgrade = progression.Upgrades;
        spawner._upgradeButtonTemplate = UpgradeTemplate();
        spawner._upgradeButtonsParent = upgrades;
        root.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the entry used for each balance in the profile, with the icon and amount left for the
    /// display component to fill.
    /// </summary>
    private static PlayerProfile_ResourceDisplay BalanceTemplate()
    {
        var row = SceneObject.CreateTemplate("Balance", rect: true).RectTransform!;
        row.SizeDelta = new Vector2(300f, 100f);
        UiBuilder.AddImage(row, new Color(1f, 1f, 1f, 0.08f), Sprite.CreateIcon("Balance Back", SpriteShape.RoundedRectangle, Color.White));
        var display = row.SceneObject.AddComponent<PlayerProfile_ResourceDisplay>();
        display._icon = UiBuilder.AddImage(UiBuilder.CreateRect(row, "Icon", new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(76f, 76f)), Color.White);
        display._amountText = UiBuilder.AddLabel(UiBuilder.CreateRect(row, "Amount", new Vector2(0f, 0.5f), new Vector2(195f, 0f), new Vector2(190f, 80f)), "", 44f, Color.White);
        return display;
    }

    /// <summary>
    /// Builds an upgrade row with two routes to a level: the buy button calls Upgrade, and the ad
    /// button calls UpgradeFree once its ad succeeds. Across the 840 units, the texts end at 420,
    /// buy spans 450 to 650 and the ad button 665 to 835, so widening one means moving its
    /// neighbour.
    /// </summary>
    private static PlayerProfile_UpgradeButton UpgradeTemplate()
    {
        var row = SceneObject.CreateTemplate("Profile Upgrade", rect: true).RectTransform!;
        row.SizeDelta = new Vector2(840f, 180f);
        UiBuilder.AddImage(row, new Color(1f, 1f, 1f, 0.08f), Sprite.CreateIcon("Profile Upgrade Back", SpriteShape.RoundedRectangle, Color.White));
        var button = row.SceneObject.AddComponent<PlayerProfile_UpgradeButton>();
        button._playableId = ProgressionContent.UpgradeBurstId;
        button._iconImage = UiBuilder.AddImage(UiBuilder.CreateRect(row, "Icon", new Vector2(0f, 0.5f), new Vector2(75f, 0f), new Vector2(110f, 110f)), Color.White);
        button._upgradeLabelText = UiBuilder.AddLabel(UiBuilder.CreateRect(row, "Label", new Vector2(0f, 1f), new Vector2(290f, -45f), new Vector2(260f, 60f)), "", 36f, Ink, TextAnchor.MiddleLeft);
        button._upgradeInfoText = UiBuilder.AddLabel(UiBuilder.CreateRect(row, "Step", new Vector2(0f, 0f), new Vector2(290f, 55f), new Vector2(260f, 80f)), "", 32f, Color.White, TextAnchor.MiddleLeft);
        // The caption is empty because the price icon and price text are placed on the button as
        // children and filled through the component's fields.
        var buy = UiBuilder.CreateButton(row, "Buy", "", new Vector2(1f, 0.5f), new Vector2(-290f, 0f), new Vector2(200f, 120f), new Color(0.36f, 0.72f, 0.34f), Color.White, 36f);
        buy.OnClick.AddPersistentListener(button.Upgrade);
        SettingsContent.AddClick(buy);
        button._upgradeButton = buy;
        button._resourceIconImage = UiBuilder.AddImage(UiBuilder.CreateRect(buy.Transform, "Price Icon", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(50f, 50f)), Color.White);
        button._resourceCostText = UiBuilder.AddLabel(UiBuilder.CreateRect(buy.Transform, "Price", new Vector2(0f, 0.5f), new Vector2(125f, 0f), new Vector2(120f, 60f)), "", 38f, Color.White);
        var ad = UiBuilder.CreateButton(row, "Free Level", "Watch Ad", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(170f, 120f), new Color(0.95f, 0.55f, 0.15f), Color.White, 30f);
        SettingsContent.AddClick(ad);
        var rewarded = ad.SceneObject.AddComponent<UI_RewardedAdButton>();
        rewarded._button = ad;
        // Tied to the ad's success and not to the press, so a press alone grants no level.
        rewarded.OnAdSuccess.AddPersistentListener(button.UpgradeFree);
        button._rvButton = rewarded;
        return button;
    }
}

/// <summary>Builds the ladder each time/// <summary>Builds the ladder each time the battle pass opens and clears it on closing; the first refresh brings the claim bubble up to date.</summary>
internal sealed class BattlePassMenuBinding : Component
{
    public OpenCloseEventSO? Channel;
    public BattlePassManager? Manager;
    /// <summary>
    /// Kept in fields so OnDisable can remove the same delegates without needing Manager. They are
    /// created once and stay bound to the manager present at that time, so assigning another
    /// Manager later does not redirect them.
    /// </summary>
    [RuntimeOnly] private Action? _open;
    [RuntimeOnly] private Action? _close;

    /// <summary>
    /// Subscribes only when both references are set. It pairs with OnDisable, so switching the
    /// object off and on does not leave Setup subscribed twice and the ladder built twice per
    /// opening.
    /// </summary>
    protected override void OnEnable()
    {
        if (Channel is null || Manager is null) return;
        _open ??= Manager.Setup;
        _close ??= Manager.ResetMenu;
        Channel.OnOpen += _open;
        Channel.OnClose += _close;
    }

    /// <summary>
    /// Checks the channel alone: if OnEnable returned early, both delegates are null, and removing
    /// a null delegate changes nothing.
    /// </summary>
    protected override void OnDisable()
    {
        if (Channel is null) return;
        Channel.OnOpen -= _open;
        Channel.OnClose -= _close;
    }

    /// <summary>
    /// Brings the pass's state up to date once at the start, without waiting for the menu to be
    /// opened, so the claim bubble can be right before the first visit.
    /// </summary>
    protected override void Start()
    {
        if (Manager is null) return;
        // Unlock first: the bubble listens to the same refresh and may hear it before the manager.
        Manager.UpdateData();
        Manager.PublishRequestUpdateData();
    }
}

/*
 * Exercises the level-up window from XP gain to paid claim. The nested Window builds a small scene
 * around UI_LevelUpWindow, with a fake ad service behind the double button, and starts it in its
 * constructor. Tests then add XP, step the simulated clock across the two-second delay, and read
 * the visible rows and the money. XP gained must come after the reward table is filled, because
 * the entry for the new level is what makes the window open.
 */
using Fellwright.Ads;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;
using TaviGames.Ads;
using TaviGames.LevelUpRewards;
using TaviGames.Services;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The level-up window: two seconds after a level with an entry, its rows, and the single and doubled claims.</summary>
public class LevelUpWindowTests
{
    private sealed class Window : IDisposable
    {
        public readonly ProgressFixture Fixture = new();
        public readonly LevelUpRewardDataHolderSO Table = DataAsset.Create<LevelUpRewardDataHolderSO>("Rewards");
        /// <summary>
        /// This and the next two fields are assigned in the Build callback, which has run by the
        /// time the constructor returns.
        /// </summary>
        public UI_LevelUpWindow Component = null!;
        public FakeAdsService Ads = null!;
        public UI_RewardedAdButton Double = null!;

        /// <summary>
        /// Entries that pay money cannot be passed here, since the Money resource belongs to the
        /// fixture this constructor creates. Such tests construct an empty window and then set
        /// Table._levelUpRewardData.
        /// </summary>
        public Window(params LevelUpRewardData[] entries)
        {
            Table._levelUpRewardData = entries;
            Fixture.Build = _ =>
            {
                Ads = new SceneObject("Ads").AddComponent<FakeAdsService>();
                var obj = new SceneObject("Level Up", rect: true);
                Component = obj.AddComponent<UI_LevelUpWindow>();
                Component._levelUpRewards = Table;
                // The panel is a child of the object that carries the component. Hiding the panel
                // leaves the component active, so it can still run the delay and open the panel
                // later.
                Component._panelObject = obj.CreateChild("Panel", rect: true);
                Component._panelObject.SetActive(false);
                Component._levelText = Component._panelObject.CreateChild("Level", rect: true).AddComponent<TextLabel>();
                Component._itemRewardsParent = Component._panelObject.CreateChild("Items", rect: true).RectTransform;
                Component._resourceRewardsParent = Component._panelObject.CreateChild("Resources", rect: true).RectTransform;
                Component._itemRewardTemplate = Row("Item Row");
                Component._resourceRewardTemplate = Row("Resource Row");
                var button = Component._panelObject.CreateChild("Double", rect: true);
                Double = button.AddComponent<UI_RewardedAdButton>();
                Double._button = button.AddComponent<Button>();
                // Joins the ad to the claim: a rewarded video raises OnAdSuccess, and that calls
                // ClaimDoubleRewards. Without this listener the button would show ads and pay
                // nothing.
                Double.OnAdSuccess.AddListener(Component.ClaimDoubleRewards);
                Component._doubleRewardsButton = Double;
            };
            Fixture.Start();
        }

        private static UI_LevelUpWindowRewardItem Row(string name)
        {
            var row = SceneObject.CreateTemplate(name, rect: true);
            var item = row.AddComponent<UI_LevelUpWindowRewardItem>();
            item._icon = row.CreateChild("Icon", rect: true).AddComponent<Image>();
            item._text = row.CreateChild("Text", rect: true).AddComponent<TextLabel>();
            return item;
        }

        /// <summary>
        /// Joins the row texts in child order with spaces, leaving out rows already destroyed but
        /// still listed under the parent. Two item rows "Map" and "Saw" read as "Map Saw".
        /// </summary>
        public static string Rows(RectTransform parent) => string.Join(" ", parent.Children.Where(c => !c.SceneObject.IsDestroyed)
            .Select(c => c.SceneObject.GetComponent<UI_LevelUpWindowRewardItem>()!._text!.Text));

        public bool Shown => Component._panelObject!.ActiveSelf;

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>
    /// With a null resource the entry has null ResourceRewards and the amount is ignored. With no
    /// items it has an empty ItemRewards array, not null.
    /// </summary>
    private static LevelUpRewardData Entry(int level, Resource? resource, int amount, params string[] items) => new()
    {
        Level = level,
        ItemRewards = items.Select(t => new LevelUpItemRewardData { Text = t }).ToArray(),
        ResourceRewards = resource is null ? null : new[] { new LevelUpResourceRewardData { Resource = resource, Amount = amount } },
    };

    [Fact]
    public void TwoSecondsAfterTheLevelTheWindowShowsItsRewardsAndAClaimPaysOnce()
    {
        using var window = new Window();
        window.Table._levelUpRewardData = new[] { Entry(2, window.Fixture.Money, 100, "Map", "Saw") };
        // 100 XP lifts the player from level 1 to level 2. The level text changes at once, while
        // the panel waits.
        XPManager.AddXp(100, false);
        Assert.Equal("2", window.Component._levelText!.Text);
        // Brackets the delay: still hidden at 1.9 seconds, shown at 1.9 + 0.15 = 2.05.
        window.Fixture.World.StepSeconds(1.9);
        Assert.False(window.Shown);
        window.Fixture.World.StepSeconds(0.15);
        Assert.True(window.Shown);
        Assert.Equal(("Map Saw", "100"), (Window.Rows(window.Component._itemRewardsParent!), Window.Rows(window.Component._resourceRewardsParent!)));
        Assert.Same(window.Fixture.Money.Icon, window.Component._resourceRewardsParent!.Children[0].SceneObject.GetComponent<UI_LevelUpWindowRewardItem>()!._icon!.Sprite);

        window.Component.ClaimRewards();
        Assert.Equal(100, window.Fixture.Money.Amount);
        Assert.False(window.Shown);
    }

    [Fact]
    public void TheDoubleClaimAfterARewardedVideoPaysTwiceUnderTheLevelsCallerId()
    {
        using var window = new Window();
        window.Table._levelUpRewardData = new[] { Entry(2, window.Fixture.Money, 100) };
        XPManager.AddXp(100, false);
        window.Fixture.World.StepSeconds(2.1);
        Assert.True(window.Shown);
        Assert.True(window.Double._button!.Interactable);
        // Without a video the button cannot be used.
        window.Ads.SetAvailable(false);
        Assert.False(window.Double._button.Interactable);
        // The click event is raised directly although the button is not interactable. An empty
        // Callers list shows that no ad was requested from the service.
        window.Double._button.OnClick.Invoke();
        Assert.Empty(window.Ads.Callers);
        window.Ads.SetAvailable(true);

        // The video is requested but ends without a reward. Nothing is paid and the window stays
        // open, so the player can try again.
        window.Ads.Rewards = false;
        window.Double._button.OnClick.Invoke();
        Assert.Equal((0, true), (window.Fixture.Money.Amount, window.Shown));

        window.Ads.Rewards = true;
        window.Double._button.OnClick.Invoke();
        // The entry's 100 is paid twice, giving 200, and the window closes.
        Assert.Equal((200, false), (window.Fixture.Money.Amount, window.Shown));
        // One entry for the unrewarded video and one for the rewarded one. The press made while no
        // video was available adds none.
        Assert.Equal(new[] { "Level-Up-Double-Rewards;Level-2", "Level-Up-Double-Rewards;Level-2" }, window.Ads.Callers);
    }

    [Fact]
    public void ALevelWithoutAnEntryOpensNothingButSetsTheLevelText()
    {
        // The only entry is for level 3, so reaching level 2 finds nothing to show.
        using var window = new Window(Entry(3, null, 0));
        XPManager.AddXp(100, false);
        window.Fixture.World.StepSeconds(3);
        Assert.Equal(("2", false), (window.Component._levelText!.Text, window.Shown));
        // With no level waiting, a claim pays nothing even when true is passed.
        window.Component.ClaimRewards(true);
        Assert.Equal(0, window.Fixture.Money.Amount);
    }

    [Fact]
    public void AnEntryWithItemsOnlyHidesTheResourcesAndGrantsNothing()
    {
        using var window = new Window(Entry(2, null, 0, "Map"));
        XPManager.AddXp(100, false);
        window.Fixture.World.StepSeconds(2.1);
        Assert.True(window.Shown);
        // The resource parent is switched off as a whole, not just left without rows.
        Assert.Equal(("Map", true, false), (Window.Rows(window.Component._itemRewardsParent!), window.Component._itemRewardsParent!.SceneObject.ActiveSelf, window.Component._resourceRewardsParent!.SceneObject.ActiveSelf));
        // A doubled claim with no resources to pay must still close the window.
        window.Component.ClaimDoubleRewards();
        Assert.Equal((0, false), (window.Fixture.Money.Amount, window.Shown));
    }

    /// <summary>
    /// Levels that come faster than the window is claimed each show in turn and pay once: one gain
    /// over two thresholds, and two gains a second apart (both within the first one's delay).
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void TwoLevelsWithinTheDelayShowOneAfterTheOtherAndEachPaysOnce(double secondsApart)
    {
        using var window = new Window();
        window.Table._levelUpRewardData = new[] { Entry(2, window.Fixture.Money, 10, "A"), Entry(3, window.Fixture.Money, 30, "B", "C") };
        // Both cases add up to 300 XP and end on level 3. They differ in whether level 2 and level
        // 3 arrive in one call or in two calls a second apart.
        if (secondsApart == 0) XPManager.AddXp(300, false);
        else
        {
            XPManager.AddXp(100, false);
            window.Fixture.World.StepSeconds(secondsApart);
            XPManager.AddXp(200, false);
        }
        Assert.Equal(3, XPManager.CurrentLevel);
        // Brings the time since the first gain to 2.1 seconds in both cases: 2.1 after a single
        // gain, or 1.0 + 1.1 after two.
        window.Fixture.World.StepSeconds(2.1 - secondsApart);
        Assert.True(window.Shown);
        Assert.Equal(("2", "A", "10"), (window.Component._levelText!.Text, Window.Rows(window.Component._itemRewardsParent!), Window.Rows(window.Component._resourceRewardsParent!)));
        window.Fixture.World.StepSeconds(1.5); // the second delay has run out meanwhile: the window stays on level 2
        Assert.Equal("2", window.Component._levelText.Text);

        window.Component.ClaimRewards();
        Assert.Equal((10, false), (window.Fixture.Money.Amount, window.Shown));
        window.Component.ClaimRewards(); // a second press of the closed window pays nothing
        Assert.Equal(10, window.Fixture.Money.Amount);
        // The waiting level gets a delay of its own, counted from the claim: hidden after 1.9
        // seconds, shown by 2.1.
        window.Fixture.World.StepSeconds(1.9);
        Assert.False(window.Shown);
        window.Fixture.World.StepSeconds(0.2);
        Assert.True(window.Shown);
        Assert.Equal(("3", "B C", "30"), (window.Component._levelText.Text, Window.Rows(window.Component._itemRewardsParent!), Window.Rows(window.Component._resourceRewardsParent!)));

        // Level 2 paid 10 and level 3 pays 30 x 2, which makes 70. The five seconds that follow
        // show that no further window opens, and PendingCount confirms the queue is empty.
        window.Component.ClaimDoubleRewards();
        window.Fixture.World.StepSeconds(5);
        Assert.Equal((70, false, 0), (window.Fixture.Money.Amount, window.Shown, window.Component.PendingCount));
    }

    /// <summary>Switched off during the delay and on again: the waiting level still shows, once.</summary>
    [Fact]
    public void AWindowSwitchedOffDuringTheDelayShowsTheWaitingLevelWhenBack()
    {
        using var window = new Window();
        window.Table._levelUpRewardData = new[] { Entry(2, window.Fixture.Money, 10) };
        XPManager.AddXp(100, false);
        window.Fixture.World.StepSeconds(1);
        window.Component.SceneObject.SetActive(false);
        // By now four seconds have passed since the level, well beyond the delay, but the
        // component was switched off for three of them.
        window.Fixture.World.StepSeconds(3);
        window.Component.SceneObject.SetActive(true);
        // Allows a full delay after switching on, so the test holds even when the wait starts
        // over.
        window.Fixture.World.StepSeconds(2.1);
        Assert.True(window.Shown);
        window.Component.ClaimRewards();
        // Long enough for the same level to open again if it had been queued twice. Money stays at
        // 10.
        window.Fixture.World.StepSeconds(3);
        Assert.Equal((10, false), (window.Fixture.Money.Amount, window.Shown));
    }

    /// <summary>The window opens by itself under a finger already pressing the quest's Claim: that tap still claims the quest.</summary>
    [Fact]
    public void APressThatBeganBeforeTheWindowShowedLandsWhereItBegan()
    {
        // Collects button names in the order they are clicked, so the assertions show which button
        // received each tap.
        var clicks = new List<string>();
        using var window = new Window(Entry(2, null, 0, "A"));
        Assert.NotNull(window.Component._panelObject!.GetComponent<UI_EarlierPressPassThrough>()); // the window's own panel
        var canvas = UiTestKit.Canvas();
        UiTestKit.Button(canvas.Transform, "Quest Claim", new Vector2(100, 100), new Vector2(80, 40), clicks);
        // The panel is added to the canvas after the quest button and covers it. Its own claim
        // button also lies under (100, 100), so one screen point can reach either button.
        var panel = UiTestKit.Image(canvas.Transform, "Level Up Panel", new Vector2(100, 100), new Vector2(400, 400)).SceneObject;
        UiTestKit.Button(panel.Transform, "Window Claim", new Vector2(200, 200), new Vector2(80, 40), clicks);
        panel.SetActive(false);
        // Makes the window open this panel in place of its own. The pass-through component sits on
        // the old panel, so the new one needs its own copy.
        window.Component._panelObject = panel;
        panel.AddComponent<UI_EarlierPressPassThrough>();
        XPManager.AddXp(100, false);

        window.Fixture.World.StepSeconds(1.9);
        // The finger goes down at 1.9 seconds, before the panel opens, and is lifted at 2.1 with
        // the panel already over the quest button.
        InputFeed.PointerDown(0, new Vector2(100, 100));
        window.Fixture.World.StepSeconds(0.2);
        Assert.True(panel.ActiveSelf);
        InputFeed.PointerUp(0, new Vector2(100, 100));
        window.Fixture.World.Step();
        Assert.Equal(new[] { "Quest Claim" }, clicks);

        window.Fixture.World.Click(new Vector2(100, 100)); // a tap begun on the open window is the window's
        Assert.Equal(new[] { "Quest Claim", "Window Claim" }, clicks);
    }
}

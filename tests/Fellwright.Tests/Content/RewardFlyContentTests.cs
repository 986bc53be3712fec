/*
 * Follows the experience from one bought upgrade as flying icons on their way to the XP bar. The
 * upgrade is triggered directly on its agent, and the world is then stepped through the flight,
 * the badge's punch and the clean-up.
 */
using Fellwright.Content;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Progression;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's reward fly-in: experience from a bought upgrade flies as stars to the XP bar's badge.</summary>
public class RewardFlyContentTests
{
    [Fact]
    public void Buying_an_upgrade_flies_experience_stars_to_the_bar_badge_which_punches()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(1.5);
        var badge = Object("Level").RectTransform!;
        var xp = XPManager.XpResource!;
        // The badge must be the registered landing point for experience, since its scale is what
        // proves the arrival below.
        Assert.Same(badge, UI_ResourceRewardReceiveAnimation.GetResourceIconPoint(xp));
        var flying = Object("Flying Icons").Transform;
        Assert.Equal(0, flying.ChildCount);

        var logs = Fellwright.Forest.ForestManager.GetResource(ResourceType.Money)!;
        logs.Amount = 1000;
        // What the menu's speed row does when tapped.
        EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true)
            .Single(r => r.UpgradeAgent?.Id == ProgressionContent.WalkSpeedId).UpgradeAgent!.Upgrade();
        world.StepSeconds(0.35);
        // The list is taken once during the flight, so the same icons can be checked again after
        // landing.
        var icons = Enumerable.Range(0, flying.ChildCount).Select(i => flying.GetChild(i).SceneObject).ToList();
        Assert.Equal(XPGainFeedback.RewardIcons, icons.Count(i => i.ActiveSelf));
        Assert.All(icons, i => Assert.Same(xp.Icon, i.GetComponent<Image>()!.Sprite));

        bool punched = false;
        // The frame of the punch is not fixed, so up to 120 frames are searched for a scale more
        // than 1% above normal.
        for (int frame = 0; frame < 120 && !punched; frame++)
        {
            world.Step();
            punched = badge.LocalScale.X > 1.01f;
        }
        Assert.True(punched);
        world.StepSeconds(1.5);
        Assert.DoesNotContain(icons, i => i.ActiveSelf);
    }
}

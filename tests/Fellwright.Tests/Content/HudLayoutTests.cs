using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>
/// Level 1's HUD in both orientations: nothing covers another element, the player or the banner's
/// strip; buttons join as their features are earned; every control takes a tap of one frame.
/// </summary>
public class HudLayoutTests
{
    /// <summary>The HUD's elements that are not buttons but take their place beside them.</summary>
    private static readonly string[] Panels = { "Money Display", "Gem Display", "XP Bar", "Active Boosters", "Quest Panel", "Joystick", "Tool Buttons", "Super Assistant Offer", "Side Offer" };

    private static readonly string[] Gated =
    {
        "Battle Pass Button", "Profile Button", "Daily Quests Button", "Login Bonus Button", "Mega Saw Button", "Cart Button",
        "Map Button", "Skins Button", "Library Button", "Assistant Menu Button", "Tractor Menu Button",
    };

    private static Level1Forest.Level Start(TestWorld world, int width, int height, bool earned)
    {
        var level = ForestPathTests.Start(world);
        if (earned) EarnEverything(world);
        Screen.SetSize(width, height);
        world.Step(3);
        Canvas.ForceUpdateCanvases();
        return level;
    }

    /// <summary>The second experience level and the first hire: every gated button has joined (the level-up window came and went).</summary>
    private static void EarnEverything(TestWorld world)
    {
        XPManager.AddXp(70, false);
        UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
        world.StepSeconds(3);
        foreach (var window in EngineObject.FindObjectsByType<TaviGames.LevelUpRewards.UI_LevelUpWindow>(includeInactive: true)) window.Close();
        world.Step(2);
    }

    private static SceneObject Hud() => SceneUi.Object(HudLayout.CanvasName);

    /// <summary>Whether the element shows: active, and no canvas group above it fades it out.</summary>
    private static bool Shown(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Alpha: <= 0f }) return false;
        }
        return true;
    }

    internal static List<(string Name, Rect Rect)> ShownElements(bool withOffer)
    {
        if (withOffer)
        {
            SceneUi.Object("Super Assistant Offer").SetActive(true);
            // A side offer as it rests after sliding in.
            var side = LevelContext.Active!.Rewarded!.SideOffers[0];
            side.SceneObject.SetActive(true);
            side.ActivateOffer();
            side.SceneObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        Canvas.ForceUpdateCanvases();
        var hud = Hud();
        var elements = new List<(string, Rect)>();
        foreach (var button in hud.GetComponentsInChildren<Selectable>())
        {
            // A panel's own buttons are checked with their panel.
            if (!Shown(button.SceneObject) || Panels.Any(p => IsInside(button.SceneObject, p))) continue;
            elements.Add((button.Name, RectTransformUtility.ScreenRect(button.SceneObject.RectTransform!)));
        }
        foreach (var name in Panels)
        {
            // A map without gems or a super assistant has no such panel.
            if (Find(hud, name) is not { } o) continue;
            if (Shown(o) || name == "Tool Buttons") elements.Add((name, RectTransformUtility.ScreenRect(o.RectTransform!)));
        }
        return elements;
    }

    private static IEnumerable<SceneObject> ShownNamed(SceneObject root, string name)
    {
        if (!root.ActiveInHierarchy) yield break;
        if (root.Name == name) yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var found in ShownNamed(child.SceneObject, name)) yield return found;
        }
    }

    private static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Transform.Children)
        {
            if (Find(child.SceneObject, name) is { } found) return found;
        }
        return null;
    }

    private static bool IsInside(SceneObject o, string ancestor)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Name == ancestor) return true;
        }
        return false;
    }

    internal static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>Where a world-space element shows on the screen: the box round its projected corners.</summary>
    internal static Rect OnScreen(RectTransform worldRect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        worldRect.GetWorldCorners(corners);
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var corner in corners)
        {
            var p = Camera.Main!.WorldToScreenPoint(corner);
            (left, right, top, bottom) = (MathF.Min(left, p.X), MathF.Max(right, p.X), MathF.Min(top, p.Y), MathF.Max(bottom, p.Y));
        }
        return new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>The lasting HUD (the offers that slide in and away left out), with a development build's kept buttons.</summary>
    internal static List<(string Name, Rect Rect)> LastingHud(bool development)
    {
        var shown = ShownElements(withOffer: false).Where(e => !e.Name.EndsWith(" Offer", StringComparison.Ordinal)).ToList();
        if (development) shown.AddRange(KeptButtons());
        return shown;
    }

    /// <summary>A development build's Ads and Dev buttons, kept across scenes on canvases of their own.</summary>
    internal static IEnumerable<(string Name, Rect Rect)> KeptButtons() =>
        new[] { "BTN_Ads", "BTN_Dev" }.Select(n => (n, RectTransformUtility.ScreenRect(DevToolsContentTests.Kept(n).RectTransform!)));

    /// <summary>Asserts the world element shows whole on the screen and no lasting HUD element covers it.</summary>
    internal static void AssertClearOfTheHud(RectTransform worldRect, string what, int width, int height, bool development, params string[] passing)
    {
        Canvas.ForceUpdateCanvases();
        var seen = OnScreen(worldRect);
        Assert.True(seen.X >= 0f && seen.X + seen.Width <= width && seen.Y >= 0f && seen.Y + seen.Height <= height, $"{what} at {seen} leaves the {width}x{height} screen");
        foreach (var (name, r) in LastingHud(development).Where(e => !passing.Contains(e.Name)))
            Assert.False(Overlap(seen, r), $"{name} at {r} covers {what} at {seen} ({width}x{height})");
    }

    /// <summary>Where a box shows on the screen, with its nearest and farthest depth; null where part of it is behind the camera.</summary>
    internal static (Rect Rect, float Near, float Far)? OnScreen(Bounds b)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue, near = float.MaxValue, far = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = Camera.Main!.WorldToScreenPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
            if (p.Z <= 0.01f) return null;
            (left, right, top, bottom, near, far) = (MathF.Min(left, p.X), MathF.Max(right, p.X), MathF.Min(top, p.Y), MathF.Max(bottom, p.Y), MathF.Min(near, p.Z), MathF.Max(far, p.Z));
        }
        return (new Rect(left, top, right - left, bottom - top), near, far);
    }

    /// <summary>
    /// Asserts no drawn body standing up from the ground (a model's box, as the camera sees it) lies in front of the
    /// world element on the screen. A box is a little larger than what it holds, so this errs on the safe side.
    /// </summary>
    internal static void AssertNoBodyCovers(RectTransform worldRect, string what, Func<Renderer, bool>? counts = null)
    {
        Canvas.ForceUpdateCanvases();
        Span<Vector3> corners = stackalloc Vector3[4];
        worldRect.GetWorldCorners(corners);
        float depth = float.MinValue;
        foreach (var corner in corners) depth = MathF.Max(depth, Camera.Main!.WorldToScreenPoint(corner).Z);
        var seen = OnScreen(worldRect);
        // Out of sight, nothing hides it.
        if (seen.X >= Screen.Width || seen.X + seen.Width <= 0f || seen.Y >= Screen.Height || seen.Y + seen.Height <= 0f) return;
        foreach (var r in EngineObject.FindObjectsByType<Renderer>())
        {
            // The ground and what lies flat on it hide nothing.
            if (!r.SceneObject.ActiveInHierarchy || !r.Enabled || r is LineRenderer || r.Bounds.Max.Y <= 0.1f || (counts is not null && !counts(r))) continue;
            if (OnScreen(r.Bounds) is not { } box || box.Near >= depth) continue;
            Assert.False(Overlap(seen, box.Rect), $"{r.SceneObject.Transform.Parent?.SceneObject.Name}/{r.Name} at {box.Rect} covers {what} at {seen}");
        }
    }

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    [Theory]
    [InlineData(540, 960, false, false)]
    [InlineData(960, 540, false, false)]
    [InlineData(540, 960, true, false)]
    [InlineData(960, 540, true, false)]
    [InlineData(720, 1560, true, false)] // a tall phone
    [InlineData(1280, 720, true, false)]
    [InlineData(540, 960, false, true)]
    [InlineData(960, 540, false, true)]
    [InlineData(540, 960, true, true)]
    [InlineData(960, 540, true, true)]
    [InlineData(720, 1560, true, true)]
    public void NoHudElementCoversAnotherThePlayerOrTheBannersStrip(int width, int height, bool earned, bool development)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development);
        var level = Start(world, width, height, earned);
        var elements = ShownElements(withOffer: true);
        Assert.Contains(elements, e => e.Name == "Upgrades Button");
        Assert.Empty(Panels.Except(elements.Select(e => e.Name)));
        Assert.Equal(earned, elements.Any(e => e.Name == "Battle Pass Button"));
        if (development)
        {
            // The tools' buttons live across scenes on canvases of their own, in the place the HUD keeps free for them.
            var kept = RectTransformUtility.ScreenRect(Find(Hud(), HudSlot.DevTools + " Slot")!.RectTransform!);
            foreach (var name in new[] { "BTN_Ads", "BTN_Dev" })
            {
                var r = RectTransformUtility.ScreenRect(DevToolsContentTests.Kept(name).RectTransform!);
                Assert.True(r.X >= kept.X - 0.5f && r.Y >= kept.Y - 0.5f && r.X + r.Width <= kept.X + kept.Width + 0.5f && r.Y + r.Height <= kept.Y + kept.Height + 0.5f,
                    $"{name} at {r} is not in the place kept for it at {kept} ({width}x{height})");
                elements.Add((name, r));
            }
        }

        float strip = BannerReserve.StripPixels(width, height);
        var player = Camera.Main!;
        var feet = player.WorldToScreenPoint(level.Player.Transform.Position);
        var head = player.WorldToScreenPoint(level.Player.Transform.Position + new Vector3(0f, 1.8f, 0f));
        for (int i = 0; i < elements.Count; i++)
        {
            var (name, r) = elements[i];
            Assert.True(r.X >= -0.5f && r.Y >= strip - 0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{name} at {r} leaves the screen above the {strip} px banner strip of {width}x{height}");
            foreach (var point in new[] { new Vector2(feet.X, feet.Y), new Vector2(head.X, head.Y), new Vector2((feet.X + head.X) / 2f, (feet.Y + head.Y) / 2f) })
                Assert.False(Contains(r, point), $"{name} at {r} covers the player at {point}");
            for (int j = i + 1; j < elements.Count; j++)
                Assert.False(Overlap(r, elements[j].Rect), $"{name} at {r} overlaps {elements[j].Name} at {elements[j].Rect} ({width}x{height})");
        }
    }

    /// <summary>The first lesson's caption over the forest gate shows whole and clear of the HUD from where the player starts, whatever has joined the HUD.</summary>
    [Theory]
    [InlineData(540, 960, false, false)]
    [InlineData(960, 540, false, false)]
    [InlineData(540, 960, true, false)]
    [InlineData(960, 540, true, false)]
    [InlineData(540, 960, true, true)]
    [InlineData(960, 540, true, true)]
    public void TheFirstLessonsCaptionShowsClearOfTheHud(int width, int height, bool earned, bool development)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development);
        Start(world, width, height, earned);
        var caption = EngineObject.FindObjectsByType<TextLabel>().Single(l => l.Name == "Arrow Text");
        Assert.Equal(TutorialContent.EnterText, caption.Text);
        // The text's own width, not its box's.
        var rect = caption.SceneObject.RectTransform!;
        rect.SizeDelta = rect.SizeDelta with { X = caption.PreferredWidth };
        // The arrow bobs: its highest and lowest.
        for (int frame = 0; frame < 90; frame += 15)
        {
            world.Step(15);
            // The experience bar pops in at a gain and away; the boosters' row is empty till one is bought.
            AssertClearOfTheHud(rect, "the lesson's caption", width, height, development, "XP Bar", "Active Boosters");
        }
    }

    /// <summary>Level 2's first visit, once its tour is done: the arrow into its forest has its caption whole and clear of the HUD from the player's start.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void TheSecondLevelsNewForestCaptionShowsClearOfTheHud(int width, int height)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        ForestPiecesContentTests.StartLevel(world, 2);
        Screen.SetSize(width, height);
        world.StepSeconds(40);
        var rect = ArrowCaption(TutorialContent.NewForestText);
        for (int frame = 0; frame < 90; frame += 15)
        {
            world.Step(15);
            AssertClearOfTheHud(rect, $"the new forest's caption at frame {frame}", width, height, false, "XP Bar", "Active Boosters");
        }
    }

    /// <summary>Level 1 at this size with a lesson begun, the sawmill's unless told.</summary>
    private static void StartSawmillLesson(TestWorld world, int width, int height, string lesson = TutorialContent.ConverterId)
    {
        ForestPiecesContentTests.StartLevel(world, 1);
        Screen.SetSize(width, height);
        world.Step(3);
        var system = Fellwright.Progression.TutorialSystem.Instance!;
        system.ForceActivateTutorialGroup(system.TutorialGroups.Single(g => g.Id == lesson));
    }

    /// <summary>Whether the attention camera has come to rest over the named place.</summary>
    private static bool RestingOver(string place) =>
        Fellwright.Progression.AttentionCamera.Instance!.CurrentTarget.TargetSettings is { TargetTransform: { } target } look
        && target.SceneObject.Name == place && Vector3.Distance(Camera.Main!.Transform.Position, target.Position + look.FollowOffset) < 0.5f;

    /// <summary>The world arrow's caption, its box cut to the text's own width.</summary>
    private static RectTransform ArrowCaption(string text)
    {
        var caption = EngineObject.FindObjectsByType<TextLabel>().Single(l => l.Name == "Arrow Text");
        Assert.Equal(text, caption.Text);
        var rect = caption.SceneObject.RectTransform!;
        rect.SizeDelta = rect.SizeDelta with { X = caption.PreferredWidth };
        return rect;
    }

    /// <summary>
    /// A lesson that sends the player to a pad, through the camera's visit of the place and back on the player:
    /// the arrow's caption shows whole and clear of the HUD, and no part of the bobbing arrow lies over the pad's
    /// price sign.
    /// </summary>
    [Theory]
    [InlineData(TutorialContent.ConverterId, "Sawmill Site", TutorialContent.UnlockText, 540, 960)]
    [InlineData(TutorialContent.ConverterId, "Sawmill Site", TutorialContent.UnlockText, 960, 540)]
    public void APadLessonsArrowKeepsOffThePadsSignAndItsCaptionOnTheScreenThroughTheCamerasVisit(string lesson, string site, string text, int width, int height)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartSawmillLesson(world, width, height, lesson);
        var sign = Find(TutorialContent.Find(SceneManager.GetActiveScene(), site)!, "Pad Sign")!.RectTransform!;
        var arrow = EngineObject.FindObjectsByType<Renderer>().Single(r => r.Name == "Arrow Model");
        int visited = 0;
        // A second and a half of bobbing at each of: the visit's way in, its stay, and back on the player.
        for (int frame = 0; frame < 60 * 6; frame += 10)
        {
            world.Step(10);
            bool visit = RestingOver(site);
            if (visit) visited++;
            var rect = ArrowCaption(text);
            // Off the visit the site may well be off the screen, the edge's marker showing the way.
            if (visit) AssertClearOfTheHud(rect, $"the lesson's caption during the visit at frame {frame}", width, height, false, "XP Bar", "Active Boosters");
            AssertNoBodyCovers(sign, $"the pad's sign at frame {frame} ({width}x{height})", r => r == arrow);
        }
        Assert.True(visited > 6, $"the camera rested over the site for {visited * 10} frames");
    }

    /// <summary>The look at the sawmill just bought shows the next lesson's caption whole, clear of the HUD, while the camera rests there.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void TheLookAtTheNewSawmillKeepsTheNextLessonsCaptionOnTheScreen(int width, int height)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartSawmillLesson(world, width, height);
        // Past the lesson's own look at the site.
        world.StepSeconds(5);
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        int rested = 0;
        for (int frame = 0; frame < 60 * 4; frame += 10)
        {
            world.Step(10);
            if (!RestingOver("Sawmill")) continue;
            rested++;
            var rect = ArrowCaption(TutorialContent.FeedText);
            AssertClearOfTheHud(rect, $"the next lesson's caption during the look at frame {frame}", width, height, false, "XP Bar", "Active Boosters");
        }
        Assert.True(rested > 6, $"the camera rested over the sawmill for {rested * 10} frames");
    }

    /// <summary>A player standing on a pad of the yard to pay sees its price sign whole, clear of the HUD, an offer slid in included.</summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(960, 540, false)]
    [InlineData(540, 960, true)]
    [InlineData(960, 540, true)]
    public void APadsPriceSignShowsClearOfTheHudWhileThePlayerStandsOnThePad(int width, int height, bool development)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development);
        var level = Start(world, width, height, earned: true);
        foreach (var pad in EngineObject.FindObjectsByType<Fellwright.Logistics.BasicResourceObjectCollector>().Where(p => p.SceneObject.ActiveInHierarchy && Find(p.SceneObject, "Pad Sign") is not null).ToList())
        {
            level.Player.Transform.Position = pad.Transform.Position + new Vector3(0f, 0.05f, 0f);
            // Long enough for the camera to settle, too short to pay.
            world.Step(30);
            var sign = Find(pad.SceneObject, "Pad Sign")!.RectTransform!;
            Canvas.ForceUpdateCanvases();
            var seen = OnScreen(sign);
            Assert.True(seen.X >= 0f && seen.X + seen.Width <= width && seen.Y >= 0f && seen.Y + seen.Height <= height, $"{pad.Name}'s sign at {seen} leaves the {width}x{height} screen");
            // The assistant's offer pops up only on its own ring, not on a pad.
            var elements = ShownElements(withOffer: true).Where(e => e.Name != "Super Assistant Offer").ToList();
            if (development) elements.AddRange(KeptButtons());
            foreach (var (name, r) in elements)
                Assert.False(Overlap(seen, r), $"{name} at {r} covers {pad.Name}'s sign at {seen} with the player on it ({width}x{height})");
        }
    }

    /// <summary>The hose's limit bubble, over the tractor near the hose's length, covers no HUD element, the side offer included.</summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(960, 540, false)]
    [InlineData(540, 960, true)]
    [InlineData(960, 540, true)]
    public void TheHosesLimitBubbleCoversNoHudElement(int width, int height, bool development)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development);
        var level = Start(world, width, height, earned: true);
        level.Gate.SwitchPlayers(1);
        world.StepSeconds(0.5);
        var extras = LevelContext.Active!.Extras!;
        var bubble = Find(extras.LimitBubble, "Hose Limit Bubble")!.RectTransform!;
        foreach (var (x, z) in new[] { (0f, 1f), (0.6f, 0.8f), (-0.6f, 0.8f), (1f, 0f), (-1f, 0f) })
        {
            var facing = new Vector3(x, 0f, z);
            level.Tractor.Transform.Position = LevelTable.V(LevelContext.Active!.Table.Forest.HoseAnchor) + facing * (LevelContext.Active!.Table.Forest.HoseLength - 2f) + new Vector3(0f, 0.05f, 0f);
            level.Tractor.Transform.LookAt(level.Tractor.Transform.Position + facing);
            world.StepSeconds(1.5);
            Assert.True(extras.LimitBubble.ActiveInHierarchy);
            // The assistant's offer pops up only while the player stands in the yard, never while driving.
            var elements = ShownElements(withOffer: true).Where(e => e.Name != "Super Assistant Offer").ToList();
            if (development) elements.AddRange(KeptButtons());
            var r = RectTransformUtility.ScreenRect(bubble);
            foreach (var (name, e) in elements)
                Assert.False(Overlap(r, e), $"the hose's limit bubble at {r} covers {name} at {e} with the tractor toward ({x}, {z}) ({width}x{height})");
        }
    }

    /// <summary>A window shows whole above the banner's strip and over every HUD button, a development build's kept ones too.</summary>
    [Theory]
    [InlineData("Shop", 540, 960, false)]
    [InlineData("Shop", 960, 540, false)]
    [InlineData("Shop", 540, 960, true)]
    [InlineData("Shop", 960, 540, true)]
    [InlineData("Shop", 1280, 720, true)]
    [InlineData("RV Offer", 540, 960, true)]
    [InlineData("RV Offer", 960, 540, true)]
    public void AWindowShowsWholeAboveTheBannerAndOverTheHudsButtons(string which, int width, int height, bool development)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development);
        Start(world, width, height, earned: true);
        if (which == "Shop") SceneUi.Object("Shop Button").GetComponent<Button>()!.OnClick.Invoke();
        else TaviGames.Monetization.UI_RewardedAdOfferDisplay.Instance!.Show(LevelContext.Active!.Rewarded!.SideOffers[0]._rewardedAdInfodata!, null, null, null);
        world.StepSeconds(1);
        Canvas.ForceUpdateCanvases();
        var panel = Find(SceneUi.Object(which + " Canvas"), which + " Panel")!;
        var window = Find(panel, "Window")!;
        var r = RectTransformUtility.ScreenRect(window.RectTransform!);
        float strip = BannerReserve.StripPixels(width, height);
        Assert.True(r.X >= -0.5f && r.Y >= strip - 0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
            $"the {which} window at {r} leaves the screen above the {strip} px banner strip of {width}x{height}");

        var covered = LastingHud(development).Where(e => Overlap(e.Rect, r)).ToList();
        Assert.NotEmpty(covered);
        foreach (var (name, rect) in covered)
        {
            var middle = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
            if (!Contains(r, middle)) continue;
            EventSystem.Current!.Raycast(middle, out var hit);
            Assert.True(hit.SceneObject is { } o && (o == panel || IsInside(o, panel.Name)), $"{name} at {rect} shows over the {which} window: a tap there meets {hit.SceneObject?.Name} ({width}x{height})");
        }
    }

    /// <summary>A menu window is made for a portrait screen: on a landscape one it must still show its title and its Close button.</summary>
    [Theory]
    [InlineData("Upgrades Button", 540, 960)]
    [InlineData("Upgrades Button", 960, 540)]
    [InlineData("Settings Button", 960, 540)]
    [InlineData("Map Button", 960, 540)]
    [InlineData("Skins Button", 960, 540)]
    [InlineData("Library Button", 960, 540)]
    [InlineData("Battle Pass Button", 960, 540)]
    [InlineData("Profile Button", 960, 540)]
    public void AMenuWindowOpensWholeOnTheScreen(string button, int width, int height)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Start(world, width, height, earned: true);
        SceneUi.Object(button).GetComponent<Button>()!.OnClick.Invoke();
        world.StepSeconds(1);
        Canvas.ForceUpdateCanvases();

        var windows = EngineObject.FindObjectsByType<Canvas>(includeInactive: false)
            .SelectMany(c => ShownNamed(c.SceneObject, "Window"))
            .Distinct()
            .ToList();
        Assert.NotEmpty(windows);
        foreach (var window in windows)
        {
            var r = RectTransformUtility.ScreenRect(window.RectTransform!);
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{button}'s window under {window.Transform.Parent?.SceneObject.Name} at {r} leaves the {width}x{height} screen");
        }
    }

    /// <summary>A claimable quest's panel lifts to catch the eye: from wherever the layout put it, so its Claim stays above the banner, also after the screen turns.</summary>
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(960, 540, 960, 540)]
    [InlineData(540, 960, 960, 540)]
    public void AClaimableQuestLiftsItsPanelClearOfTheBanner(int width, int height, int turnedWidth, int turnedHeight)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Start(world, width, height, earned: false);
        EngineObject.FindFirstObjectByType<Fellwright.Progression.UI_QuestDisplay>()!.BecameClaimable.Invoke();
        world.StepSeconds(1.5);
        Screen.SetSize(turnedWidth, turnedHeight);
        world.Step(3);
        Canvas.ForceUpdateCanvases();

        var holder = RectTransformUtility.ScreenRect(SceneUi.Object("Quest Panel").RectTransform!);
        var panel = RectTransformUtility.ScreenRect(Find(SceneUi.Object("Quest Panel"), "Panel")!.RectTransform!);
        float strip = BannerReserve.StripPixels(turnedWidth, turnedHeight);
        Assert.True(panel.Y >= holder.Y + 1f, $"the claimable panel at {panel} does not lift from its place {holder}");
        Assert.True(panel.Y >= strip - 0.5f && panel.Y + panel.Height <= turnedHeight + 0.5f, $"the claimable panel at {panel} leaves the screen above the {strip} px banner strip");
    }

    [Fact]
    public void AFreshStartShowsOnlyWhatTheFirstMinutesNeedAndTheRestJoinsAsItIsEarned()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Start(world, 540, 960, earned: false);
        string[] ShownNames() => ShownElements(withOffer: false).Select(e => e.Name).ToArray();
        Assert.Equal(new[] { "Settings Button", "Upgrades Button" }, ShownNames().Where(n => n.EndsWith(" Button", StringComparison.Ordinal)).Order().ToArray());

        // The sawmill brings the tractor's menu and the library, the first hire the assistants' and the pass.
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        world.Step(2);
        Assert.Contains("Tractor Menu Button", ShownNames());
        Assert.Contains("Library Button", ShownNames());
        Assert.DoesNotContain("Assistant Menu Button", ShownNames());
        UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
        world.Step(2);
        Assert.Contains("Assistant Menu Button", ShownNames());
        Assert.Contains("Battle Pass Button", ShownNames());
        Assert.DoesNotContain("Skins Button", ShownNames());

        // The second experience level brings the rest; the columns close up around what joined.
        XPManager.AddXp(70, false);
        world.Step(2);
        Assert.Empty(Gated.Except(ShownNames()));
    }

    [Fact]
    public void OnTheSecondMapTheWholeGamesButtonsShowAtOnceAndStillKeepApart()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        ForestPathTests.Start(world);
        Fellwright.App.LevelManager.LevelUp();
        Fellwright.App.LevelManager.LoadLevel(2);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_2", 600);
        world.StepSeconds(2);
        foreach (var (width, height) in new[] { (540, 960), (960, 540) })
        {
            Screen.SetSize(width, height);
            world.Step(3);
            var elements = ShownElements(withOffer: false);
            foreach (var name in new[] { "Battle Pass Button", "Profile Button", "Daily Quests Button", "Login Bonus Button", "Map Button", "Skins Button", "Upgrades Button" })
                Assert.Contains(elements, e => e.Name == name);
            for (int i = 0; i < elements.Count; i++)
                for (int j = i + 1; j < elements.Count; j++)
                    Assert.False(Overlap(elements[i].Rect, elements[j].Rect), $"{elements[i].Name} overlaps {elements[j].Name} on the second map ({width}x{height})");
        }
    }

    [Fact]
    public void EarnedButtonsStayAfterARestart()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Start(world, 540, 960, earned: true);
                SaveSystem.SaveManager.ForceSave();
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Start(world, 540, 960, earned: false);
                var shown = ShownElements(withOffer: false).Select(e => e.Name).ToArray();
                Assert.Empty(Gated.Except(shown));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Each HUD button, tapped once as a touchpad does (down and up before the next frame), opens what it opens.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void EveryHudButtonTakesATapOfOneFrame(int width, int height)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Start(world, width, height, earned: true);
        var buttons = Hud().GetComponentsInChildren<Button>().Where(b => Shown(b.SceneObject) && !IsInside(b.SceneObject, "Tool Buttons")).ToList();
        Assert.True(buttons.Count >= 14, string.Join(", ", buttons.Select(b => b.Name)));
        foreach (var button in buttons)
        {
            // A boost's button waits for its next video after the last one: not interactable, it rightly clicks nothing.
            if (!button.IsInteractable()) continue;
            int clicks = 0;
            void Count() => clicks++;
            button.OnClick.AddListener(Count);
            SceneUi.QuickTap(world, button.SceneObject);
            button.OnClick.RemoveListener(Count);
            EventSystem.Current!.Raycast(SceneUi.Centre(button.SceneObject), out var hit);
            Assert.True(clicks == 1, $"{button.Name} took {clicks} clicks of one quick tap at {width}x{height}; under it: {hit.SceneObject?.Name} of {hit.SceneObject?.Transform.Parent?.Name}");
            CloseEverything(world);
        }
    }

    /// <summary>
    /// The tool buttons, shown while the player drives, take one-frame taps and switch the tractor's
    /// tool, also where a button stood before the row lifted the ones not picked.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void TheToolButtonsTakeATapOfOneFrameWhereverTheRowMovedThem(int width, int height)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = Start(world, width, height, earned: false);
        level.DrillableFound.Raise(); // the drill shows once a rock was met
        level.Gate.SwitchPlayers(1);
        world.StepSeconds(0.5);
        var names = new[] { "Saw Button", "Vacuum Button", "Drill Button" };
        // Lower halves of the buttons as first shown, the spot a thumb coming from below meets first.
        var spots = names.Select(n =>
        {
            var r = RectTransformUtility.ScreenRect(SceneUi.Object(n).RectTransform!);
            return new Vector2(r.X + r.Width / 2f, r.Y + r.Height * 0.2f);
        }).ToArray();
        foreach (int i in new[] { 1, 2, 0, 1, 0, 2 })
        {
            InputFeed.PointerDown(0, spots[i]);
            InputFeed.PointerUp(0, spots[i]);
            world.Step(2);
            Assert.True((int)level.Tractor.State == i, $"a tap on {names[i]} left the tractor in {level.Tractor.State}");
            world.StepSeconds(0.3); // the picked one sinks, the others rise
        }
    }

    /// <summary>Inside what a HUD button opens: the settings panel's switch and the upgrade drawer's close button take one-frame taps too.</summary>
    [Theory]
    [InlineData("Settings Button", "Switch")]
    [InlineData("Upgrades Button", "Close")]
    public void TheControlsOfAnOpenedPanelTakeATapOfOneFrame(string opener, string control)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Start(world, 540, 960, earned: false);
        SceneUi.QuickTap(world, SceneUi.Object(opener));
        world.StepSeconds(0.5); // the drawer slides in
        var target = EngineObject.FindObjectsByType<Selectable>().First(s => s.Name == control && s.SceneObject.ActiveInHierarchy);
        if (target is Toggle toggle)
        {
            bool was = toggle.IsOn;
            SceneUi.QuickTap(world, toggle.SceneObject);
            Assert.NotEqual(was, toggle.IsOn);
            return;
        }
        var drawer = target.GetComponentInParent<Fellwright.Progression.UI_StatUpgradeMenu>()!.SceneObject;
        SceneUi.QuickTap(world, target.SceneObject);
        world.StepSeconds(0.5);
        Assert.False(drawer.ActiveInHierarchy);
    }

    /// <summary>Closes whatever panel a tap opened, so the next button is not covered.</summary>
    private static void CloseEverything(TestWorld world)
    {
        foreach (var panel in EngineObject.FindObjectsByType<Fellwright.Game.Framework.UI_PanelBase>(includeInactive: true)) panel.OnClosePanel();
        foreach (var window in EngineObject.FindObjectsByType<TaviGames.LevelUpRewards.UI_LevelUpWindow>(includeInactive: true)) window.Close();
        foreach (var slide in EngineObject.FindObjectsByType<Fellwright.Progression.UI_UpgradeMenuOpenCloseAnimation>(includeInactive: true)) slide.Hide();
        world.StepSeconds(0.6);
    }
}

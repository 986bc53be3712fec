/*
 * Checks the icons that fly from a claimed reward to the resource's counter on the canvas. The
 * constructor wires a canvas, an icon pool and the animation by hand; a test then adds counters
 * with Counter, raises a reward through the static RewardEventsChannel and steps the world frame
 * by frame. Results are read from the children of the icons' parent, where used icons remain
 * inactive for the next reward. Many step counts sit just before or after an appearance or a
 * landing, so changing a duration in the constructor means working them out again.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;
using TaviGames.InGameRewards;

namespace Fellwright.Tests.Game.Logistics;

public class RewardReceiveAnimationTests : IDisposable
{
    private static readonly Vector3 Claim = new(200f, 300f, 0f);
    private static readonly Vector3 CounterAt = new(900f, 1800f, 0f);

    /// <summary>
    /// Field initialisers run in the order written, so the world exists before the resource is
    /// made.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly Resource _coins = ResourceTests.MakeResource("coins", amount: 0);
    private readonly Canvas _canvas;
    private readonly RectTransform _iconsParent;
    private readonly UI_ResourceRewardReceiveAnimation _animation;

    public RewardReceiveAnimationTests()
    {
        _coins._icon = Sprite.CreateIcon("Coin", SpriteShape.Circle, Color.White);
        var root = new SceneObject("Canvas", rect: true);
        _canvas = root.AddComponent<Canvas>();
        _iconsParent = root.CreateChild("Flying Icons", rect: true).RectTransform!;

        var template = SceneObject.CreateTemplate("Reward Icon", rect: true);
        var icon = template.AddComponent<UI_ResourceImagePooledObject>();
        icon._image = template.AddComponent<Image>();
        var pools = new SceneObject("Icon Pools");
        // Kept inactive until the image, keys and parent are set, so that the pool wakes with its
        // full configuration.
        pools.SetActive(false);
        var pool = pools.AddComponent<UI_ResourceImageObjectPool>();
        pool._pooledObject = icon;
        pool._keys = new[] { _coins };
        pool._parentRectTransform = _iconsParent;
        pools.SetActive(true);

        var holder = new SceneObject("Reward Animation");
        holder.SetActive(false);
        _animation = holder.AddComponent<UI_ResourceRewardReceiveAnimation>();
        _animation._canvas = _canvas;
        // One icon per unit of reward, so a test picks the icon count by the amount.
        _animation._iconCountByResourceAmountCurve = AnimationCurve.Linear(0f, 0f, 100f, 100f);
        // A straight ease makes the distance covered proportional to the time, which the landing
        // tests rely on for their tolerances.
        _animation._easeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        _animation._iconScaleUpTweenSettings = new ObjectScaleTweenSettings { Duration = 0.1f, EndScale = Vector3.One };
        _animation._goPointPunchTweenSettings = new ObjectPunchScaleTweenSettings { Duration = 0.2f, Punch = new Vector3(0.3f, 0.3f, 0f) };
        _animation._iconMoveTweenSettings = new ObjectMoveTweenSettings { Duration = 0.5f };
        holder.SetActive(true);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The resource, image and position are set before activation, because a point becomes the
    /// resource's target while it is enabled and is dropped again when disabled.
    /// </summary>
    private UI_ResourceIconPoint Counter(string name, Vector3 at)
    {
        var counter = _canvas.SceneObject.CreateChild(name, rect: true);
        counter.SetActive(false);
        var point = counter.AddComponent<UI_ResourceIconPoint>();
        point._iconImage = counter.RectTransform;
        point._resource = _coins;
        counter.Transform.Position = at;
        counter.SetActive(true);
        return point;
    }

    /// <summary>
    /// Lists active and returned icons alike, so its length is the number ever created under this
    /// parent.
    /// </summary>
    private List<UI_ResourceImagePooledObject> Icons() =>
        Enumerable.Range(0, _iconsParent.ChildCount).Select(i => _iconsParent.GetChild(i).SceneObject.GetComponent<UI_ResourceImagePooledObject>()!).ToList();

    /// <summary>
    /// An icon can be active with its image still off while it waits its turn to pop up; this
    /// counts just the visible ones.
    /// </summary>
    private int Shown() => Icons().Count(i => i.SceneObject.ActiveSelf && i._image!.Enabled);

    /// <summary>
    /// Counts icons in use, whether waiting, visible or moving; a landed icon goes inactive and
    /// drops out.
    /// </summary>
    private int Flying() => Icons().Count(i => i.SceneObject.ActiveSelf);

    private static void Reward(Resource resource, int amount) =>
        RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(resource, amount, Claim));

    [Fact]
    public void A_reward_without_a_counter_on_screen_shows_no_icons()
    {
        Reward(_coins, 8);
        _world.StepSeconds(1.5);
        // No children at all also shows that the pool creates nothing ahead of need.
        Assert.Equal(0, _iconsParent.ChildCount);
    }

    // Frames of 1/60 s: icon k appears at frame 3k, the flights start with frame 24 (after the last
    // icon's wait, moving in that frame already), and icon i lands at frame 53 + 3i.
    [Fact]
    public void Eight_icons_appear_over_four_tenths_fly_a_twentieth_apart_and_punch_the_counter_on_each_arrival()
    {
        var counter = Counter("Counter", CounterAt);
        Reward(_coins, 8);
        Assert.Equal(1, Shown()); // the first appears at once
        // By frame 12 icons 0 to 4 are due (3 × 4 = 12); the range allows for one frame of slack.
        _world.Step(12);
        Assert.InRange(Shown(), 4, 5);
        _world.Step(11); // frame 23
        Assert.Equal(8, Shown());
        // Every icon popped up around the claim, within the radius in screen pixels, and waits there.
        Assert.All(Icons(), icon => Assert.InRange(Planar(icon.Transform.Position, Claim), 0f, 50.01f));

        // One frame before the first landing at 53, so nothing has returned and the counter is
        // unpunched.
        _world.Step(29); // frame 52
        Assert.Equal(8, Flying());
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);
        _world.Step(3); // frame 55: the first has landed
        Assert.Equal(7, Flying());
        Assert.NotEqual(Vector3.One, counter.Transform.LocalScale);
        // Icons 0 to 4 land at 53, 56, 59, 62 and 65, which leaves three in the air, or four with
        // a frame of slack.
        _world.Step(11); // frame 66
        Assert.InRange(Flying(), 3, 4);
        // The last icon lands at 53 + 3 × 7 = 74, so the air is clear by now.
        _world.Step(14); // frame 80
        Assert.Equal(0, Flying());
        // Returned icons must be back at full scale under their own parent, or the next reward
        // would reuse them in a wrong state.
        Assert.All(Icons(), icon =>
        {
            Assert.Equal(Vector3.One, icon.Transform.LocalScale);
            Assert.Same(_iconsParent, icon.Transform.Parent);
        });
        _world.StepSeconds(0.3);
        Assert.Equal(Vector3.One, counter.Transform.LocalScale); // the punch ends where it began
    }

    /// <summary>
    /// Leaves out Z, since the spread is measured on the screen plane.
    /// </summary>
    private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    [Fact]
    public void Icons_land_on_where_the_counter_was_when_they_took_off()
    {
        var counter = Counter("Counter", CounterAt);
        Reward(_coins, 1);
        // A single icon has a wait of 3 frames, so it is already in flight at frame 4.
        _world.Step(4);
        var icon = Assert.Single(Icons());
        counter.Transform.Position = new Vector3(100f, 100f, 0f); // the target was read at take-off
        // Frame 31 is one short of the landing at 32. The path is about 1655 long and takes 30
        // frames, so some 55 remain, within the 70 allowed.
        _world.Step(27);
        Assert.True(icon.SceneObject.ActiveSelf);
        Assert.InRange(Vector3.Distance(icon.Transform.Position, CounterAt), 0f, 70f);
    }

    [Fact]
    public void The_spread_grows_with_the_canvas_scale()
    {
        _canvas.ScaleFactor = 3f;
        _world.Step(); // the canvas takes its new scale before anything is placed on it
        Counter("Counter", CounterAt);
        Reward(_coins, 60);
        // With 60 icons the flights start at frame 180; by 170 icons 0 to 56 have appeared, about
        // 57.
        _world.Step(170); // none has flown yet
        var distances = Icons().Where(i => i._image!.Enabled).Select(i => Planar(i.Transform.Position, Claim)).ToList();
        Assert.InRange(distances.Count, 55, 58);
        // The radius of 50 grows to 50 × 3 = 150, and one icon beyond 50 proves that the larger
        // radius is really used.
        Assert.All(distances, d => Assert.InRange(d, 0f, 150.01f));
        Assert.Contains(distances, d => d > 50f);
    }

    /// <summary>
    /// A constant curve makes the reward's amount irrelevant, so the count is the given value after
    /// rounding: 2.5 goes down to 2, 3.5 up to 4, and a negative count gives no icons.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.4f, 0)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-3f, 0)]
    public void The_icon_count_is_the_curve_at_the_amount_rounded_halves_to_even(float countAtAmount, int expected)
    {
        var counter = Counter("Counter", CounterAt);
        _animation._iconCountByResourceAmountCurve = AnimationCurve.Constant(0f, 1000f, countAtAmount);
        Reward(_coins, 10);
        // At frame 18 even four icons have all appeared (the last at frame 9) and none has landed
        // (the first at 41), so Flying equals the count.
        _world.StepSeconds(0.3);
        Assert.Equal(expected, Flying());
        _world.StepSeconds(1.5);
        Assert.Equal(0, Flying());
        if (expected == 0) Assert.Equal(Vector3.One, counter.Transform.LocalScale);
    }

    [Fact]
    public void An_icon_count_of_zero_never_punches_the_counter()
    {
        var counter = Counter("Counter", CounterAt);
        Reward(_coins, 0);
        // A punch ends at the scale where it began, so looking only at the end would miss one;
        // each of the 90 frames is checked.
        for (int i = 0; i < 90; i++)
        {
            _world.Step();
            Assert.Equal(Vector3.One, counter.Transform.LocalScale);
        }
        Assert.Equal(0, _iconsParent.ChildCount);
    }

    [Fact]
    public void The_later_counter_is_the_target_and_disabling_the_earlier_keeps_it()
    {
        var earlier = Counter("Earlier", new Vector3(100f, 1800f, 0f));
        var later = Counter("Later", CounterAt);
        Assert.Same(later._iconImage, UI_ResourceRewardReceiveAnimation.GetResourceIconPoint(_coins));
        // Disabling a point that is no longer the target must not remove the entry of the one that
        // replaced it.
        earlier.SceneObject.SetActive(false);
        Assert.Same(later._iconImage, UI_ResourceRewardReceiveAnimation.GetResourceIconPoint(_coins));

        Reward(_coins, 1);
        _world.Step(31);
        var icon = Assert.Single(Icons());
        Assert.InRange(Vector3.Distance(icon.Transform.Position, CounterAt), 0f, 70f);
        // Frame 34 is after the landing at 32 and still inside the 0.2 s punch.
        _world.Step(3);
        Assert.NotEqual(Vector3.One, later.Transform.LocalScale);
        Assert.Equal(Vector3.One, earlier.Transform.LocalScale);

        later.SceneObject.SetActive(false);
        Assert.Null(UI_ResourceRewardReceiveAnimation.GetResourceIconPoint(_coins));
    }

    [Fact]
    public void Two_rewards_in_one_frame_overlap_and_share_the_counter()
    {
        Counter("Counter", CounterAt);
        Reward(_coins, 5);
        Reward(_coins, 3);
        Assert.Equal(2, Shown());
        // The two rewards run side by side: the fifth icon of the first appears at frame 12 and
        // the third of the second at frame 6.
        _world.StepSeconds(0.26);
        Assert.Equal(8, Shown());
        _world.StepSeconds(1.2);
        Assert.Equal(0, Flying());
        Assert.Equal(8, _iconsParent.ChildCount); // every icon made once and returned
        Reward(_coins, 8);
        // About 27 frames in, all eight have been handed out and none has landed, so reuse is
        // needed for the whole set.
        _world.StepSeconds(0.45);
        Assert.Equal(8, _iconsParent.ChildCount); // and reused
    }

    [Fact]
    public void Icons_in_flight_still_return_when_their_counter_goes_away()
    {
        var counter = Counter("Counter", CounterAt);
        Reward(_coins, 4);
        // Frame 30 lies between take-off at 12 and the first landing at 41, so the counter
        // vanishes with all four icons in the air.
        _world.StepSeconds(0.5);
        counter.SceneObject.SetActive(false);
        _world.StepSeconds(1.0);
        Assert.Equal(0, Flying());
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);
    }

    [Fact]
    public void A_disabled_animation_does_not_listen()
    {
        Counter("Counter", CounterAt);
        _animation.Enabled = false;
        Reward(_coins, 4);
        _world.StepSeconds(0.5);
        Assert.Equal(0, _iconsParent.ChildCount);
        _animation.Enabled = true;
        Reward(_coins, 4);
        _world.StepSeconds(0.5);
        // Four rather than eight: the reward raised while disabled is not made up for later.
        Assert.Equal(4, Flying());
    }

    [Fact]
    public void The_balance_is_left_to_the_feature_that_granted_it()
    {
        Counter("Counter", CounterAt);
        // The animation must leave the balance alone; adding the reward here as well would show
        // 12.
        _coins.Amount = 7;
        Reward(_coins, 5);
        _world.StepSeconds(1.5);
        Assert.Equal(7, _coins.Amount);
    }
}

/*
 * Checks the on-screen resource counter: its text, its icon, its registration as the reward
 * target, and how the number moves when the amount changes. The constructor builds a ForestManager
 * that maps the money type to a resource of 100, then a canvas with the display, and steps the
 * world once. The tests then set the resource's amount, advance time and read the label, so the
 * counter is driven through the resource and not called directly.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;

namespace Fellwright.Tests.Game.Model;

public class ResourceDisplayTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the world exists before the resource is made.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly Resource _money = ResourceTests.MakeResource("money", amount: 100);
    private readonly UI_ResourceDisplay _display;
    private readonly TextLabel _text;
    private readonly Image _icon;

    public ResourceDisplayTests()
    {
        _money._icon = Sprite.CreateIcon("Coin", SpriteShape.Circle, Color.White);
        var manager = new SceneObject("Managers");
        // Kept inactive until the type-to-resource entry is in place, and activated before the
        // canvas, whose display finds its resource by type.
        manager.SetActive(false);
        manager.AddComponent<ForestManager>()._resources = new[] { new ResourceTypeEntry { Type = ResourceType.Money, Resource = _money } };
        manager.SetActive(true);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.SetActive(false);
        _icon = canvas.CreateChild("Icon", rect: true).AddComponent<Image>();
        _text = canvas.CreateChild("Amount", rect: true).AddComponent<TextLabel>();
        _display = canvas.AddComponent<UI_ResourceDisplay>();
        _display._resourceType = ResourceType.Money;
        _display._iconImage = _icon;
        _display._amountText = _text;
        canvas.SetActive(true);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheCounterShowsTheAmountItsIconAndRegistersTheIconAsTheRewardTarget()
    {
        Assert.Equal("100", _text.Text);
        Assert.Same(_money.Icon, _icon.Sprite);
        Assert.Same(_icon.RectTransform, UI_ResourceRewardReceiveAnimation.GetResourceIconPoint(_money));
        _display.SceneObject.SetActive(false);
        Assert.Null(UI_ResourceRewardReceiveAnimation.GetResourceIconPoint(_money));
    }

    [Fact]
    public void ARiseCountsUpOverASecondAndAFallJumpsAtOnce()
    {
        _money.Amount = 150;
        _world.Step();
        Assert.NotEqual(Vector3.One, _text.Transform.LocalScale); // the punch plays
        _world.StepSeconds(0.5);
        int midway = int.Parse(_text.Text, System.Globalization.CultureInfo.InvariantCulture);
        // Half of a one-second count from 100 to 150 is about 125; the range leaves room for step
        // timing.
        Assert.InRange(midway, 115, 135);
        _world.StepSeconds(0.6);
        Assert.Equal("150", _text.Text);
        Assert.Equal(150, _display.CachedAmount);

        _money.Amount = 40;
        // No step lies between the change and this check: a fall must show within the assignment
        // itself.
        Assert.Equal("40", _text.Text);
        Assert.Equal(40, _display.CachedAmount);
        _money.Amount = 60;
        _world.Step(2);
        Assert.InRange(int.Parse(_text.Text, System.Globalization.CultureInfo.InvariantCulture), 40, 42);
        _world.StepSeconds(1.1);
        Assert.Equal("60", _text.Text);
    }

    /// <summary>
    /// Parses plain digits, so it suits amounts shown without a suffix; "1.25K" would throw.
    /// </summary>
    private int Shown() => int.Parse(_text.Text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A change half-way through a count: a spend below what is shown jumps there and stays (no count
    /// climbs on to the old amount); a rise counts on from what is shown, never back down.
    /// </summary>
    [Theory]
    [InlineData(150, 40)]
    [InlineData(150, 120)]
    [InlineData(110, 120)]
    public void AChangeDuringACountEndsOnTheNewAmountWithoutGoingBack(int first, int second)
    {
        _money.Amount = first;
        _world.StepSeconds(0.5);
        int before = Shown();
        // Proves the count is really under way: past the starting 100 but short of the first
        // target.
        Assert.InRange(before, 101, first - 1);
        _money.Amount = second;
        var seen = new List<int> { Shown() };
        // The steps must outlast the one-second count, or the last reading would fall short of the
        // new amount.
        for (int i = 0; i < 75; i++)
        {
            _world.Step();
            seen.Add(Shown());
        }
        Assert.Equal(second, seen[^1]);
        Assert.Equal(second, _display.CachedAmount);
        // With 150 then 120, about 125 is showing, so 120 counts as a fall although it is above
        // the starting 100. With 110 then 120, about 105 is showing and the readings must only
        // climb.
        if (second < before) Assert.All(seen, v => Assert.Equal(second, v));
        else Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen[0] >= Math.Min(before, second));
    }

    [Fact]
    public void OverlappingCountsEndOnTheLatestAmountFormattedWithSuffixes()
    {
        _money.Amount = 110;
        _world.StepSeconds(0.5);
        _money.Amount = 1250;
        _world.StepSeconds(0.6); // the first count ends and writes what it had reached
        // Now 1.2 seconds into the second count, while the first ended during the previous wait.
        // The label must hold the later target, not the 110 of the first.
        _world.StepSeconds(0.6);
        Assert.Equal("1.25K", _text.Text);
        Assert.Equal(1250, _display.CachedAmount);
        _money.Amount = 2_500_000;
        _world.StepSeconds(1.1);
        Assert.Equal("2.5M", _text.Text);
    }
}

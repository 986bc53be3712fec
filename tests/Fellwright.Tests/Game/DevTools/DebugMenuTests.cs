/*
 * Checks the debug menu's input parsing, resource arithmetic, clock format and stored record. The
 * first and last of these are static helpers called with plain values, as is the saturating sum.
 * The record tests write text to PlayerPrefs first, then create the menu and call Load, since Load
 * reads whatever is stored at that moment.
 */
using Fellwright.Engine;
using TaviGames.Development.Debugging;

namespace Fellwright.Tests.Game.DevTools;

public class DebugMenuTests
{
    /// <summary>
    /// Both ends, 0 and 20, are allowed. NaN and Infinity are valid float text, so a successful
    /// parse alone is not enough. For refused rows the third value is ignored.
    /// </summary>
    [Theory]
    [InlineData("2.5", true, 2.5f)]
    [InlineData("0", true, 0f)]
    [InlineData("20", true, 20f)]
    [InlineData("20.5", false, 0f)]
    [InlineData("-1", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("1e30", false, 0f)]
    [InlineData("abc", false, 0f)]
    [InlineData("", false, 0f)]
    public void Only_finite_time_scales_from_zero_to_the_cap_are_taken(string text, bool taken, float value)
    {
        Assert.Equal(taken, Debug_UI_Menu.TryParseTimeScale(text, out float parsed));
        if (taken) Assert.Equal(value, parsed);
    }

    /// <summary>
    /// The change is a long, so int.MaxValue twice can be summed without wrapping and then cut to
    /// the int range. Negative totals are kept: 20 - 50 gives -30, not 0.
    /// </summary>
    [Theory]
    [InlineData(20, -50L, -30)]
    [InlineData(100, 250L, 350)]
    [InlineData(int.MaxValue - 5, 100L, int.MaxValue)]
    [InlineData(int.MinValue + 5, -100L, int.MinValue)]
    [InlineData(int.MaxValue, (long)int.MaxValue, int.MaxValue)]
    public void Resource_sums_saturate_instead_of_wrapping(int current, long change, int expected) =>
        Assert.Equal(expected, Debug_UI_ResourceView.SaturatingAdd(current, change));

    /// <summary>
    /// The rows are broken JSON, a root of the wrong kind, and a member of the wrong type; all
    /// three must end in the defaults.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"ResourcesAddAmounts\":5}")]
    public void An_unreadable_stored_record_is_logged_and_the_defaults_are_used(string stored)
    {
        using var world = new TestWorld();
        PlayerPrefs.SetString(Debug_UI_Menu.PLAYER_PREFS_KEY, stored);
        var menu = world.Create<Debug_UI_Menu>("Menu");
        menu.Load();
        Assert.Empty(menu.SaveData.ResourcesAddAmounts);
        Assert.Contains(world.Warnings, w => w.Contains(Debug_UI_Menu.PLAYER_PREFS_KEY, StringComparison.Ordinal));
        // The broken text is replaced by a readable one, so the next start is quiet.
        Assert.Equal("{\"ResourcesAddAmounts\":{}}", PlayerPrefs.GetString(Debug_UI_Menu.PLAYER_PREFS_KEY));
    }

    [Fact]
    public void A_stored_record_is_taken_as_it_is()
    {
        using var world = new TestWorld();
        PlayerPrefs.SetString(Debug_UI_Menu.PLAYER_PREFS_KEY, "{\"ResourcesAddAmounts\":{\"money\":\"7\"}}");
        var menu = world.Create<Debug_UI_Menu>("Menu");
        menu.Load();
        Assert.Equal("7", menu.SaveData.ResourcesAddAmounts["money"]);
        Assert.Empty(world.Warnings);
    }

    /// <summary>
    /// 3725.9 s is 1 h, 2 min and 5.9 s, and the fraction is cut, not rounded. 90000 s is 25 h, of
    /// which the whole day is dropped, leaving 01:00:00.
    /// </summary>
    [Theory]
    [InlineData(0d, "00:00:00")]
    [InlineData(3725.9d, "01:02:05")]
    [InlineData(90000d, "01:00:00")]
    public void The_clocks_show_hours_minutes_and_seconds_and_drop_the_days(double seconds, string shown) =>
        Assert.Equal(shown, Debug_UI_TimerView.Format(seconds));
}

using Fellwright.Engine;
using TaviGames.Development.Debugging;

namespace Fellwright.Tests.Game.DevTools;

public class DebugMenuTests
{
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

    /// <summary>A row adds or removes what is typed, below 0 too, stops at the ends of the range and ignores what does not parse.</summary>
    [Theory]
    [InlineData(20, "50", false, -30)]
    [InlineData(100, "250", true, 350)]
    [InlineData(int.MaxValue - 5, "100", true, int.MaxValue)]
    [InlineData(int.MinValue + 5, "100", false, int.MinValue)]
    [InlineData(int.MaxValue, "2147483647", true, int.MaxValue)]
    [InlineData(20, "2.5", true, 20)]
    public void A_resource_row_adds_and_removes_what_is_typed_and_saturates(int held, string typed, bool add, int expected)
    {
        using var world = new TestWorld();
        var money = Fellwright.Tests.Game.Model.ResourceTests.MakeResource("money", amount: held);
        var menu = world.Create<Debug_UI_Menu>("Menu");
        var row = new SceneObject("Row", rect: true).AddComponent<Debug_UI_ResourceView>();
        row._amountInput = new SceneObject("Amount", rect: true).AddComponent<InputField>();
        row.Initialize(money, menu);
        row._amountInput.SetTextWithoutNotify(typed);
        if (add) row.AddResource();
        else row.RemoveResource();
        Assert.Equal(expected, money.Amount);
    }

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

    /// <summary>Stopped time holds the read-out; the frames counted meanwhile show in the next one once time runs again.</summary>
    [Fact]
    public void The_frame_rate_holds_while_time_stands_still_and_counts_those_frames_after()
    {
        using var world = new TestWorld();
        var host = new SceneObject("FPS", rect: true);
        var text = host.AddComponent<TextLabel>();
        host.AddComponent<Debug_UI_FPSView>();
        int Shown() => int.Parse(text.Text["每秒:".Length..], System.Globalization.CultureInfo.InvariantCulture);
        world.StepSeconds(0.55);
        Assert.InRange(Shown(), 58, 61);
        string before = text.Text;
        Time.TimeScale = 0f;
        world.Step(30);
        Assert.Equal(before, text.Text);
        Time.TimeScale = 1f;
        world.StepSeconds(0.55);
        // Thirty frames of no length beside the half second's thirty.
        Assert.InRange(Shown(), 116, 121);
    }

    [Theory]
    [InlineData(0d, "00:00:00")]
    [InlineData(3725.9d, "01:02:05")]
    [InlineData(90000d, "01:00:00")]
    public void The_clocks_show_hours_minutes_and_seconds_and_drop_the_days(double seconds, string shown) =>
        Assert.Equal(shown, Debug_UI_TimerView.Format(seconds));
}

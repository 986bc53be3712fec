/*
 * Registers the development build's cheats with the process-wide cheat manager and holds the
 * actions behind them. Start registers the whole set once, then reads the frame meter's stored
 * status and switches the meter on if it was left on. After that the manager drives everything by
 * calling the registered callbacks with a switch state, a slider value or the typed text. The
 * callbacks change shared state directly, such as the time scale, the ad skip flags and the
 * running level's resources.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Norvane.Pravine.Ads;
using Norvane.Util;
using Norvane.Util.Cheat;
using TaviGames.Development.Debugging;

namespace Fellwright.Content.DevTools;

/// <summary>The tabs of the development build's cheat menu.</summary>
public enum DevCheatGroup
{
    /// <summary>
    /// The member names, through ToString, are the group keys with which cheats and their statuses
    /// are looked up.
    /// </summary>
    Game,
    Ads,
}

/// <summary>
/// The development build's cheats. A switch's stored value is applied again when the game starts,
/// so a switch left on after a restart is on in the game too, not only in the menu.
/// </summary>
public sealed class DevCheats : Component
{
    /// <summary>
    /// Both the caption and the lookup key: Start and IsOn find the cheat by this text, so they
    /// have to use the constant.
    /// </summary>
    public const string FrameMeter = "Frame meter";
    public const string SkipInterstitials = "Skip interstitials";
    public const string SkipRewarded = "Skip rewarded videos";
    public const string TestErrorText = "A test error from the cheat menu";

    protected override void Start()
    {
        var cheats = CheatManager<DevCheatGroup>.Instance;
        // The manager lives for the process; a restart of the game from the debug menu finds the cheats there.
        if (cheats.CheatItemOf(DevCheatGroup.Game.ToString(), FrameMeter) is not null)
        {
            // The frame meter is registered first, so finding it stands for the whole set, and
            // returning here avoids registering the set twice.
            if (IsOn(cheats, DevCheatGroup.Game, FrameMeter)) SetFrameMeter(true);
            return;
        }
        cheats.RegisterCheckBox(DevCheatGroup.Game, FrameMeter, "The frame rate (min, max, average) over the game, top left.", SetFrameMeter);
        // The value is clamped to the debug menu's own ceiling as well, whatever range the slider
        // row has.
        cheats.RegisterSlider(DevCheatGroup.Game, "Time scale", "How fast the game runs (0 stops it).", v => Time.TimeScale = Math.Clamp(v, 0f, Debug_UI_Menu.MaxTimeScale));
        cheats.RegisterButton(DevCheatGroup.Game, "Money +1000", "Adds 1000 coins in the running level.", AddMoney);
        cheats.RegisterInputField(DevCheatGroup.Game, "Go to level", "Type a level number and press Set.", GoToLevel);
        cheats.RegisterButton(DevCheatGroup.Game, "Test error", "Logs an error, for the error box and the chat logger.", () => Log.Error(TestErrorText));
        // The format drops trailing zeros and the invariant culture keeps the decimal point: a
        // scale of 1 shows as x1 and 0.5 as x0.5.
        cheats.RegisterLabel(DevCheatGroup.Game, "Time", "The game's clock and time scale.", () =>
            Debug_UI_TimerView.Format(Time.ElapsedTime) + "  x" + Time.TimeScale.ToString("0.##", CultureInfo.InvariantCulture));
        cheats.RegisterCheckBox(DevCheatGroup.Ads, SkipInterstitials, "Interstitials are skipped as if shown.", on => AdsHelper.Interstitial.IsOnSkippedCheat = on);
        cheats.RegisterCheckBox(DevCheatGroup.Ads, SkipRewarded, "Rewarded videos reward at once, without an ad.", on => AdsHelper.RewardedVideo.IsOnSkippedCheat = on);
        if (IsOn(cheats, DevCheatGroup.Game, FrameMeter)) SetFrameMeter(true);
    }

    /// <summary>
    /// A missing, empty or unreadable status fails to parse and counts as off; only the text true,
    /// in any letter case, gives on.
    /// </summary>
    private static bool IsOn(CheatManager<DevCheatGroup> cheats, DevCheatGroup group, string name) =>
        bool.TryParse(cheats.GetStatus(group.ToString(), name), out bool on) && on;

    /// <summary>
    /// Serves as the check box's callback and is called by Start. Switching off undoes the steps in
    /// reverse, stopping the helper before the screen log flag is cleared.
    /// </summary>
    internal static void SetFrameMeter(bool on)
    {
        if (on)
        {
            ScreenLogPrinter.Instance.UseDebugLogScreen = true;
            ScreenLogPrinter.Instance.CreatePrinter();
            FrameHelper.Init(true, 30);
        }
        else
        {
            FrameHelper.Stop();
            ScreenLogPrinter.Instance.UseDebugLogScreen = false;
        }
    }

    private static void AddMoney()
    {
        // Outside a level there may be no forest, and the cheat then does nothing.
        var forest = ForestManager.Instance;
        if (forest is null) return;
        foreach (var entry in forest.Resources)
        {
            if (entry.Type == ResourceType.Money && entry.Resource is not null)
                entry.Resource.Amount = Debug_UI_ResourceView.SaturatingAdd(entry.Resource.Amount, 1000);
        }
    }

    private static void GoToLevel(string text)
    {
        // Text that is no whole number, is too large for an int, or is zero or negative is
        // ignored: 2 loads level 2, while 0, -1 and abc do nothing.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) && level > 0) LevelSwitcher.LoadLevel(level);
    }
}

namespace Fellwright.App;

/// <summary>
/// Where the settings items report a setting the player committed. The game's analytics bus hooks
/// in when it first starts, so the kit names none of the game's events.
/// </summary>
public static class SettingsEvents
{
    // One hook for the process: the bus it forwards to drops its own listeners with each world.
    private static Action<SettingsCategory, string, string>? _committed;

    public static void SetCommittedSink(Action<SettingsCategory, string, string>? sink) => _committed = sink;

    public static void RaiseCommitted(SettingsCategory settingsCategory, string type, string value) =>
        _committed?.Invoke(settingsCategory, type, value);
}

using Fellwright.Engine;
using Norvane.Analytics;

namespace Fellwright.Content.Analytics;

/// <summary>Where the telemetry may talk to.</summary>
internal static class TelemetryContent
{
    public static void RegisterAssets() => Resources.Register(TelemetrySettings.ResourcePath, Create);

    public static TelemetrySettings Create()
    {
        var s = DataAsset.Create<TelemetrySettings>("TelemetrySettings");
        // Empty on the desktop: no row leaves the machine and the country lookup is not made
        // (the country reads "Unknown"). A publishing build sets its collection and lookup hosts here.
        s._serverLogHost = "";
        s._countryLookupHost = "";
        // A lookup that has not answered in 5 s will not; the start never waits for it anyway.
        s._countryLookupTimeoutSeconds = 5f;
        // Quitting waits at most this long for the last rows, so closing the window stays quick.
        s._quitFlushSeconds = 2f;
        // The collector answers in well under a second; ten is generous and still frees the sender soon.
        s._serverLogTimeoutSeconds = 10f;
        // About a quarter hour of busy play's rows: an outage that long costs the oldest, not the memory.
        s._serverLogQueueLimit = 1000;
        return s;
    }
}

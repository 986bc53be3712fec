using System.Globalization;

namespace Norvane.Analytics.Session;

/// <summary>
/// The play-session record of "session_data.json", members by name in this order. Times are local
/// with their offset ("o" form); durations are "[d.]hh:mm:ss[.fffffff]".
/// </summary>
[Serializable]
public sealed class SessionData
{
    private const string Zero = "00:00:00";

    // Not saved (not public): the play-time texts last parsed, and what they said.
    private string? _totalReadFrom;
    private TimeSpan _total;
    private string? _userTotalReadFrom;
    private TimeSpan _userTotal;

    public string sessionStartTime = "";
    public string elapsedTime = Zero;
    public int sessionCount;
    public string sessionId = "";
    public string todayPlayTime = Zero;
    public string totalPlayTime = Zero;

    /// <summary>Null until read: files written before it existed lack it.</summary>
    public string? userTotalPlayTime;

    public string currentDate = "";
    public string lastSessionEndTime = "";

    // Typed views are internal properties, so the file holds the text members only.
    internal DateTimeOffset SessionStartTime
    {
        get => ReadTime(sessionStartTime);
        set => sessionStartTime = WriteTime(value);
    }

    internal DateTimeOffset LastSessionEndTime
    {
        get => ReadTime(lastSessionEndTime);
        set => lastSessionEndTime = WriteTime(value);
    }

    internal TimeSpan ElapsedTime
    {
        get => ReadDuration(ref elapsedTime);
        set => elapsedTime = WriteDuration(value);
    }

    internal TimeSpan TodayPlayTime
    {
        get => ReadDuration(ref todayPlayTime);
        set => todayPlayTime = WriteDuration(value);
    }

    internal TimeSpan TotalPlayTime
    {
        get
        {
            // Every analytics row reads it, and parsing a duration allocates: the text read last is kept parsed.
            if (!ReferenceEquals(totalPlayTime, _totalReadFrom))
            {
                _total = ReadDuration(ref totalPlayTime);
                _totalReadFrom = totalPlayTime;
            }
            return _total;
        }
        set => totalPlayTime = WriteDuration(value);
    }

    /// <summary>Missing or unreadable text reads as zero and is rewritten as "00:00:00".</summary>
    internal TimeSpan UserTotalPlayTime
    {
        get
        {
            if (userTotalPlayTime is null || !ReferenceEquals(userTotalPlayTime, _userTotalReadFrom))
            {
                string text = userTotalPlayTime ?? "";
                _userTotal = ReadDuration(ref text);
                userTotalPlayTime = text;
                _userTotalReadFrom = text;
            }
            return _userTotal;
        }
        set => userTotalPlayTime = WriteDuration(value);
    }

    internal Guid SessionId
    {
        get => Guid.TryParse(sessionId, out var id) ? id : Guid.Empty;
        set => sessionId = value.ToString("D");
    }

    internal static SessionData CreateNew(DateTimeOffset now) => new()
    {
        SessionStartTime = now,
        elapsedTime = Zero,
        sessionCount = 0,
        SessionId = Guid.NewGuid(),
        todayPlayTime = Zero,
        totalPlayTime = Zero,
        userTotalPlayTime = Zero,
        currentDate = DateKey(now),
        LastSessionEndTime = now,
    };

    /// <summary>Puts every duration in its written form, so a record read from an older or damaged file writes cleanly.</summary>
    internal void Normalize()
    {
        _ = ElapsedTime;
        _ = TodayPlayTime;
        _ = TotalPlayTime;
        _ = UserTotalPlayTime;
        sessionStartTime ??= "";
        sessionId ??= "";
        currentDate ??= "";
        lastSessionEndTime ??= "";
    }

    // An edited file may hold the largest values there are: counting on saturates (said once a run)
    // instead of throwing on the tick's thread or wrapping negative.
    private static int _saturationLogged;

    static SessionData() => Fellwright.Engine.EngineStatics.RegisterReset(() => _saturationLogged = 0);

    internal static TimeSpan AddSaturating(TimeSpan value, TimeSpan add)
    {
        if (value <= TimeSpan.MaxValue - add) return value + add;
        LogSaturated("a play time of " + WriteDuration(value));
        return TimeSpan.MaxValue;
    }

    internal static int CountOneMore(int count)
    {
        if (count < int.MaxValue) return count + 1;
        LogSaturated("a session count of " + count.ToString(CultureInfo.InvariantCulture));
        return int.MaxValue;
    }

    private static void LogSaturated(string what)
    {
        if (Interlocked.Exchange(ref _saturationLogged, 1) == 0)
            Fellwright.Engine.Log.Warning("Session data holds " + what + ", the largest it can count; it stays there");
    }

    internal static string DateKey(DateTimeOffset localTime) => localTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    internal static string WriteDuration(TimeSpan value) => value.ToString("c", CultureInfo.InvariantCulture);

    internal static string WriteTime(DateTimeOffset value) => value.ToString("o", CultureInfo.InvariantCulture);

    private static DateTimeOffset ReadTime(string? text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value) ? value : default;

    // A duration that does not parse counts from zero and is written back as zero, so the count
    // goes on from there instead of failing every tick. Only read under the tracker's lock.
    // Read at every analytics row: by reference, so no closure is made to write the zero back.
    private static TimeSpan ReadDuration(ref string text)
    {
        if (TimeSpan.TryParseExact(text, "c", CultureInfo.InvariantCulture, out var value) && value >= TimeSpan.Zero) return value;
        text = Zero;
        return TimeSpan.Zero;
    }
}

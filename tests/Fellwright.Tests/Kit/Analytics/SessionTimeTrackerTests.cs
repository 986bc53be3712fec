/*
 * Drives the session tracker pass by pass and reads back the JSON session file that it keeps in
 * the world's data folder. A stepped ManualTelemetryClock holds the tracker's thread in its pause,
 * so a test makes the world, then the clock, and then calls Initialize and WaitForPause. By then
 * the first pass has already counted one second and saved it. Each clock.Tick lets another pass
 * run, while Advance moves the time alone. The tracker is static, so disposing a world has to end
 * its thread before the next world starts.
 */
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Norvane.Analytics;
using Norvane.Analytics.Session;

namespace Fellwright.Tests.Game.Analytics;

/// <summary>The session file as the one-second tick leaves it: first start, gaps, days, quit, damaged files and disposal.</summary>
public class SessionTimeTrackerTests
{
    private static readonly TimeSpan Seoul = TimeSpan.FromHours(9);
    /// <summary>
    /// The offset matters: saved times carry +09:00, and the day changes at midnight there and not
    /// at midnight UTC.
    /// </summary>
    private static readonly DateTimeOffset Morning = new(2026, 3, 10, 10, 0, 0, Seoul);

    /// <summary>
    /// Reads what is on disk and not the tracker's memory; the two differ after a failed write.
    /// Call it while the thread is paused or has ended.
    /// </summary>
    private static JsonObject ReadFile(TestWorld world) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(world.DataPath, SessionFileManager.FileName)))!.AsObject();

    private static string Text(JsonObject file, string member) => file[member]!.GetValue<string>();

    private static int Count(JsonObject file) => file["sessionCount"]!.GetValue<int>();

    /// <summary>
    /// The four durations restart at different moments: elapsed with a session, today's with the
    /// date, and the two totals with neither.
    /// </summary>
    private static void AssertTimes(JsonObject file, string elapsed, string today, string total, string userTotal)
    {
        Assert.Equal(elapsed, Text(file, "elapsedTime"));
        Assert.Equal(today, Text(file, "todayPlayTime"));
        Assert.Equal(total, Text(file, "totalPlayTime"));
        Assert.Equal(userTotal, Text(file, "userTotalPlayTime"));
    }

    [Fact]
    public void TheFirstTickWritesTheWholeRecordAtOnceAndEachTickAddsOneSecond()
    {
        using var world = new TestWorld();
        var clock = new ManualTelemetryClock(Morning, stepped: true);
        SessionTimeTracker.Initialize();
        // No tick is needed for the first second, since the first pass counts before it pauses.
        clock.WaitForPause();

        var file = ReadFile(world);
        Assert.Equal(new[] { "sessionStartTime", "elapsedTime", "sessionCount", "sessionId", "todayPlayTime", "totalPlayTime",
            "userTotalPlayTime", "currentDate", "lastSessionEndTime" }, file.Select(m => m.Key));
        Assert.Equal(1, Count(file));
        AssertTimes(file, "00:00:01", "00:00:01", "00:00:01", "00:00:01");
        Assert.Equal("2026-03-10", Text(file, "currentDate"));
        Assert.Equal("2026-03-10T10:00:00.0000000+09:00", Text(file, "sessionStartTime"));
        // The end equals the start because the clock has not moved, although a second was counted:
        // counting goes by passes, not by the clock.
        Assert.Equal("2026-03-10T10:00:00.0000000+09:00", Text(file, "lastSessionEndTime"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Text(file, "sessionId"));
        // The record is written by way of a temporary file, which must not be left behind.
        Assert.False(File.Exists(Path.Combine(world.DataPath, SessionFileManager.FileName + ".tmp")));

        // However long a pass really took, it counts one second.
        clock.Tick(TimeSpan.FromSeconds(4));
        file = ReadFile(world);
        AssertTimes(file, "00:00:02", "00:00:02", "00:00:02", "00:00:02");
        Assert.Equal(2, SessionTimeTracker.GetTotalPlayTimeSeconds());
        Assert.Equal(2, SessionTimeTracker.GetElapsedTimeSeconds());
        Assert.Equal(1, SessionTimeTracker.GetSessionCount());
    }

    /// <summary>
    /// Two seconds are counted before the pause, so the pass after it gives 3 in the same session
    /// or 1 in a new one. The total is 3 either way.
    /// </summary>
    [Theory]
    [InlineData(3 * 60, 1, "00:00:03")] // back within five minutes: the same session goes on
    [InlineData(6 * 60, 2, "00:00:01")] // away longer: the first tick opens a new session
    [InlineData(-6 * 60, 2, "00:00:01")] // a clock set back as far counts as a gap too
    public void AGapOfMoreThanFiveMinutesSinceTheLastCountedSecondOpensANewSession(int awaySeconds, int sessions, string elapsed)
    {
        using var world = new TestWorld();
        var clock = new ManualTelemetryClock(Morning, stepped: true);
        SessionTimeTracker.Initialize();
        clock.WaitForPause();
        clock.Tick();

        SessionTimeTracker.Pause();
        Assert.True(SessionTimeTracker.IsPaused);
        // The absence is split so that a pass runs in the middle of it. For 6 minutes each half is
        // 3, under the limit, so a new session opens just because paused passes do not move the
        // last counted second.
        clock.Tick(TimeSpan.FromSeconds(awaySeconds / 2.0));
        clock.Tick(TimeSpan.FromSeconds(awaySeconds / 2.0));
        var paused = ReadFile(world);
        AssertTimes(paused, "00:00:02", "00:00:02", "00:00:02", "00:00:02");

        SessionTimeTracker.Resume();
        // Runs a pass without moving the clock, which keeps the gap at exactly awaySeconds.
        clock.Tick(TimeSpan.Zero);
        var file = ReadFile(world);
        Assert.Equal(sessions, Count(file));
        Assert.Equal(elapsed, Text(file, "elapsedTime"));
        Assert.Equal("00:00:03", Text(file, "totalPlayTime"));
        Assert.Equal("00:00:03", Text(file, "userTotalPlayTime"));
        Assert.Equal(sessions, SessionTimeTracker.GetSessionCount());
        if (sessions == 2) Assert.Equal(SessionData.WriteTime(clock.Now), Text(file, "sessionStartTime"));
    }

    /// <summary>
    /// The first run counts 1 second at its start and 4 by ticks, and the second run adds its
    /// first, which makes the 6 in the totals.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "00:00:06")] // the same day: one more session, today's time goes on
    [InlineData(1, 1, "00:00:01")] // a later day: the count and today's time start again
    public void ARestartCountsASessionAndALaterDayStartsTheDayAgainButNeverTheTotals(int daysLater, int sessions, string today)
    {
        // Both worlds use this one folder, which is how the second finds the first one's file. The
        // test made it, so the test deletes it.
        string folder = TestWorld.NewDataPath();
        try
        {
            using (var first = new TestWorld(dataPath: folder))
            {
                var clock = new ManualTelemetryClock(Morning, stepped: true);
                SessionTimeTracker.Initialize();
                clock.WaitForPause();
                for (int i = 0; i < 4; i++) clock.Tick();
                SessionTimeTracker.Quit();
            }
            using var second = new TestWorld(dataPath: folder);
            var later = new ManualTelemetryClock(Morning.AddDays(daysLater).AddHours(1), stepped: true);
            SessionTimeTracker.Initialize();
            later.WaitForPause();
            var file = ReadFile(second);
            Assert.Equal(sessions, Count(file));
            Assert.Equal(today, Text(file, "todayPlayTime"));
            Assert.Equal("00:00:06", Text(file, "totalPlayTime"));
            Assert.Equal("00:00:06", Text(file, "userTotalPlayTime"));
            Assert.Equal("00:00:01", Text(file, "elapsedTime"));
        }
        finally
        {
            // The second world is declared inside the try, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void MidnightWhileRunningStartsTodaysTimeAgainButNotTheSessionCount()
    {
        using var world = new TestWorld();
        // One second before midnight at +09:00, which is still the afternoon in UTC, so the new
        // date shows that the local day is used.
        var clock = new ManualTelemetryClock(new DateTimeOffset(2026, 3, 10, 23, 59, 59, Seoul), stepped: true);
        SessionTimeTracker.Initialize();
        clock.WaitForPause();
        clock.Tick();
        var file = ReadFile(world);
        Assert.Equal("2026-03-11", Text(file, "currentDate"));
        Assert.Equal(1, Count(file));
        // The session runs on through midnight with 2 seconds, and today's time holds the one
        // second counted since.
        AssertTimes(file, "00:00:02", "00:00:01", "00:00:02", "00:00:02");
    }

    [Fact]
    public void QuitStopsTheTickThenStampsTheEndAndNothingCountsAfterwards()
    {
        using var world = new TestWorld();
        var clock = new ManualTelemetryClock(Morning, stepped: true);
        SessionTimeTracker.Initialize();
        clock.WaitForPause();
        var thread = SessionTimeTracker.Tracker!.Thread!;
        // Moves the clock without letting a pass run. The end time of 10:00:30 can then come from
        // nowhere but Quit, while the elapsed time stays at 1 second.
        clock.Advance(TimeSpan.FromSeconds(30));
        SessionTimeTracker.Quit();
        Assert.False(thread.IsAlive);
        var file = ReadFile(world);
        Assert.Equal("2026-03-10T10:00:30.0000000+09:00", Text(file, "lastSessionEndTime"));
        Assert.Equal("00:00:01", Text(file, "elapsedTime"));
        // Neither call may start the count again or add to it once the tracker has quit.
        SessionTimeTracker.Resume();
        SessionTimeTracker.Quit();
        Assert.Equal("00:00:01", Text(ReadFile(world), "totalPlayTime"));
    }

    [Fact]
    public void TheCountersFailBeforeTheTrackerExists()
    {
        using var world = new TestWorld();
        var e = Assert.Throws<InvalidOperationException>(() => SessionTimeTracker.GetSessionCount());
        Assert.Equal("SessionTimeTracker instance has not been initialized.", e.Message);
        Assert.Throws<InvalidOperationException>(() => SessionTimeTracker.GetUserTotalPlayTimeSeconds());
        // Unlike the counters, these two do nothing when there is no tracker, and they create no
        // file.
        SessionTimeTracker.Pause();
        SessionTimeTracker.Quit();
        Assert.False(File.Exists(Path.Combine(world.DataPath, SessionFileManager.FileName)));
    }

    [Fact]
    public void AnOlderRecordWithoutTheUserTotalStartsItAtZeroAndAnUnreadableDurationCountsFromZero()
    {
        using var world = new TestWorld();
        // This record has no userTotalPlayTime, and "soon" is no duration; both count from zero,
        // so they read 1 second after the first pass. The readable values go on: the count rises
        // from 4 to 5, since currentDate is already today, and the total gains one second.
        File.WriteAllText(Path.Combine(world.DataPath, SessionFileManager.FileName), """
            {
              "sessionStartTime": "2026-03-09T08:00:00.0000000+09:00",
              "elapsedTime": "00:10:00",
              "sessionCount": 4,
              "sessionId": "0f8fad5b-d9cb-469f-a165-70867728950e",
              "todayPlayTime": "soon",
              "totalPlayTime": "1.01:01:01",
              "currentDate": "2026-03-10",
              "lastSessionEndTime": "2026-03-09T08:10:00.0000000+09:00"
            }
            """);
        var clock = new ManualTelemetryClock(Morning, stepped: true);
        SessionTimeTracker.Initialize();
        clock.WaitForPause();
        var file = ReadFile(world);
        Assert.Equal(5, Count(file));
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", Text(file, "sessionId"));
        AssertTimes(file, "00:00:01", "00:00:01", "1.01:01:02", "00:00:01");
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndANewRecordStarts()
    {
        using var world = new TestWorld();
        string path = Path.Combine(world.DataPath, SessionFileManager.FileName);
        // Cut off inside a member's name, so it cannot be parsed, although the total before the
        // break looks whole.
        File.WriteAllText(path, "{\"totalPlayTime\": \"40.00:00:00\", \"sessionCo");
        var clock = new ManualTelemetryClock(Morning, stepped: true);
        SessionTimeTracker.Initialize();
        clock.WaitForPause();
        Assert.Contains(world.Warnings, m => m.StartsWith("Failed to load session data: ", StringComparison.Ordinal));
        Assert.Equal("{\"totalPlayTime\": \"40.00:00:00\", \"sessionCo", File.ReadAllText(path + ".unreadable"));
        // The 40 days are not rescued from the damaged text; they survive in the copy set aside.
        Assert.Equal("00:00:01", Text(ReadFile(world), "totalPlayTime"));
    }

    [Fact]
    public void AFailedWriteKeepsTheLastGoodFileAndTheCountsAndTheNextTickWritesAgain()
    {
        using var world = new TestWorld();
        string temp = Path.Combine(world.DataPath, SessionFileManager.FileName + ".tmp");
        var clock = new ManualTelemetryClock(Morning, stepped: true);
        SessionTimeTracker.Initialize();
        clock.WaitForPause();
        Directory.CreateDirectory(temp); // the temporary file cannot be made
        clock.Tick();
        clock.Tick();
        // A warning, once however many ticks fail.
        Assert.Single(world.Warnings, m => m.StartsWith("Failed to save session data: ", StringComparison.Ordinal));
        Assert.Equal("00:00:01", Text(ReadFile(world), "totalPlayTime"));
        // Counting goes on in memory while the file stands still: 1 second saved and 2 from the
        // failed ticks make 3.
        Assert.Equal(3, SessionTimeTracker.GetTotalPlayTimeSeconds());
        Directory.Delete(temp);
        clock.Tick();
        // The next good write carries the missed seconds as well, so the file goes from 1 to 4.
        Assert.Equal("00:00:04", Text(ReadFile(world), "totalPlayTime"));
    }

    /// <summary>An edited file with the largest values there are: the counts stay at the top, the tick lives on, and it is said once.</summary>
    [Theory]
    [InlineData("10675199.02:48:05.4775807", 3, "10675199.02:48:05.4775807", 4)]
    [InlineData("1.00:00:00", 2147483647, "1.00:00:03", 2147483647)]
    public void ExtremeCountsSaturateInsteadOfThrowingOnTheTicksThread(string total, int sessions, string totalAfter, int sessionsAfter)
    {
        using var world = new TestWorld();
        // The doubled dollar sign makes {{ }} the placeholders, so the JSON's single braces stay
        // as they are. Starting the tracker counts a session even though the last one ended a
        // minute ago: 3 becomes 4, while the largest int stays where it is.
        File.WriteAllText(Path.Combine(world.DataPath, SessionFileManager.FileName), $$"""
            {
              "sessionStartTime": "2026-03-10T09:58:00.0000000+09:00",
              "elapsedTime": "00:01:00",
              "sessionCount": {{sessions}},
              "sessionId": "0f8fad5b-d9cb-469f-a165-70867728950e",
              "todayPlayTime": "00:01:00",
              "totalPlayTime": "{{total}}",
              "userTotalPlayTime": "{{total}}",
              "currentDate": "2026-03-10",
              "lastSessionEndTime": "2026-03-10T09:59:00.0000000+09:00"
            }
            """);
        var clock = new ManualTelemetryClock(Morning, stepped: true);
        SessionTimeTracker.Initialize();
        clock.WaitForPause();
        // With the first pass these ticks make three, so one day becomes 1.00:00:03, while the
        // largest TimeSpan does not move.
        clock.Tick();
        clock.Tick();
        var file = ReadFile(world);
        Assert.Equal(totalAfter, Text(file, "totalPlayTime"));
        Assert.Equal(sessionsAfter, Count(file));
        // An overflow exception on this thread would have ended the count, so the thread must
        // still be alive.
        Assert.True(SessionTimeTracker.Tracker!.Thread!.IsAlive);
        Assert.Single(world.Warnings, m => m.Contains("the largest it can count", StringComparison.Ordinal));
    }

    [Fact]
    public void DisposingTheWorldEndsTheTickWithoutAQuitAndTheNextWorldStartsFresh()
    {
        Thread thread;
        ManualTelemetryClock clock;
        using (var world = new TestWorld())
        {
            clock = new ManualTelemetryClock(Morning, stepped: true);
            SessionTimeTracker.Initialize();
            clock.WaitForPause();
            thread = SessionTimeTracker.Tracker!.Thread!;
        }
        Assert.False(thread.IsAlive);
        // The thread was in its pause, and disposal cancelled that pause instead of letting it run
        // out.
        Assert.Equal(1, clock.Cancelled);
        using var next = new TestWorld();
        // The static tracker is cleared with its world, so the counters fail again until the next
        // Initialize.
        Assert.Null(SessionTimeTracker.Tracker);
        Assert.Throws<InvalidOperationException>(() => SessionTimeTracker.GetSessionCount());
    }
}

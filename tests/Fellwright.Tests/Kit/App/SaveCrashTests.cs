/*
 * Runs the bench program's save-stress mode as a child process, kills it at a random moment and
 * reads back the store it left, six times on one data folder. RunAndKill returns the last save
 * number the child printed, and the test opens the same folder in a TestWorld to check both
 * databases against it. Each round continues from the store the round before left behind.
 */
using System.Diagnostics;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using SaveSystem.Internal;

namespace Fellwright.Tests.Game.App;

/// <summary>Kills a saving process at random moments; every restart must read the last completed save whole.</summary>
public class SaveCrashTests
{
    [Fact]
    public void KilledMidSaveTheStoreHoldsTheLastCompletedSaveWhole()
    {
        string benchDll = Path.Combine(AppContext.BaseDirectory, "Fellwright.Bench.dll");
        Assert.True(File.Exists(benchDll), "bench assembly next to the tests: " + benchDll);
        string data = TestWorld.NewDataPath();
        // The fixed seed repeats the same delays, 150 to 549 ms, on every run; where the kill
        // lands still depends on process timing.
        var random = new Random(20261226);
        long lastSeen = 0;
        try
        {
            for (int round = 0; round < 6; round++)
            {
                long reported = RunAndKill(benchDll, data, TimeSpan.FromMilliseconds(150 + random.Next(400)));
                using var world = new TestWorld(dataPath: data);
                string level = PlayerPrefs.GetString(InternalSaveHandler.GetDatabasePath("Level_1"));
                string global = PlayerPrefs.GetString(InternalSaveHandler.GetDatabasePath("Global"));
                var levelDoc = JsonModel.ParseObject(level);
                var globalDoc = JsonModel.ParseObject(global);
                Assert.Equal(10, levelDoc.Count);
                Assert.Equal(10, globalDoc.Count);
                long savedTicks = (long)levelDoc["owner_1"]!["Ticks"]!;
                // Both databases come from the same save, and it is at least the last one reported done.
                Assert.Equal(savedTicks, (long)globalDoc["owner_0"]!["Ticks"]!);
                // The child can die after finishing a save but before its line is read, so the
                // store may be one ahead: a reported 41 allows 41 or 42.
                Assert.InRange(savedTicks, reported, reported + 1);
                Assert.True(savedTicks > lastSeen, "each run goes on from the save the last one left");
                lastSeen = savedTicks;
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Starts the stress saver, kills it (SIGKILL) after a while, returns the last save it reported done.</summary>
    private static long RunAndKill(string benchDll, string data, TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(benchDll);
        start.ArgumentList.Add("save-stress");
        start.ArgumentList.Add(data);
        using var process = Process.Start(start)!;
        long last = 0;
        // Reading on a task keeps the output pipe drained while this thread waits and kills. The
        // loop ends when the child's death closes the pipe.
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal)) Interlocked.Exchange(ref last, long.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture));
            }
        });
        // The random delay starts only after the first reported save, so start-up time does not
        // eat into it. A child that exits early or stays silent for 30 seconds ends the wait.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Interlocked.Read(ref last) == 0 && DateTime.UtcNow < deadline && !process.HasExited) Thread.Sleep(10);
        Thread.Sleep(after);
        process.Kill();
        process.WaitForExit();
        // Lines printed just before the kill may still be in the pipe; the reader gets up to five
        // seconds to take them in.
        reader.Wait(TimeSpan.FromSeconds(5));
        Assert.True(Interlocked.Read(ref last) > 0, "the saver never reported a save");
        return Interlocked.Read(ref last);
    }
}

/*
 * Breaks the log on purpose, with a failing stream, a path that cannot be opened and a handler
 * that throws, and checks that logging calls still return and that the problem is reported on the
 * console. Console output is caught by swapping the process-wide writers for the length of an
 * action and putting them back in a finally block. Most tests create a TestWorld or EngineHost
 * first and then adjust the static Log, so the order matters: making a world also sets the log's
 * state.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>The log never throws into whoever logs: full disks, unopenable files, throwing handlers.</summary>
public class LogFaultTests
{
    /// <summary>A disk that fills up after the first few lines.</summary>
    private sealed class FullDiskStream : MemoryStream
    {
        /// <summary>
        /// Counts attempts, failed ones included, so a test can tell whether the log keeps trying a
        /// broken file.
        /// </summary>
        public int Writes;

        /// <summary>
        /// Both write overloads and Flush fail from the very first call, so the failure shows
        /// whichever one the log uses and whether or not it buffers.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Fail();
        public override void Write(ReadOnlySpan<byte> buffer) => Fail();
        public override void Flush() => Fail();

        private void Fail()
        {
            Writes++;
            throw new IOException("No space left on device");
        }
    }

    private static string CaptureConsoleError(Action action)
    {
        // The previous writer is restored even if the action throws, for example on a failed
        // assertion inside it; otherwise later output would go to the captured writer.
        var original = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            action();
        }
        finally
        {
            Console.SetError(original);
        }
        return captured.ToString();
    }

    [Fact]
    public void AFullDiskIsReportedOnceAndNeitherTheCallerNorTheResetSeesAnException()
    {
        using var world = new TestWorld();
        var stream = new FullDiskStream();
        var seen = new List<string>();
        Log.MessageReceived += (m, _, _) => seen.Add(m);
        string console = CaptureConsoleError(() =>
        {
            Log.OpenStream(stream);
            for (int i = 0; i < 5; i++) Log.Info("line " + i);
            world.Step();
            EngineStatics.ResetAll(); // disposing the broken file must not throw either
        });

        // Exactly the five lines reach the handler: the file's failure costs no message, and its
        // report goes to the console without being sent to handlers as a sixth.
        Assert.Equal(5, seen.Count);
        Assert.Equal(1, CountOf(console, "can no longer be written"));
        // The broken file is dropped at the first failure (its dispose may try once more), not tried per line.
        Assert.InRange(stream.Writes, 1, 2);
    }

    /// <summary>Kept open after a full disk: the next error after a while opens the file again (appending) and lands in it.</summary>
    [Fact]
    public void AfterAFullDiskTheNextErrorOpensTheFileAgain()
    {
        using var world = new TestWorld();
        world.ExpectErrors("after the disk had room again");
        var reopened = new MemoryStream();
        int opens = 0;
        string console = CaptureConsoleError(() =>
        {
            // The second argument supplies a new stream when the log tries again; counting its
            // calls shows when a retry happens.
            Log.OpenStream(new FullDiskStream(), () =>
            {
                opens++;
                return reopened;
            });
            // With no waiting time, what holds back a retry in the next lines is the message's
            // level and not the clock.
            Log.ReopenAfter = TimeSpan.Zero;
            Log.Info("lost to the full disk");
            Log.Info("not an error: no retry");
            // Two info lines have passed, the first lost to the failure, and neither caused a
            // reopen.
            Assert.Equal(0, opens);
            Log.Error("after the disk had room again");
            Log.Info("and the lines after it");
        });
        Assert.Equal(1, opens);
        Assert.Equal(1, CountOf(console, "can no longer be written"));
        // ToArray works on a MemoryStream even after it has been closed, so the text can be read
        // whatever the log did with the stream.
        string text = System.Text.Encoding.UTF8.GetString(reopened.ToArray());
        Assert.Contains("[warning] the log file is written again", text, StringComparison.Ordinal);
        Assert.Contains("[error] after the disk had room again", text, StringComparison.Ordinal);
        Assert.Contains("and the lines after it", text, StringComparison.Ordinal);
        // Lines logged while the file was down are not written later; the new file starts with the
        // reopening notice and the error that caused it.
        Assert.DoesNotContain("not an error", text, StringComparison.Ordinal);
    }

    public static TheoryData<string> UnopenableLogs => new() { "a directory", "a file held by another process" };

    [Theory]
    [MemberData(nameof(UnopenableLogs))]
    public void ALogFileThatCannotBeOpenedLeavesTheGameRunning(string kind)
    {
        string data = TestWorld.NewDataPath();
        Directory.CreateDirectory(data);
        string path = Path.Combine(data, "player.log");
        try
        {
            if (kind == "a directory") Directory.CreateDirectory(path);
            else
            {
                File.WriteAllText(path, "old");
                // Held exclusively: unopenable even for an administrator, whom mode bits do not stop.
            }
            // A using declaration accepts null, so the directory case simply holds nothing. The
            // holder is released when the try block ends, before the finally block deletes the
            // directory, which could fail on a file still held open.
            using var holder = kind == "a directory" ? null : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            string console = CaptureConsoleError(() =>
            {
                using var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = true });
                // Set after the host exists, because creating a host turns console output on
                // again. The report about the file is made while the host is being built and is
                // expected on the error writer.
                Log.WriteToConsole = false;
                Log.Info("still logging");
                host.Step(TestWorld.Frame);
            });
            Assert.Contains("log file unavailable", console, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void AThrowingHandlerCostsNeitherTheCallerNorTheOtherHandlers()
    {
        using var world = new TestWorld();
        var seen = new List<string>();
        // Subscribed first, so the recording handler is reached only if the log goes on past the
        // exception.
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("broken handler");
        Log.MessageReceived += (m, _, _) => seen.Add(m);
        string console = CaptureConsoleError(() =>
        {
            Log.Info("one");
            Log.Info("two");
        });
        Assert.Equal(new[] { "one", "two" }, seen);
        // Two messages made the handler throw twice, but it is reported once, which keeps a broken
        // handler from flooding the console.
        Assert.Equal(1, CountOf(console, "a log handler threw"));
    }

    private static int CountOf(string text, string part)
    {
        int count = 0;
        // The search resumes one character after each hit, so overlapping matches count: "aa" is
        // found twice in "aaa".
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) count++;
        return count;
    }

    [Fact]
    public void AFreshWorldWritesToTheConsoleAgainAfterOneThatTurnedItOff()
    {
        using (new TestWorld())
        {
            // Makes sure the first world really left console output off; without that the rest
            // would prove nothing.
            Assert.False(Log.WriteToConsole);
        }
        string data = TestWorld.NewDataPath();
        try
        {
            var original = Console.Out;
            var captured = new StringWriter();
            Console.SetOut(captured);
            try
            {
                using var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false });
                Log.Info("heard on the console");
            }
            finally
            {
                Console.SetOut(original);
            }
            Assert.Contains("heard on the console", captured.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}

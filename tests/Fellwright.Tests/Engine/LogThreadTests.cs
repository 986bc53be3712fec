using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class LogThreadTests
{
    /// <summary>
    /// The guard against a handler logging into itself is per thread: a message another thread logs
    /// meanwhile (the analytics and uploader threads do) still reaches the handlers.
    /// </summary>
    [Fact]
    public void AMessageFromAnotherThreadWhileAHandlerRunsIsStillDelivered()
    {
        using var world = new TestWorld();
        var seen = new List<string>();
        var gate = new object();
        Log.MessageReceived += (message, _, _) =>
        {
            lock (gate) seen.Add(message);
            if (message != "main") return;
            var other = new Thread(() => Log.Info("worker"));
            other.Start();
            other.Join();
            Log.Info("nested on main");
        };
        Log.Info("main");
        lock (gate) Assert.Equal(new[] { "main", "worker" }, seen);
    }
}

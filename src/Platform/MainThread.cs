using System.Collections.Concurrent;
using Fellwright.Engine;

namespace Fellwright.Platform;

/// <summary>
/// Hands work to the main thread: SDK stand-ins answer "later" through it (the next frame, as the
/// real services answer after a round trip), and any thread may post. Actions run at the start of
/// the next frame, before the components' Update. Costs one emptiness check a frame when idle.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    static MainThread() => EngineStatics.RegisterReset(() => Queue.Clear());

    /// <summary>Queues an action for the next frame; safe from any thread.</summary>
    public static void Post(Action action) => Queue.Enqueue(action);

    /// <summary>
    /// Makes sure the pump runs. The pump is an engine system, which only the main thread may
    /// create, so main-thread entry points call this before anything can post.
    /// </summary>
    public static void EnsurePump() => EngineHost.Current?.GetSystem<Pump>();

    /// <summary>Actions waiting for the next frame.</summary>
    public static int PendingCount => Queue.Count;

    /// <summary>Runs everything queued so far (also what those actions queue runs next frame).</summary>
    internal static void Drain()
    {
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal sealed class Pump : EngineSystem
    {
        // After input and the event system, so a posted callback sees this frame's pointer.
        public override int Order => -1_000;

        protected internal override void EarlyUpdate()
        {
            if (!Queue.IsEmpty) Drain();
        }
    }
}

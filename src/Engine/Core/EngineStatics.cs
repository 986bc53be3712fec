namespace Fellwright.Engine;

/// <summary>
/// Every process-wide static of the engine and the game registers its reset here (usually from a
/// static constructor), so a fresh world starts from the same state as a fresh process.
/// </summary>
public static class EngineStatics
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void RegisterReset(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in registration order.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}

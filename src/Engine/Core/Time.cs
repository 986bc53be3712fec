namespace Fellwright.Engine;

/// <summary>
/// Frame time. Scaled time stands still at time scale 0; unscaled and real time do not.
/// Elapsed times are doubles so long sessions keep their precision.
/// </summary>
public static class Time
{
    internal static float DeltaTimeValue;
    internal static float UnscaledDeltaTimeValue;
    internal static double ElapsedValue;
    internal static double UnscaledElapsedValue;
    internal static double FixedElapsedValue;
    internal static Func<double>? RealClock;
    internal static double RealOffset;
    internal static int FrameCountValue;
    internal static bool InFixedStepValue;
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;

    static Time() => EngineStatics.RegisterReset(Reset);

    /// <summary>Scaled seconds of this frame (of this fixed step inside FixedUpdate).</summary>
    /// <remarks>A fixed step already is scaled time: the time scale sets how many of them run, not their length.</remarks>
    public static float DeltaTime => InFixedStepValue ? _fixedDeltaTime : DeltaTimeValue;

    public static float UnscaledDeltaTime => UnscaledDeltaTimeValue;

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>A frame's scaled delta never exceeds this (a long hitch does not teleport the game).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds since start-up.</summary>
    public static double ElapsedTime => InFixedStepValue ? FixedElapsedValue : ElapsedValue;

    /// <summary>Scaled seconds since start-up as a float, for game rules that compare short spans.</summary>
    public static float ElapsedTimeF => (float)ElapsedTime;

    public static double UnscaledTime => UnscaledElapsedValue;

    /// <summary>Seconds since start-up from the wall clock (the frame clock in deterministic runs).</summary>
    public static double RealtimeSinceStartup => RealClock is { } clock ? clock() - RealOffset : UnscaledElapsedValue;

    public static double FixedTime => FixedElapsedValue;

    public static int FrameCount => FrameCountValue;

    public static bool InFixedTimeStep => InFixedStepValue;

    /// <summary>Frames per second the loop aims at; -1 leaves it to the display.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0 or 1: wait for the display's refresh.</summary>
    public static int VSyncCount { get; set; }

    private static void Reset()
    {
        DeltaTimeValue = 0f;
        UnscaledDeltaTimeValue = 0f;
        ElapsedValue = 0;
        UnscaledElapsedValue = 0;
        FixedElapsedValue = 0;
        RealClock = null;
        RealOffset = 0;
        FrameCountValue = 0;
        InFixedStepValue = false;
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        TargetFrameRate = -1;
        VSyncCount = 0;
    }
}

using System.Diagnostics;

namespace Engine;

/// <summary>The source of real time, injectable so that tests step it by hand.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) { if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds)); Now += seconds; }
}

/// <summary>Game time (scaled), frame time, real time, the frame counter and the physics step.</summary>
public static class GameTime
{
    static float timeScale = 1f;

    /// <summary>Game time in seconds since start: the sum of scaled frame times.</summary>
    public static float Time => (float)TimeAsDouble;
    internal static double TimeAsDouble { get; set; }

    /// <summary>Scaled duration of the current frame; inside a physics step, the physics step.</summary>
    public static float DeltaTime => InPhysicsStep ? FixedStep : FrameDelta;
    internal static float FrameDelta { get; set; }

    /// <summary>Unscaled duration of the current frame in seconds.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Unscaled time since start in seconds, advanced once per frame.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Real time since the engine started, read from the clock at the moment of the call.</summary>
    public static float RealTimeSinceStart => (float)RealTimeAsDouble;
    internal static double RealTimeAsDouble => GameLoop.ClockNow - GameLoop.StartTime;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    /// <summary>Frames completed since start; 0 during the first frame.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Duration of one physics step in game seconds.</summary>
    public static float FixedStep { get; set; } = 0.02f;

    /// <summary>Game time at the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Largest game time one frame may advance, so a long stall does not run a flood of physics steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static bool InPhysicsStep { get; internal set; }

    internal static void Reset()
    {
        timeScale = 1f;
        TimeAsDouble = 0; FrameDelta = 0; UnscaledDeltaTime = 0; UnscaledTime = 0;
        FrameCount = 0; FixedStep = 0.02f; FixedTime = 0; MaximumDeltaTime = 1f / 3f; InPhysicsStep = false;
    }
}

namespace Updraft.Engine.Core;

/// <summary>Clocks of the frame loop. Game time is scaled; real time is not.</summary>
public static class Time
{
    /// <summary>Duration of the last frame in game seconds (scaled by <see cref="TimeScale"/>).</summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time at the start of this frame.</summary>
    public static float GameTime { get; private set; }
    /// <summary>Seconds since start-up, unaffected by the time scale.</summary>
    public static float RealtimeSinceStartup { get; private set; }
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Frames per second the host aims for; -1 is the platform's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public static int FrameCount { get; private set; }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = GameTime = RealtimeSinceStartup = 0;
        TimeScale = 1f;
        TargetFrameRate = -1;
        FrameCount = 0;
    }

    internal static void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        GameTime += DeltaTime;
        RealtimeSinceStartup += realDelta;
        FrameCount++;
    }
}

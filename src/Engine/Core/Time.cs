namespace Korvelin.Engine;

/// <summary>The engine's time of the current frame, all read from one <see cref="IClock"/>.</summary>
public sealed class TimeState
{
    private readonly IClock clock;
    private readonly double startReal;
    private double lastReal;
    private float timeScale = 1f;

    internal TimeState(IClock clock)
    {
        this.clock = clock;
        startReal = lastReal = clock.RealSeconds;
    }

    public IClock Clock => clock;

    /// <summary>Game seconds of the last frame (real delta × time scale, capped at <see cref="MaxDeltaTime"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start; stands still at time scale 0.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the engine started, as of this frame.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds since start, read from the clock now rather than at the frame's start.</summary>
    public double RealTimeNow => clock.RealSeconds - startReal;

    public long FrameCount { get; private set; }

    public double SceneLoadedGameTime { get; private set; }
    public double SceneLoadedRealTime { get; private set; }

    /// <summary>Game seconds since the current scene was loaded.</summary>
    public double SinceSceneLoad => GameTime - SceneLoadedGameTime;

    /// <summary>Real seconds since the current scene was loaded.</summary>
    public double RealSinceSceneLoad => RealTime - SceneLoadedRealTime;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames per second the window aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>A frame's game delta never exceeds this, so a stall does not make everything jump.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    public DateTime UtcNow => clock.UtcNow;
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, clock.LocalZone);
    public TimeZoneInfo LocalZone => clock.LocalZone;

    /// <summary>Real seconds in which <paramref name="gameSeconds"/> of game time pass at the current
    /// time scale (none when it is negative; infinity while time stands still).</summary>
    public double RealSecondsFor(double gameSeconds) =>
        gameSeconds <= 0 ? 0 : timeScale > 0 ? gameSeconds / timeScale : double.PositiveInfinity;

    internal void BeginFrame()
    {
        double now = clock.RealSeconds;
        double real = Math.Max(0, now - lastReal);
        lastReal = now;
        FrameCount++;
        UnscaledDeltaTime = (float)real;
        RealTime = now - startReal;
        DeltaTime = (float)Math.Min(real, MaxDeltaTime) * timeScale;
        GameTime += DeltaTime;
    }

    internal void MarkSceneLoaded()
    {
        SceneLoadedGameTime = GameTime;
        SceneLoadedRealTime = RealTime;
    }
}

/// <summary>The current engine's time, for game code.</summary>
public static class Time
{
    private static TimeState S => GameEngine.Current.Time;

    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static double GameTime => S.GameTime;
    public static double RealTime => S.RealTime;
    public static double RealTimeNow => S.RealTimeNow;
    public static long FrameCount => S.FrameCount;
    public static double SinceSceneLoad => S.SinceSceneLoad;
    public static double RealSinceSceneLoad => S.RealSinceSceneLoad;
    public static DateTime UtcNow => S.UtcNow;
    public static DateTime LocalNow => S.LocalNow;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }
}

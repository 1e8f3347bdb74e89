namespace Engine;

/// <summary>Game time of the running world: the same value throughout a frame.</summary>
public static class Time
{
    /// <summary>Scaled duration of the current frame in seconds (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Unscaled duration of the current frame in seconds.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>A smoothed frame duration, scaled.</summary>
    public static float smoothDeltaTime { get; internal set; }

    /// <summary>Game time in seconds since the world started.</summary>
    public static float time => (float)timeAsDouble;

    /// <summary>Game time in double precision.</summary>
    public static double timeAsDouble { get; internal set; }

    /// <summary>Unscaled time since the world started.</summary>
    public static float unscaledTime { get; internal set; }

    /// <summary>Game time at the current fixed step.</summary>
    public static float fixedTime { get; internal set; }

    /// <summary>The physics step (0.02 s).</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame that game time accepts (1/3 s); longer frames are slowed down.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Speed of game time; 0 stops it.</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale cannot be negative.");
    }

    /// <summary>Frames begun since the world started.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>True while FixedUpdate and the physics step run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    private static float s_timeScale = 1f;

    internal static void Reset()
    {
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        smoothDeltaTime = 0f;
        timeAsDouble = 0d;
        unscaledTime = 0f;
        fixedTime = 0f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        s_timeScale = 1f;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}

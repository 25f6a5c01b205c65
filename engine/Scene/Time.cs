/*
 * Keeps the frame clock as static state: engine code writes the internal fields, and the public
 * properties expose them to callers. Totals are held in double and narrowed to float only on
 * reading, so small frame steps are not lost as a total grows.
 */
namespace Engine;

/// <summary>Frame time, advanced by the runtime once per frame.</summary>
[ScriptExport]
public static class Time
{
    internal static double timeD, unscaledTimeD, realtimeD, fixedTimeD;
    internal static float delta, unscaledDelta;
    internal static int frames;
    private static float scale = 1f;

    public static float deltaTime => delta;
    public static float unscaledDeltaTime => unscaledDelta;
    public static float smoothDeltaTime => delta;
    public static float time => (float)timeD;
    public static double timeAsDouble => timeD;
    public static float unscaledTime => (float)unscaledTimeD;
    public static double unscaledTimeAsDouble => unscaledTimeD;
    public static float realtimeSinceStartup => (float)realtimeD;
    /// <summary>
    /// Subtracts in double before narrowing. With `timeD` 42.5 and a level loaded at 40, the result
    /// is 2.5.
    /// </summary>
    public static float timeSinceLevelLoad => (float)(timeD - levelLoadTime);
    public static float fixedTime => (float)fixedTimeD;
    public static int frameCount => frames;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float maximumDeltaTime { get; set; } = 10f;
    internal static double levelLoadTime;

    public static float timeScale
    {
        get => scale;
        // Negative values become 0, so the scale cannot ask for time to run backwards.
        set => scale = value < 0f ? 0f : value;
    }

    internal static void Reset()
    {
        timeD = unscaledTimeD = realtimeD = fixedTimeD = levelLoadTime = 0;
        delta = unscaledDelta = 0;
        frames = 0;
        scale = 1f;
        fixedDeltaTime = 0.02f;
    }
}

namespace Haulpad.Engine;

/// <summary>The clock of one runtime. All values in seconds.</summary>
public sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float Time;
    public float UnscaledTime;
    /// <summary>Scaled and unscaled time in double precision, which the scheduler counts on over long sessions.</summary>
    public double TimeD, UnscaledTimeD;
    public float FixedTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public int FrameCount;
    /// <summary>Longest scaled time one frame may feed into fixed steps, so a stall cannot spiral.</summary>
    public float MaximumDeltaTime = 0.25f;
    internal bool InFixedStep;
    internal float Accumulator;
    /// <summary>How far the last frame got between two fixed steps (0..1), for smooth drawing.</summary>
    public float FixedStepAlpha;
}

/// <summary>Game time as game code reads it. Scaled unless the name says otherwise.</summary>
public static class Time
{
    private static TimeState C => Runtime.Current.Clock;

    /// <summary>Scaled frame time; inside FixedUpdate it is the fixed step.</summary>
    public static float deltaTime => C.InFixedStep ? C.FixedDeltaTime * C.TimeScale : C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float time => C.InFixedStep ? C.FixedTime : C.Time;
    public static float unscaledTime => C.UnscaledTime;
    public static float realtimeSinceStartup => C.UnscaledTime;
    public static float fixedTime => C.FixedTime;
    public static float fixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = Math.Clamp(value, 0.001f, 0.2f); }
    public static int frameCount => C.FrameCount;

    public static float timeScale
    {
        get => C.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            C.TimeScale = value;
        }
    }
}

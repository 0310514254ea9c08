namespace Glintwork.Platform;

/// <summary>Engine time of one engine.</summary>
public sealed class TimeState
{
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds of engine time since start, advanced at the start of every frame.</summary>
    public float Now { get; internal set; }
    public double NowPrecise { get; internal set; }
    public int FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Wall-clock seconds since start, ignoring the time scale.</summary>
    public float Realtime { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
}

/// <summary>Static view of the current engine's time.</summary>
public static class Time
{
    static TimeState T => Engine.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float Now => T.Now;
    public static int FrameCount => T.FrameCount;
    public static float Realtime => T.Realtime;
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}

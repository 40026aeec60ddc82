namespace Coreguard.Engine.Core;

/// <summary>
/// The clock behaviours read. Inside a physics step <see cref="DeltaTime"/> is the fixed step;
/// elsewhere it is the scaled frame time. Pausing is <see cref="TimeScale"/> = 0.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// At most this many physics steps run in one frame; the rest of a long stall is dropped so a
    /// slow frame cannot snowball into ever slower frames.
    /// </summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private float timeScale = 1f;

    /// <summary>
    /// A frame length rounded to whole microseconds. Hosts whose frames vary hand the world these,
    /// so a recording can store each length as a small whole number and give back the very same float.
    /// </summary>
    public static float WholeMicroseconds(float seconds) => FromMicroseconds(ToMicroseconds(seconds));

    public static int ToMicroseconds(float seconds) =>
        float.IsFinite(seconds) ? (int)Math.Clamp(Math.Round(seconds * 1_000_000d), int.MinValue, int.MaxValue) : 0;

    public static float FromMicroseconds(int microseconds) => (float)(microseconds / 1_000_000d);
    private float frameDelta;

    public float DeltaTime => InPhysicsStep ? FixedStep : frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world began (the start of this frame's step, as the behaviours see it).</summary>
    public float Time => (float)ScaledTime;

    public float UnscaledTime => (float)RealTime;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public int TargetFrameRate { get; set; } = 60;

    public int VSyncCount { get; set; } = 1;

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal double ScaledTime { get; private set; }

    internal double RealTime { get; private set; }

    internal double Accumulator { get; set; }

    /// <summary>
    /// Counts frames from their beginning (FrameCount counts them at their end), so "the frame a
    /// routine started in" is right both inside a frame and between frames.
    /// </summary>
    internal int FrameSerial { get; private set; }

    /// <summary>Everything the clock carries from frame to frame, so a run can be continued elsewhere exactly.</summary>
    public ClockState Capture() => new(ScaledTime, RealTime, Accumulator, timeScale, FrameCount, FrameSerial, TargetFrameRate, VSyncCount);

    /// <summary>Puts the clock where <see cref="Capture"/> found it (between frames only).</summary>
    public void Restore(in ClockState state)
    {
        ScaledTime = state.ScaledTime;
        RealTime = state.RealTime;
        Accumulator = state.Accumulator;
        TimeScale = state.TimeScale;
        FrameCount = state.FrameCount;
        FrameSerial = state.FrameSerial;
        TargetFrameRate = state.TargetFrameRate;
        VSyncCount = state.VSyncCount;
        frameDelta = 0f;
        UnscaledDeltaTime = 0f;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameSerial++;
        UnscaledDeltaTime = unscaledDelta;
        frameDelta = unscaledDelta * timeScale;
        ScaledTime += frameDelta;
        RealTime += unscaledDelta;
    }

    internal void EndFrame() => FrameCount++;

    internal float ScaledFrameDelta => frameDelta;
}

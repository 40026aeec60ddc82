namespace Coreguard.Engine.Core;

/// <summary>The clock between two frames (see <see cref="GameTime.Capture"/>).</summary>
public readonly record struct ClockState(
    double ScaledTime,
    double RealTime,
    double Accumulator,
    float TimeScale,
    int FrameCount,
    int FrameSerial,
    int TargetFrameRate,
    int VSyncCount);

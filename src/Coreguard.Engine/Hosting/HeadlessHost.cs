using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Hosting;

/// <summary>
/// Runs a world with no window and no audio device, a fixed frame time, as fast as the machine
/// allows. Input comes from a script: tests and the bot hold, tap and press through it exactly as
/// a player's device would report them.
/// </summary>
public sealed class HeadlessHost
{
    private InputSnapshot input;
    private IAsyncOperation? lastWaited;

    public HeadlessHost(IReadOnlyList<ISceneBuilder> scenes, WorldServices? services = null, int fps = 60)
    {
        Log = services?.Log as CaptureLog;
        services ??= new WorldServices(Log = new CaptureLog(), new MemorySettingsStore(), new SeededRandom(1), 1);
        World = new World(services, scenes);
        Fps = fps;
        input = new InputSnapshot { ScreenWidth = 1920, ScreenHeight = 1080, HasFocus = true };
    }

    public World World { get; }

    /// <summary>The capture log when the host made its own services (or was given one).</summary>
    public CaptureLog? Log { get; }

    public int Fps
    {
        get => (int)MathF.Round(1f / FrameTime);
        set => FrameTime = 1f / Math.Clamp(value, 1, 10_000);
    }

    public float FrameTime { get; private set; }

    /// <summary>Called before each frame with the frame number; the bot plays through it.</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }

    /// <summary>Changes the scripted input of every frame, after <see cref="BeforeFrame"/>; a bot plays through it.</summary>
    public InputHook? InputHook { get; set; }

    public int FramesRun { get; private set; }

    public InputSnapshot InputState => input;

    public void LoadScene(int index) => World.LoadSceneNow(index);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(this);
            InputHook?.Invoke(ref input);
            World.Input.Submit(input);
            World.Frame(FrameTime);
            FramesRun++;
        }
    }

    /// <summary>
    /// Waits in real time, at most <paramref name="limit"/>, for an operation a routine is waiting
    /// on (an HTTP request) to finish. Frames of a fixed length run far faster than the wall clock,
    /// so without this a run would outrun every answer; with it the next frame sees the real
    /// outcome. An operation is waited for once: one that outlives its wait is left to the frames.
    /// Returns whether it waited.
    /// </summary>
    public bool WaitForPendingOperation(TimeSpan limit)
    {
        var op = World.Scheduler.PendingOperation();
        if (op is null || ReferenceEquals(op, lastWaited))
        {
            return false;
        }

        lastWaited = op;
        SpinWait.SpinUntil(() => op.IsDone, limit);
        return true;
    }

    /// <summary>One frame of <paramref name="frameTime"/> seconds instead of the fixed length, as a window's uneven frames come.</summary>
    public void StepFor(float frameTime)
    {
        BeforeFrame?.Invoke(this);
        InputHook?.Invoke(ref input);
        World.Input.Submit(input);
        World.Frame(frameTime);
        FramesRun++;
    }

    public void RunSeconds(float seconds) => Step(Math.Max(0, (int)MathF.Round(seconds / FrameTime)));

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of frames ran; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Replaces the whole scripted input of the coming frames (bots build a snapshot at once).</summary>
    public void SetInput(in InputSnapshot snapshot) => input = snapshot;

    public void SetScreen(int width, int height)
    {
        input.ScreenWidth = width;
        input.ScreenHeight = height;
    }

    public void Hold(Vector2 position)
    {
        input.PointerHeld = true;
        input.PointerPosition = position;
    }

    /// <summary>Holds the left (-1) or right (+1) half of the screen, as a finger would.</summary>
    public void HoldSide(int side) =>
        Hold(new Vector2(side < 0 ? input.ScreenWidth * 0.25f : input.ScreenWidth * 0.75f, input.ScreenHeight * 0.5f));

    public void Release() => input.PointerHeld = false;

    /// <summary>Pointer down for one frame, then up for one frame.</summary>
    public void Tap(Vector2 position)
    {
        Hold(position);
        Step();
        Release();
        Step();
    }

    /// <summary>Taps the centre of the active button with this object name; false when there is none.</summary>
    public bool TapButton(string name)
    {
        var go = World.Find(name);
        if (go?.GetComponent<Button>() is null)
        {
            return false;
        }

        Tap(World.Ui.GetRect(go).Center);
        return true;
    }

    public void HoldKey(Key key) => input.SetKey(key, true);

    public void ReleaseKey(Key key) => input.SetKey(key, false);

    /// <summary>Key down for one frame, then up for one frame.</summary>
    public void PressKey(Key key)
    {
        HoldKey(key);
        Step();
        ReleaseKey(key);
        Step();
    }

    /// <summary>Holds the Left (-1) or Right (+1) arrow, which the desktop turns into a finger on that half; 0 lets go.</summary>
    public void HoldSideKey(int side) => input.HoldSideKey(side);

    /// <summary>A side arrow down for one frame, then up for one frame.</summary>
    public void PressSideKey(int side)
    {
        HoldSideKey(side);
        Step();
        HoldSideKey(0);
        Step();
    }

    public void SetFocus(bool focused) => input.HasFocus = focused;
}

using System.Diagnostics;

namespace Coreguard.Desktop;

/// <summary>The parts of one window frame, in the order the host runs them.</summary>
public enum FramePhase
{
    /// <summary>Polling the devices, display settings, hotkeys, handing the input over.</summary>
    Input,

    /// <summary>The world's own frame (behaviours, physics steps, contacts, routines, scene loads).</summary>
    Update,

    /// <summary>Preparing a new scene's text layouts and fonts after its first frame.</summary>
    Layout,

    /// <summary>Handing the frame to the renderer (sprites, glow, canvases, text).</summary>
    Draw,

    /// <summary>The audio device's requests, the overlay and screenshots.</summary>
    Audio,

    /// <summary>Sending the batch to the driver and waiting while it rasterises.</summary>
    Present,

    /// <summary>Time the pacing wait ran past the moment it meant to end.</summary>
    WaitOverrun,

    /// <summary>Showing the frame (buffer swap) and the poll that follows it.</summary>
    Swap,
}

/// <summary>Things that happened during a frame which can make it long on their own.</summary>
[Flags]
public enum FrameEvent
{
    None = 0,
    Gen0Collection = 1,
    Gen1Collection = 2,
    Gen2Collection = 4,
    FontLoad = 8,
    HaloBake = 16,
    SoundLoad = 32,
    SceneLoad = 64,
    Resize = 128,
}

/// <summary>
/// Says what a long frame was made of: the time of each <see cref="FramePhase"/> and the
/// <see cref="FrameEvent"/>s it met. Every frame over <see cref="LongMilliseconds"/> adds one to
/// the cause count of its longest phase and one to each event it met; frames over
/// <see cref="LogMilliseconds"/> are also described in one log line each (the first
/// <see cref="MaxLogLines"/> of a run). Recording a frame is a few timestamps and counter reads
/// and allocates nothing; only a logged frame builds its line.
/// </summary>
public sealed class FrameAttribution
{
    /// <summary>A frame longer than a 60 Hz refresh (with a little slack) counts as long.</summary>
    public const double LongMilliseconds = 17.0;

    /// <summary>A frame longer than this misses two refreshes and is written to the log.</summary>
    public const double LogMilliseconds = 33.0;

    /// <summary>Log lines a run writes about long frames before it only counts them.</summary>
    public const int MaxLogLines = 50;

    /// <summary>Names of the phases and events as the stats and the log line spell them.</summary>
    public static readonly string[] PhaseNames = { "input", "update", "layout", "draw", "audio", "present", "waitOverrun", "swap" };

    public static readonly string[] EventNames = { "gen0", "gen1", "gen2", "fontLoad", "haloBake", "soundLoad", "sceneLoad", "resize" };

    private static readonly int PhaseCount = PhaseNames.Length;

    private readonly long[] phaseTicks = new long[PhaseNames.Length];
    private readonly int[] phaseCauses = new int[PhaseNames.Length];
    private readonly int[] eventCauses = new int[EventNames.Length];
    private long mark;
    private FramePhase current;
    private FrameEvent events;
    private int gen0;
    private int gen1;
    private int gen2;
    private int logLines;

    /// <summary>Frames recorded as long (over <see cref="LongMilliseconds"/>).</summary>
    public int LongFrames { get; private set; }

    /// <summary>Frames recorded over <see cref="LogMilliseconds"/>.</summary>
    public int LoggedFrames { get; private set; }

    /// <summary>The events of the frame being recorded so far.</summary>
    public FrameEvent Events => events;

    /// <summary>Starts a frame at <paramref name="timestamp"/> (a <see cref="Stopwatch"/> timestamp): its first phase is <see cref="FramePhase.Input"/>.</summary>
    public void Begin(long timestamp)
    {
        Array.Clear(phaseTicks);
        events = FrameEvent.None;
        mark = timestamp;
        current = FramePhase.Input;
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
    }

    /// <summary>Ends the current phase at <paramref name="timestamp"/>; <paramref name="next"/> runs from there.</summary>
    public void Enter(FramePhase next, long timestamp)
    {
        phaseTicks[(int)current] += Math.Max(0, timestamp - mark);
        mark = timestamp;
        current = next;
    }

    /// <summary>Leaves <paramref name="ticks"/> of the current phase out of every phase: the planned part of the pacing wait is nobody's fault.</summary>
    public void Discount(long ticks) => mark += Math.Max(0, ticks);

    public void Note(FrameEvent e) => events |= e;

    /// <summary>Milliseconds of <paramref name="phase"/> in the frame being recorded (after <see cref="End"/>, in the last frame).</summary>
    public double Milliseconds(FramePhase phase) => phaseTicks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Ends the frame at <paramref name="timestamp"/>; it lasted <paramref name="frameMilliseconds"/>.
    /// Counted only when <paramref name="counted"/> (after the host's warm-up). Returns the log
    /// line to write for it, or null.
    /// </summary>
    public string? End(long timestamp, double frameMilliseconds, bool counted)
    {
        phaseTicks[(int)current] += Math.Max(0, timestamp - mark);
        mark = timestamp;
        if (GC.CollectionCount(2) != gen2)
        {
            events |= FrameEvent.Gen2Collection;
        }
        else if (GC.CollectionCount(1) != gen1)
        {
            events |= FrameEvent.Gen1Collection;
        }
        else if (GC.CollectionCount(0) != gen0)
        {
            events |= FrameEvent.Gen0Collection;
        }

        if (!counted || !(frameMilliseconds > LongMilliseconds))
        {
            return null;
        }

        LongFrames++;
        phaseCauses[(int)Longest()]++;
        for (var i = 0; i < EventNames.Length; i++)
        {
            if (((int)events & (1 << i)) != 0)
            {
                eventCauses[i]++;
            }
        }

        if (!(frameMilliseconds > LogMilliseconds))
        {
            return null;
        }

        LoggedFrames++;
        if (logLines >= MaxLogLines)
        {
            return null;
        }

        logLines++;
        return Describe(frameMilliseconds) + (logLines == MaxLogLines ? "; further long frames are only counted in the stats" : "");
    }

    /// <summary>The longest phase of the frame just recorded.</summary>
    public FramePhase Longest()
    {
        var best = 0;
        for (var i = 1; i < PhaseCount; i++)
        {
            if (phaseTicks[i] > phaseTicks[best])
            {
                best = i;
            }
        }

        return (FramePhase)best;
    }

    /// <summary>The frame just recorded in words, e.g. "Long frame: 41.2 ms, mostly present (input 0.1, ...); met: gen1".</summary>
    public string Describe(double frameMilliseconds)
    {
        var sb = new System.Text.StringBuilder(160);
        sb.Append("Long frame: ").Append(frameMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))
            .Append(" ms, mostly ").Append(PhaseNames[(int)Longest()]).Append(" (");
        for (var i = 0; i < PhaseCount; i++)
        {
            sb.Append(i == 0 ? "" : ", ").Append(PhaseNames[i]).Append(' ')
                .Append(Milliseconds((FramePhase)i).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        }

        sb.Append(')');
        var first = true;
        for (var i = 0; i < EventNames.Length; i++)
        {
            if (((int)events & (1 << i)) != 0)
            {
                sb.Append(first ? "; met: " : ", ").Append(EventNames[i]);
                first = false;
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// The cause counts of the long frames: one per long frame for its longest phase and one per
    /// event it met, only the causes seen (for the stats' <c>longFrameCauses</c>).
    /// </summary>
    public Dictionary<string, object> Causes()
    {
        var causes = new Dictionary<string, object>();
        for (var i = 0; i < PhaseCount; i++)
        {
            if (phaseCauses[i] > 0)
            {
                causes[PhaseNames[i]] = phaseCauses[i];
            }
        }

        for (var i = 0; i < EventNames.Length; i++)
        {
            if (eventCauses[i] > 0)
            {
                causes[EventNames[i]] = eventCauses[i];
            }
        }

        return causes;
    }
}

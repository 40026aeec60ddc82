using System.Globalization;
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Game.Bot;
using Coreguard.Game.Scenes;

namespace Coreguard;

/// <summary>
/// One screen of the tour: how to get there (moves made in order), when it is ready (a condition
/// on the world that must hold for <see cref="SettleSeconds"/> so ease-ins finish), and whether a
/// picture of it is taken.
/// </summary>
public sealed class TourStep
{
    public TourStep(string name, Func<World, bool> ready, params TourMove[] moves)
    {
        Name = name;
        Ready = ready;
        Moves = moves;
    }

    public string Name { get; }

    public Func<World, bool> Ready { get; }

    public IReadOnlyList<TourMove> Moves { get; }

    /// <summary>False for a step that only leads on (no picture).</summary>
    public bool Capture { get; init; } = true;

    public float SettleSeconds { get; init; } = 0.5f;

    /// <summary>Unscaled seconds the step may take before it counts as missed.</summary>
    public float LimitSeconds { get; init; } = 30f;

    /// <summary>While the run is in plain play the play bot steers, so the field looks played.</summary>
    public bool Steer { get; init; }
}

/// <summary>
/// The screenshot tour: walks a list of steps through the real scenes, clicking the real buttons,
/// and asks for a picture of each screen once it has settled. It is driven by two calls a frame,
/// <see cref="BeforeFrame"/> (the host's input hook) and <see cref="AfterFrame"/> (after the frame
/// is drawn: a path to save that frame to, or null), so it runs the same in the window and in the
/// headless host (there without pictures). Time is the unscaled clock, which runs while the game
/// is paused too.
/// </summary>
public sealed class Tour
{
    /// <summary>The whole tour gives up after this long; steps still to come are missed.</summary>
    public const float TotalLimitSeconds = 420f;

    // Frames left between a click's release and the next move, as a person's next click would come.
    private const int SettleFrames = 4;

    private readonly List<TourStep> steps;
    private readonly string[] fileNames;
    private readonly string? outputDir;
    private readonly ILog log;
    private readonly List<string> saved = new();
    private readonly List<string> missed = new();
    private int index;
    private int moveIndex;
    private float stepStart = -1f;
    private float lastPress;
    private float readySince = -1f;
    private float tourStart = -1f;
    private Vector2? pendingRelease;
    private Key? pendingKey;
    private int quiet;
    private int loads;
    private int botLoads = -1;
    private PlayBot? bot;

    /// <param name="world">The world the tour walks; its store made ready with <see cref="TourScript.Prepare"/> before its first scene loads.</param>
    /// <param name="script">The steps, in order (see <see cref="TourScript"/>).</param>
    /// <param name="outputDir">Where the pictures go; null takes none (the headless host).</param>
    public Tour(World world, IEnumerable<TourStep> script, string? outputDir, ILog log)
    {
        World = world;
        steps = new List<TourStep>(script);
        this.outputDir = outputDir;
        this.log = log;
        fileNames = new string[steps.Count];
        var number = 0;
        for (var i = 0; i < steps.Count; i++)
        {
            if (steps[i].Capture)
            {
                number++;
                fileNames[i] = number.ToString("00", CultureInfo.InvariantCulture) + "-" + steps[i].Name + ".png";
            }
        }

        world.SceneLoaded += _ => loads++;
    }

    /// <summary>Raised as a step's picture is taken (also without an output folder), with the step's name.</summary>
    public event Action<TourStep>? Capturing;

    public World World { get; }

    public IReadOnlyList<TourStep> Steps => steps;

    /// <summary>Names of the screens pictured, in order.</summary>
    public IReadOnlyList<string> Saved => saved;

    /// <summary>Names of the screens not reached in time.</summary>
    public IReadOnlyList<string> Missed => missed;

    /// <summary>Every step has been pictured or given up.</summary>
    public bool Done => index >= steps.Count;

    /// <summary>The step being walked now, or null when done.</summary>
    public TourStep? Current => Done ? null : steps[index];

    /// <summary>Clicks and key presses made by the current move.</summary>
    public int MovePresses { get; private set; }

    public float SinceLastPress => Now - lastPress;

    private float Now => World.Time.UnscaledTime;

    /// <summary>The file name of a capturing step's picture ("01-tutorial.png").</summary>
    public string FileNameOf(TourStep step) => fileNames[steps.IndexOf(step)];

    /// <summary>The input hook: makes the current move's clicks and keys, or lets the play bot steer.</summary>
    public void BeforeFrame(ref InputSnapshot input)
    {
        if (pendingKey is { } key)
        {
            input.SetKey(key, false);
            pendingKey = null;
        }

        input.PointerHeld = false;
        if (Done)
        {
            return;
        }

        if (pendingRelease is { } at)
        {
            // The finger lifts where it went down: a click needs the release over the button too.
            input.PointerPosition = at;
            pendingRelease = null;
            quiet = SettleFrames;
            return;
        }

        var step = steps[index];
        if (stepStart < 0f)
        {
            EnterStep();
        }

        var state = TourMoveState.Waiting;
        if (quiet > 0)
        {
            quiet--;
        }
        else if (moveIndex < step.Moves.Count)
        {
            state = step.Moves[moveIndex].Act(this, ref input);
            if (state == TourMoveState.Done)
            {
                moveIndex++;
                MovePresses = 0;
            }
        }

        if (state != TourMoveState.Busy && step.Steer)
        {
            Steer(ref input);
        }
    }

    /// <summary>After the frame is drawn: the path to save this frame to when its screen is ready, else null.</summary>
    public string? AfterFrame()
    {
        if (Done)
        {
            return null;
        }

        var now = Now;
        if (tourStart < 0f)
        {
            tourStart = now;
        }

        if (stepStart < 0f)
        {
            EnterStep();
        }

        var step = steps[index];
        if (now - stepStart > step.LimitSeconds || now - tourStart > TotalLimitSeconds)
        {
            var move = moveIndex < step.Moves.Count ? step.Moves[moveIndex].Label : "its screen to settle";
            log.Warning($"Tour: the {step.Name} screen was not reached within {step.LimitSeconds:0} s (waiting on {move}); no picture of it");
            if (step.Capture)
            {
                missed.Add(step.Name);
            }

            Advance();
            return null;
        }

        if (moveIndex < step.Moves.Count || pendingRelease is not null || !step.Ready(World))
        {
            readySince = -1f;
            return null;
        }

        if (readySince < 0f)
        {
            readySince = now;
        }

        if (now - readySince < step.SettleSeconds)
        {
            return null;
        }

        string? path = null;
        if (step.Capture)
        {
            Capturing?.Invoke(step);
            saved.Add(step.Name);
            path = outputDir is null ? null : Path.Combine(outputDir, fileNames[index]);
            log.Info($"Tour: {step.Name} pictured after {now - stepStart:0.0} s");
        }

        Advance();
        return path;
    }

    /// <summary>Walks the tour in a headless host until it is done or <paramref name="maxSeconds"/> of frames ran.</summary>
    public void RunHeadless(HeadlessHost host, float maxSeconds = TotalLimitSeconds + 30f)
    {
        host.InputHook = BeforeFrame;
        var frames = (int)MathF.Ceiling(maxSeconds / host.FrameTime);
        for (var i = 0; i < frames && !Done; i++)
        {
            host.Step();
            AfterFrame();
        }
    }

    /// <summary>Pointer down at <paramref name="position"/> this frame; the tour lifts it next frame.</summary>
    public void Press(ref InputSnapshot input, Vector2 position)
    {
        input.PointerHeld = true;
        input.PointerPosition = position;
        pendingRelease = position;
        lastPress = Now;
        MovePresses++;
    }

    /// <summary>Key down this frame; the tour lifts it next frame.</summary>
    public void PressKey(ref InputSnapshot input, Key key)
    {
        input.SetKey(key, true);
        pendingKey = key;
        lastPress = Now;
        MovePresses++;
    }

    private void EnterStep()
    {
        stepStart = Now;
        moveIndex = 0;
        MovePresses = 0;
        readySince = -1f;
    }

    private void Advance()
    {
        index++;
        stepStart = -1f;
    }

    // The play bot steers only in plain play; it is made again for every load of the play scene,
    // as the bot driver does, since it keeps the objects of the scene it found.
    private void Steer(ref InputSnapshot input)
    {
        if (World.ActiveSceneIndex != GameScenes.Play || !TourMoves.IsPlaying(World))
        {
            return;
        }

        if (bot is null || botLoads != loads)
        {
            bot = new PlayBot(World, idle: false);
            botLoads = loads;
        }

        bot.Drive(ref input);
        if (input.IsKeyHeld(Key.Escape))
        {
            // The bot's own glance at the pause menu is not the tour's; the pause step presses it.
            input.SetKey(Key.Escape, false);
        }
    }
}

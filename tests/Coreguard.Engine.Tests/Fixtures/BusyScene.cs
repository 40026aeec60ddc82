/*
 * Builds a fixed, busy world and counts the work it does. Start puts a new scene into a headless
 * host and loads it, and Build then fills the world it is given. The private behaviours share the
 * scene's one BusyCounters, passed through their constructors, and add to it as the engine calls
 * their frame, late, physics, timed, routine and contact methods. A caller keeps both returned
 * values: it steps the host to make time pass and reads the counters from the scene.
 */
using System.Collections;
using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Tests.Fixtures;

/// <summary>What the busy scene did, so a measurement can show it was busy while measured.</summary>
public sealed class BusyCounters
{
    public long Updates;
    public long FixedUpdates;
    public long LateUpdates;
    public long TimedCalls;
    public long RoutineResumes;
    public long ContactBegins;

    /// <summary>
    /// The fields are plain numbers, so a shallow clone is a full snapshot that later callbacks
    /// leave alone. Subtracting a copy taken before a run from one taken after it gives the work of
    /// that run.
    /// </summary>
    public BusyCounters Copy() => (BusyCounters)MemberwiseClone();
}

/// <summary>
/// A scene shaped like steady play, for the allocation test and the frame benchmark: 500 behaviours
/// with frame, physics and late steps doing small work, timed calls (repeating and re-arming),
/// looping routines (a cached WaitForSeconds and next-frame yields), and 300 colliders in pairs that
/// swing into and out of contact about once a second, plus a few animators, particle effects,
/// audio sources and a UI canvas.
/// </summary>
public sealed class BusyScene : ISceneBuilder
{
    /// <summary>
    /// The four groups add up to 500 behaviours; the directors come on top. Swingers must stay
    /// even, because Build makes them in pairs and an odd one would be lost in the division by two.
    /// </summary>
    public const int Spinners = 100;
    public const int Tickers = 50;
    public const int Pulsers = 50;
    public const int Swingers = 300;

    public string Name => "busy";

    public BusyCounters Counters { get; } = new();

    /// <summary>A headless host at 60 frames a second with the busy scene loaded.</summary>
    public static (HeadlessHost Host, BusyScene Scene) Start()
    {
        var scene = new BusyScene();
        var host = new HeadlessHost(new ISceneBuilder[] { scene }, fps: 60);
        host.LoadScene(0);
        return (host, scene);
    }

    public void Build(World world)
    {
        var counters = Counters;
        for (var i = 0; i < Spinners; i++)
        {
            var go = world.CreateObject("spinner");
            go.Transform.Position = new Vector3(i % 10, -10 - (i / 10), 0);
            go.AddComponent(new Spinner(counters));
            go.AddComponent<SpriteRenderer>().Sprite = Art;
        }

        for (var i = 0; i < Tickers; i++)
        {
            world.CreateObject("ticker").AddComponent(new Ticker(counters, i));
        }

        for (var i = 0; i < Pulsers; i++)
        {
            world.CreateObject("pulser").AddComponent(new Pulser(counters, byName: i % 2 == 0));
        }

        // Pairs 3 units apart; within a pair the two shapes swing towards each other and apart.
        for (var k = 0; k < Swingers / 2; k++)
        {
            var center = new Vector2((k % 15) * 3f, (k / 15) * 3f);
            // Shifts each pair by 0.37 radians from the one before, so that contacts begin spread
            // over the second instead of in one step. About 17 pairs make a full turn.
            var phase = k * 0.37f;
            for (var side = -1; side <= 1; side += 2)
            {
                var go = world.CreateObject("swinger");
                // Gives a pair at most one box. With k 0 both sides are circles, with k 1 the left
                // one (1 - 1 = 0) is a box, with k 2 the right one (2 + 1 = 3), and then it
                // repeats.
                if ((k + side) % 3 == 0)
                {
                    go.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 0.9f);
                }
                else
                {
                    go.AddComponent<CircleCollider2D>().Radius = 0.5f;
                }

                go.AddComponent(new Swinger(counters, center, side, phase));
            }
        }

        var controller = new AnimatorController("Idle", new AnimationClip("Idle", 1f, true, static (a, t) => a.Transform.LocalScale = new Vector3(1f + (0.1f * t), 1f, 1f)))
            .State("Blink", new AnimationClip("Blink", 0.2f, false, null))
            .Transition(new AnimatorTransition { From = "Idle", To = "Blink", Trigger = "blink" })
            .Transition(new AnimatorTransition { From = "Blink", To = "Idle", OnClipEnd = true });
        var music = new AudioClip("music", 2.5f);
        for (var i = 0; i < 10; i++)
        {
            var go = world.CreateObject("effects");
            go.AddComponent<Animator>().Controller = controller;
            var emitter = go.AddComponent<ParticleEmitter>();
            emitter.RatePerSecond = 30f;
            emitter.MaxParticles = 64;
            var source = go.AddComponent<AudioSource>();
            source.Clip = music;
            source.Loop = i % 2 == 0;
            source.Play();
            // Added after the three components that its Awake looks up, so they are there whenever
            // Awake runs.
            go.AddComponent(new Director(counters));
        }

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = world.CreateObject("Pause", canvas.Transform);
        button.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(120, 120));
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var label = world.CreateObject("Score", canvas.Transform);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(400, 80));
        label.AddComponent<Text>().Value = "<color=yellow>Score</color> 0";
    }

    private static readonly Sprite Art = new("ship", 1f, 1f);

    private sealed class Spinner(BusyCounters counters) : Behaviour, IFrameStep, ILateStep
    {
        private float sum;

        public void Update()
        {
            counters.Updates++;
            Transform.Rotate(90f * Time.DeltaTime);
        }

        public void LateUpdate()
        {
            counters.LateUpdates++;
            sum += Transform.Position.X;
        }
    }

    private sealed class Ticker(BusyCounters counters, int index) : Behaviour
    {
        protected internal override void Start()
        {
            // The first call is staggered by 1 ms per ticker, from 0.05 s for index 0 to 0.099 s
            // for index 49, which spreads the calls over the 0.1 s period. Both timers find their
            // method by name, hence nameof.
            InvokeRepeating(nameof(Tick), 0.05f + (index * 0.001f), 0.1f);
            Invoke(nameof(Rearm), 0.03f);
        }

        private void Tick() => counters.TimedCalls++;

        private void Rearm()
        {
            counters.TimedCalls++;
            Invoke(nameof(Rearm), 0.07f);
        }
    }

    private sealed class Pulser(BusyCounters counters, bool byName) : Behaviour
    {
        /// <summary>
        /// Kept for the life of the pulser, so that the endless loop yields the same object instead
        /// of making one per round.
        /// </summary>
        private readonly WaitForSeconds wait = new(0.05f);

        protected internal override void Start()
        {
            if (byName)
            {
                StartCoroutine(nameof(Loop));
            }
            else
            {
                StartCoroutine(Loop());
            }
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                counters.RoutineResumes++;
                yield return wait;
                counters.RoutineResumes++;
                yield return null;
            }
        }
    }

    private sealed class Swinger(BusyCounters counters, Vector2 center, int side, float phase) : Behaviour, IPhysicsStep, ITriggerEnter
    {
        public void FixedUpdate()
        {
            counters.FixedUpdates++;

            // Apart 1.2 at rest; the swing brings the shapes to 0.6 apart and back, once a second.
            var swing = 0.3f * MathF.Sin(phase + (Time.Time * MathF.Tau));
            // The sides sit at plus and minus (0.6 - swing), so the distance is 1.2 - 2 * swing:
            // 0.6 at the top of the sine and 1.8 at the bottom. Two circles of radius 0.5 touch
            // below 1.0, that is while the sine is above one third.
            Transform.Position = new Vector3(center.X + (side * (0.6f - swing)), center.Y, 0f);
            Transform.Rotate(3f);
        }

        public void OnTriggerEnter2D(Collider2D other) => counters.ContactBegins++;
    }

    private sealed class Director(BusyCounters counters) : Behaviour, IFrameStep
    {
        private Animator? animator;
        private ParticleEmitter? emitter;
        private AudioSource? source;
        private int frames;

        protected internal override void Awake()
        {
            animator = GetComponent<Animator>();
            emitter = GetComponent<ParticleEmitter>();
            source = GetComponent<AudioSource>();
        }

        public void Update()
        {
            counters.Updates++;
            frames++;
            // True each 0.75 s at 60 frames a second. The check for a stopped source runs on these
            // frames only, so a source that does not loop stays silent until the next one.
            if (frames % 45 == 0)
            {
                animator!.SetTrigger("blink");
                emitter!.Play();
                source!.PlayOneShot(source.Clip, 0.5f);
                if (!source.IsPlaying)
                {
                    source.Play();
                }
            }
        }
    }
}

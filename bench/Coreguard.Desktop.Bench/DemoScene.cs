/*
 * Builds one world that shows the renderer's features side by side and gives it sound and live
 * behaviour. Build places the camera, sprites, particles and a world-space health bar, then calls
 * BuildScreenUi and BuildSound in that order, because the sound step looks up the Status object
 * that the UI step creates. The Sprite, Ui and Button helpers do the repeated object setup. After
 * that, two behaviours change things frame by frame: Orbit moves the ships, and Status fades the
 * music and prints the input state as text.
 */
using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;

namespace Coreguard.Desktop.Bench;

/// <summary>A scene that uses every kind of thing the renderer draws, for looking at screenshots.</summary>
internal static class DemoScene
{
    /// <summary>
    /// The random seed is fixed and the settings live in memory, so each build starts from the same
    /// inputs and screenshots can be compared. The caller owns the returned world and drives its
    /// further frames.
    /// </summary>
    public static World Build(ILog log)
    {
        var world = new World(new WorldServices(log, new MemorySettingsStore(), new SeededRandom(3), 3));
        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.02f, 0.03f, 0.08f);

        // The sorting orders layer the scene: glow at -2, planet at 0, ring at 1 and ships at 5.
        Sprite(world, "glow", Vector3.Zero, 5.5f, new Color(0.3f, 0.6f, 1f, 0.6f), -2, BlendMode.Additive);
        Sprite(world, "planet", Vector3.Zero, 2.6f, Color.White, 0);
        Sprite(world, "ring", Vector3.Zero, 4.2f, Color.White, 1);
        Sprite(world, "does.not.exist", new Vector3(6.5f, -3.5f, 0), 0.8f, Color.White, 0);
        for (var i = 0; i < 6; i++)
        {
            var ship = Sprite(world, "ship", Vector3.Zero, 0.6f, new Color(1f, 0.5f + (i * 0.08f), 0.4f), 5);
            // The six ships start 60 degrees apart and differ in radius and speed. Ship 0 gets
            // radius 2.6 and 30 degrees per second, ship 5 gets 4.35 and 75. The zero position
            // given above is only a placeholder until Orbit.Update writes the real one.
            ship.GameObject.AddComponent(new Orbit { Radius = 2.6f + (i * 0.35f), Speed = 30f + (i * 9f), Phase = i * 60f });
        }

        var fx = world.CreateObject("Sparks");
        fx.Transform.Position = new Vector3(-4f, 2f, 0);
        var emitter = fx.AddComponent<ParticleEmitter>();
        emitter.Sprite = new Sprite("glow", 1, 1);
        emitter.StartColor = new Color(1f, 0.8f, 0.3f);
        // The end colour has zero alpha, so a spark fades out rather than vanishing at the end of
        // its life.
        emitter.EndColor = new Color(1f, 0.2f, 0.1f, 0f);
        // At 60 sparks a second living 1.2 s, about 72 are alive at once, which stays under the
        // cap of 128. Raising the rate or the lifetime needs the cap checked again.
        emitter.RatePerSecond = 60f;
        emitter.MaxParticles = 128;
        emitter.Lifetime = 1.2f;
        emitter.StartSize = 0.35f;

        // A world-space health bar with a damage number over a ship-like marker.
        var marker = Sprite(world, "ship", new Vector3(4.5f, 2.5f, 0), 0.9f, new Color(1f, 0.4f, 0.4f), 5);
        // Parented to the marker, so the offset below is relative to the ship and the bar follows
        // if the ship is moved.
        var bar = world.CreateObject("HealthBar", marker.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        var wc = bar.AddComponent<Canvas>();
        wc.Mode = CanvasMode.WorldSpace;
        wc.WorldSize = new Vector2(120, 60);
        // Turns canvas pixels into world units: 120 by 60 pixels become 1.2 by 0.6 units, in
        // proportion to the 0.9-unit ship.
        wc.WorldUnitsPerPixel = 0.01f;
        Ui(world, bar, "bg", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(120, 14)).AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        // The fill is 116 wide against 120 for the background, which leaves a 2-pixel edge at
        // either side. At 0.6 it covers 69.6 of its 116 pixels.
        var fill = Ui(world, bar, "fill", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(116, 10)).AddComponent<Image>();
        fill.Color = new Color(0.9f, 0.2f, 0.2f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.6f;
        var dmg = Ui(world, bar, "dmg", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(120, 40)).AddComponent<Text>();
        dmg.Value = "<color=#FFDD55>-25</color>";
        dmg.FontSize = 34;
        dmg.Bold = true;
        dmg.OutlineColor = Color.Black;

        // Keep this before BuildSound, which dereferences the Status component without a null
        // check and would throw if the UI did not exist yet.
        BuildScreenUi(world);
        BuildSound(world);
        // A frame of zero length takes the world through one step without advancing its clock,
        // before the host sees it.
        world.Frame(0f);
        return world;
    }

    // A looping tone whose volume the status behaviour fades, and a beep for clicks.
    private static void BuildSound(World world)
    {
        var go = world.CreateObject("Music");
        var music = go.AddComponent<AudioSource>();
        // Half a second at 110 Hz is 55 whole cycles, and Tone fades both ends to silence, so the
        // loop repeats without a jump in the waveform.
        music.Clip = Tone("hum", 110f, 0.5f, 0.3f);
        music.Loop = true;
        // Only a starting value: Status.Update overwrites it once Music is assigned below.
        music.Volume = 0.5f;
        music.Play();
        // A clip with a length but no samples: the device side warns once and stays silent.
        var silent = world.CreateObject("Silent").AddComponent<AudioSource>();
        silent.Clip = new AudioClip("length-only", 1f);
        silent.Play();

        // Status was created without its sounds because the audio source did not exist then. Until
        // these two properties are set, its methods have to cope with null.
        var status = world.Find("Status")!.GetComponent<Status>()!;
        status.Music = music;
        status.Beep = Tone("beep", 880f, 0.12f, 0.5f);
    }

    /// <summary>
    /// Makes a mono sine clip with a peak of about the given level. The sample count is rate times
    /// seconds, cut to a whole number: 0.5 s gives 11025 samples. The audio command of the bench
    /// also uses it.
    /// </summary>
    public static AudioClip Tone(string name, float hz, float seconds, float level)
    {
        const int Rate = 22050;
        var samples = new float[(int)(Rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            // Ramps up over the first 20 ms and down over the last 20 ms (1/50 s each), which
            // avoids clicks at the ends. At t = 0.01 the factor is 0.5. A clip shorter than 40 ms
            // never reaches full level.
            var env = MathF.Min(1f, MathF.Min(t * 50f, (seconds - t) * 50f));
            samples[i] = MathF.Sin(t * hz * MathF.Tau) * level * env;
        }

        return new AudioClip(name, samples, Rate);
    }

    /// <summary>
    /// The root canvas holds the title, panel, status line and right-hand widgets, while the panel
    /// holds the buttons, slider and paragraph. Non-zero offsets are positive from an anchor of 0
    /// and negative from an anchor of 1, so they point into the parent.
    /// </summary>
    private static void BuildScreenUi(World world)
    {
        var root = world.CreateObject("Canvas");
        root.AddComponent<Canvas>().SortOrder = 1;

        var title = Ui(world, root, "Title", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1200, 130)).AddComponent<Text>();
        title.Value = "<color=#FFD24A>CORE</color>GUARD <size=40><color=#88AAFF>demo</color></size>";
        title.FontSize = 110;
        title.Bold = true;

        var panelGo = Ui(world, root, "Panel", new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(520, 640));
        var panel = panelGo.AddComponent<Image>();
        panel.Sprite = new Sprite("panel", 1, 1);
        panel.Type = ImageType.Sliced;

        // The three buttons sit at 40, 150 and 260. Each is 90 high, so a step of 110 leaves a gap
        // of 20. The label, slider and paragraph continue down the same column, so a taller button
        // means moving them as well.
        Button(world, panelGo, "PlayButton", "PLAY", new Vector2(0, 40), true);
        var statusText = Ui(world, root, "Status", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1600, 40));
        statusText.AddComponent<Text>().FontSize = 24;
        // Has to share an object with the Text added above, because Status.Update fetches that
        // Text with GetComponent.
        var status = statusText.AddComponent<Status>();
        // The button is looked up by name because the Button helper returns nothing, so this must
        // come after the call that creates it and use the same name. Only clicks on this button
        // are counted.
        panelGo.Transform.Find("PlayButton")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(status.Clicked);
        Button(world, panelGo, "ShopButton", "<color=#FFE080>SHOP</color> <size=24>(new)</size>", new Vector2(0, 150), true);
        Button(world, panelGo, "LockedButton", "LOCKED", new Vector2(0, 260), false);

        var label = Ui(world, panelGo, "VolumeLabel", new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(440, 40)).AddComponent<Text>();
        label.Value = "Music volume";
        label.FontSize = 28;
        label.Alignment = TextAlign.Left;
        var sliderGo = Ui(world, panelGo, "Volume", new Vector2(0.5f, 0f), new Vector2(0, 430), new Vector2(420, 36));
        var slider = sliderGo.AddComponent<Slider>();
        slider.Value = 0.7f;

        var para = Ui(world, panelGo, "Paragraph", new Vector2(0.5f, 0f), new Vector2(0, 490), new Vector2(460, 130)).AddComponent<Text>();
        para.Value = "Hold the left or right half of the screen to turn the ship round the core. It fires by itself; <color=red>protect the core</color>.";
        para.FontSize = 24;
        para.Alignment = TextAlign.TopLeft;
        para.Color = new Color(0.85f, 0.9f, 1f);

        // Right side: radial and horizontal fills, best fit, right-aligned text.
        var radialGo = Ui(world, root, "Cooldown", new Vector2(1f, 0.5f), new Vector2(-200, -150), new Vector2(180, 180));
        // The same icon at quarter opacity lies under the radial fill, so the 35% that is not
        // filled still shows as a faint shape.
        var under = radialGo.AddComponent<Image>();
        under.Sprite = new Sprite("icon.core", 1, 1);
        under.Color = new Color(1f, 1f, 1f, 0.25f);
        var radial = Ui(world, radialGo, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180)).AddComponent<Image>();
        radial.Sprite = new Sprite("icon.core", 1, 1);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.65f;
        var pct = Ui(world, radialGo, "Pct", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 60)).AddComponent<Text>();
        // Typed by hand to match the FillAmount of 0.65 above; change both together.
        pct.Value = "65%";
        pct.FontSize = 36;
        pct.Bold = true;

        var barBg = Ui(world, root, "Progress", new Vector2(1f, 0.5f), new Vector2(-60, 100), new Vector2(440, 34));
        barBg.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var barFill = Ui(world, barBg, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 34)).AddComponent<Image>();
        barFill.Color = new Color(0.3f, 0.9f, 0.5f);
        barFill.FillMethod = FillMethod.Horizontal;
        barFill.FillAmount = 0.42f;

        var fit = Ui(world, root, "BestFit", new Vector2(1f, 0.5f), new Vector2(-60, 190), new Vector2(440, 110));
        fit.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.08f);
        var fitText = Ui(world, fit, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 110)).AddComponent<Text>();
        fitText.Value = "Best fit shrinks this long line of text until it fits inside its box";
        fitText.FontSize = 48;
        fitText.BestFit = true;

        var score = Ui(world, root, "Score", new Vector2(1f, 0f), new Vector2(-40, 30), new Vector2(500, 60)).AddComponent<Text>();
        score.Value = "Score <color=#FFD24A>12 345</color>";
        score.FontSize = 44;
        score.Alignment = TextAlign.Right;

        var small = Ui(world, root, "Small", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1600, 40)).AddComponent<Text>();
        // Mixes accented letters and symbols with plain ASCII, so a screenshot shows how the font
        // handles characters outside the basic set.
        small.Value = "Small print at 18 px: The quick brown fox jumps over the lazy dog 0123456789 ÄÖÜ é ★ ♥ →";
        small.FontSize = 18;
        small.Color = new Color(0.7f, 0.75f, 0.85f);
    }

    /// <summary>
    /// Builds a button from a sliced background image, the Button component and a child object for
    /// the label. The position is an offset from the parent's top-centre anchor.
    /// </summary>
    private static void Button(World world, GameObject parent, string name, string label, Vector2 position, bool interactable)
    {
        var go = Ui(world, parent, name, new Vector2(0.5f, 0f), position, new Vector2(420, 90));
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite("button", 1, 1);
        image.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.Interactable = interactable;
        var text = Ui(world, go, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80)).AddComponent<Text>();
        text.Value = label;
        text.FontSize = 44;
        text.Bold = true;
    }

    /// <summary>
    /// Creates a child object and places its RectTransform before returning, so callers only add
    /// the visible component. The anchor is a fraction of the parent, from 0 to 1 on each axis.
    /// </summary>
    private static GameObject Ui(World world, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = world.CreateObject(name, parent.Transform);
        go.AddComponent<RectTransform>().Place(anchor, position, size);
        return go;
    }

    /// <summary>
    /// The sprite name also becomes the object name, so several objects here are called "ship" and
    /// a lookup by that name would be ambiguous. The one size serves as both width and height.
    /// </summary>
    private static SpriteRenderer Sprite(World world, string sprite, Vector3 position, float size, Color color, int order, BlendMode blend = BlendMode.Alpha)
    {
        var go = world.CreateObject(sprite);
        go.Transform.Position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(sprite, size, size);
        sr.Color = color;
        sr.SortingOrder = order;
        sr.Blend = blend;
        return sr;
    }

    /// <summary>Shows what the host reports (clicks, pointer, focus, keys) so a screenshot proves the input path.</summary>
    private sealed class Status : Behaviour, IFrameStep
    {
        private int clicks;
        /// <summary>
        /// The packed state of the line last written. Starting at -1 makes the first update write a
        /// line, since a pointer at non-negative coordinates packs to zero or more.
        /// </summary>
        private long shown = -1;

        public AudioSource? Music { get; set; }

        public AudioClip? Beep { get; set; }

        /// <summary>
        /// Runs from the play button's click event. The beep goes through the music source as a
        /// one-shot, and the new count appears at the next Update. Without Music it only counts.
        /// </summary>
        public void Clicked()
        {
            clicks++;
            Music?.PlayOneShot(Beep, 0.8f);
        }

        public void Update()
        {
            if (Music is not null)
            {
                // Swings between 0.1 and 0.5 about every 6.3 s (one sine period). Unscaled time
                // keeps the fade going whatever the game's time scale is.
                Music.Volume = 0.3f + (0.2f * MathF.Sin(Time.UnscaledTime));
            }

            var input = Input;
            var p = input.PointerPosition;
            var enter = input.GetKey(Coreguard.Engine.Inputs.Key.Enter);
            var escape = input.GetKey(Coreguard.Engine.Inputs.Key.Escape);
            var playing = Music?.IsPlaying == true;
            // Packs everything the line shows into one number, so an unchanged frame costs a
            // comparison and no new string. Coordinates from 0 to 4095 keep to their own field,
            // and the five flags add up to at most 31. One click, pointer at 100,50, held, focused
            // and playing gives ((4096 + 100) * 4096 + 50) * 32 + 19 = 549979731. Anything new in
            // the text must be added here too, or its changes will not show.
            long state = clicks;
            state = (state * 4096) + (int)p.X;
            state = (state * 4096) + (int)p.Y;
            state = (state * 32) + (input.PointerHeld ? 1 : 0) + (input.HasFocus ? 2 : 0) + (enter ? 4 : 0) + (escape ? 8 : 0) + (playing ? 16 : 0);
            if (state == shown)
            {
                return; // rebuild the line only when something in it changed
            }

            shown = state;
            var keys = (input.GetKey(Coreguard.Engine.Inputs.Key.Enter) ? "Enter " : "") + (input.GetKey(Coreguard.Engine.Inputs.Key.Escape) ? "Escape " : "");
            GetComponent<Text>()!.Value = $"clicks {clicks} | pointer {(int)p.X},{(int)p.Y} {(input.PointerHeld ? "held" : "up")} | focus {(input.HasFocus ? "yes" : "no")} | keys {keys}| music {(playing ? "playing" : "stopped")}";
        }
    }

    private sealed class Orbit : Behaviour, IFrameStep
    {
        /// <summary>
        /// In world units; Speed is in degrees per second and Phase is the starting angle in
        /// degrees.
        /// </summary>
        public float Radius;
        public float Speed;
        public float Phase;

        public void Update()
        {
            // The angle comes from the total time rather than from adding up steps, so it does not
            // drift with the frame rate. Phase 60 and speed 39 at 2 s give 138 degrees, which at
            // radius 2.95 is about (-2.19, 1.97).
            var a = (Phase + (Time.Time * Speed)) * (MathF.PI / 180f);
            Transform.Position = new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, 0f);
            Transform.Angle = (a * 180f / MathF.PI) + 180f; // nose along the direction of travel (counter-clockwise)
        }
    }
}

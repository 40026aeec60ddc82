using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Bot;

/// <summary>
/// An honest player for the play scene. It looks only at what is on the screen (whether the loading
/// screen, the tutorial or the pause menu is showing, where the ship and the enemy ships are drawn)
/// and acts only through the input a player has: it taps to start, then holds the left or right
/// half of the screen to swing the ship's fire line (the line from the ship to the core) onto the
/// most urgent threat it can still reach. An idle bot taps once to start and then does nothing.
/// A keys bot plays the same without the pointer, as a player at a keyboard would: the Left and
/// Right arrows for the halves of the screen (a press of one starts play), and Tab and Enter for
/// the buttons of the end-of-run windows.
/// <para>The host calls <see cref="Drive"/> before each frame with the input it is about to submit.</para>
/// </summary>
public sealed class PlayBot
{
    // What a player judges by eye: roughly how fast enemies close in and how fast the ship swings.
    private const float ThreatSpeedGuess = 2.4f;
    private const float TurnRateGuess = PlayScene.ShipSpeed;

    // Closer in than this a ship is lost: it touches the planet before a shot from the orbit meets it.
    private const float LastChanceRadius = PlayScene.CoreHitRadius + 0.6f;

    // From the fire line being on a ship to the shot meeting it: half a volley delay and the flight.
    private const float ShotLag = 0.35f;

    // How many of the most urgent ships are weighed as the next target.
    private const int Lookahead = 4;

    // The fire line counts as on a threat within this many degrees; the ship is then left alone.
    private const float OnTargetDegrees = 2f;

    // The pause menu is left open this long before the bot resumes, as a player would glance at it.
    private const int PauseGlanceFrames = 60;

    private const string EnemySpritePrefix = "ship.enemy.";
    private const string BossSpritePrefix = "boss.";
    // How far round the orbit the bot swings for an item in a quiet moment.
    private const float ItemReachDegrees = 50f;

    private const string PowerUpSpritePrefix = "icon.power.";
    private const string PickUpSpritePrefix = "icon.pickup.";

    private readonly World world;
    private readonly bool idle;
    private readonly bool keys;
    private readonly List<GameObject> scan = new();
    private readonly Threat[] threats = new Threat[8];
    private int threatCount;
    private GameObject? loading;
    private GameObject? tutorial;
    private GameObject? pauseMenu;
    private GameObject? gameOver;
    private GameObject? levelComplete;
    private int levelCompleteFrames;
    private GameObject? ship;
    private GameObject? core;
    private int rescanCooldown;
    private bool tapped;
    private bool pressedLastFrame;
    private bool escapeDown;
    private int pausedFrames;

    public PlayBot(World world, bool idle, bool keys = false)
    {
        this.world = world;
        this.idle = idle;
        this.keys = keys;
    }

    /// <summary>Taps the bot made to start play.</summary>
    public int StartTaps { get; private set; }

    /// <summary>Free retries the bot took after a defeat.</summary>
    public int Retries { get; private set; }

    /// <summary>Free retries already taken in a row before this bot (the driver carries it across scene loads).</summary>
    public int RetriesBefore { get; init; }

    /// <summary>After this many retries in a row a beaten bot goes back to the menu instead.</summary>
    public int MaxRetries { get; init; } = int.MaxValue;

    /// <summary>Keys pressed to move the focus to a button (keys bot only).</summary>
    public int FocusMoves { get; private set; }

    /// <summary>Sets the pointer and keys of the coming frame.</summary>
    public void Drive(ref InputSnapshot input)
    {
        if (!keys)
        {
            Play(ref input);
            return;
        }

        // Last frame's keys come up; the finger the bot means to hold becomes the arrow of that half.
        input.HoldSideKey(0);
        input.SetKey(Key.Tab, false);
        input.SetKey(Key.Enter, false);
        Play(ref input);
        if (input.PointerHeld && !input.PointerFromKeys)
        {
            input.HoldSideKey(input.PointerPosition.X < input.ScreenWidth * 0.5f ? -1 : 1);
        }
    }

    private void Play(ref InputSnapshot input)
    {
        if (escapeDown)
        {
            input.SetKey(Key.Escape, false);
            escapeDown = false;
        }

        if (!Look())
        {
            input.PointerHeld = false;
            return;
        }

        if (loading!.ActiveInHierarchy)
        {
            input.PointerHeld = false;
            pressedLastFrame = false;
            return;
        }

        if (tutorial!.ActiveInHierarchy)
        {
            Tap(ref input);
            return;
        }

        if (idle)
        {
            input.PointerHeld = false;
            return;
        }

        // Won: the result is read while it types, then on to the next planet.
        if (levelComplete is not null && levelComplete.ActiveInHierarchy)
        {
            input.PointerHeld = false;
            if (++levelCompleteFrames >= ResultReadFrames)
            {
                TapNamed(ref input, PlayLevels.NextLevelButtonName);
            }

            return;
        }

        levelCompleteFrames = 0;

        // Beaten: the free retry, a fresh run (the takings are saved on the way); after a few in a
        // row, back to the menu to spend the takings.
        if (gameOver is not null && gameOver.ActiveInHierarchy)
        {
            if (RetriesBefore + Retries >= MaxRetries)
            {
                TapNamed(ref input, PlayEconomy.GameOverMenuButtonName);
            }
            else
            {
                TapRetry(ref input);
            }

            return;
        }

        if (pauseMenu!.ActiveInHierarchy)
        {
            input.PointerHeld = false;
            if (++pausedFrames >= PauseGlanceFrames)
            {
                input.SetKey(Key.Escape, true);
                escapeDown = true;
                pausedFrames = 0;
            }

            return;
        }

        pausedFrames = 0;
        Steer(ref input);
    }

    /// <summary>Lets the bot drive a headless host: it fills the host's input before every frame.</summary>
    public void Attach(HeadlessHost host) => host.InputHook = Drive;

    // Down on the retry button one frame, up the next, as on the start tap.
    private void TapRetry(ref InputSnapshot input)
    {
        if (keys)
        {
            Retries += KeyClick(ref input, PlayEconomy.RetryButtonName) ? 1 : 0;
            return;
        }

        var button = world.Find(PlayEconomy.RetryButtonName);
        if (button is null)
        {
            input.PointerHeld = false;
            return;
        }

        // The finger lifts where it went down: a click needs the release over the button too.
        input.PointerPosition = world.Ui.GetRect(button).Center;
        if (pressedLastFrame)
        {
            input.PointerHeld = false;
            pressedLastFrame = false;
            return;
        }

        input.PointerHeld = true;
        pressedLastFrame = true;
        Retries++;
    }

    // The level-complete panel is read this long before the bot goes on: the result types out
    // in about three seconds, and a player looks at it a while.
    private const int ResultReadFrames = 480;

    // Down on a named button one frame, up the next.
    private void TapNamed(ref InputSnapshot input, string name)
    {
        if (keys)
        {
            KeyClick(ref input, name);
            return;
        }

        var button = world.Find(name);
        if (button is null || pressedLastFrame)
        {
            // The finger lifts where it went down: a click needs the release over the button too.
            if (button is not null)
            {
                input.PointerPosition = world.Ui.GetRect(button).Center;
            }

            input.PointerHeld = false;
            pressedLastFrame = false;
            return;
        }

        input.PointerHeld = true;
        input.PointerPosition = world.Ui.GetRect(button).Center;
        pressedLastFrame = true;
    }

    // One key a frame, none the next: Enter once the button holds the focus, Tab towards it
    // otherwise. Returns whether Enter went down on it.
    private bool KeyClick(ref InputSnapshot input, string name)
    {
        input.PointerHeld = false;
        var button = world.Find(name)?.GetComponent<Engine.UI.Button>();
        if (pressedLastFrame || button is null || !world.Ui.IsReachable(button))
        {
            pressedLastFrame = false;
            return false;
        }

        pressedLastFrame = true;
        if (world.Ui.FocusVisible && world.Ui.Focused == button)
        {
            input.SetKey(Key.Enter, true);
            return true;
        }

        input.SetKey(Key.Tab, true);
        FocusMoves++;
        return false;
    }

    // Down one frame, up the next; an idle bot taps only once.
    private void Tap(ref InputSnapshot input)
    {
        if (pressedLastFrame || (idle && tapped))
        {
            input.PointerHeld = false;
            pressedLastFrame = false;
            return;
        }

        // The middle of the lower field: no button there.
        input.PointerHeld = true;
        input.PointerPosition = new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.62f);
        pressedLastFrame = true;
        tapped = true;
        StartTaps++;
    }

    private void Steer(ref InputSnapshot input)
    {
        var corePos = core!.Transform.Position;
        var shipPos = ship!.Transform.Position;
        var orbit = Vector2.Distance(new Vector2(shipPos.X, shipPos.Y), new Vector2(corePos.X, corePos.Y));
        var shipAngle = AngleAround(corePos, shipPos);
        var sprites = world.Presentation.Sprites;
        SortSprites(sprites);
        if (DodgeBeams(ref input, corePos, orbit, shipAngle, sprites))
        {
            return;
        }

        // What the screen shows: the ships still coming, most urgent first.
        threatCount = 0;
        var cam = Camera.Main(world);
        for (var k = 0; k < threatSpriteCount; k++)
        {
            var rend = sprites[threatSprites[k]]!;
            var p = rend.Transform.Position;
            if (cam is not null && !OnScreen(cam, p, input.ScreenWidth, input.ScreenHeight))
            {
                continue;
            }

            var r = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(corePos.X, corePos.Y));
            if (r < LastChanceRadius)
            {
                continue;
            }

            // Until its deadline a shot can still meet it; before it crosses the orbit no shot can.
            var threat = new Threat(
                AngleAround(corePos, p),
                (r - LastChanceRadius) / ThreatSpeedGuess,
                MathF.Max(0f, r - orbit + 0.3f) / ThreatSpeedGuess);
            Insert(threat);
        }

        if (threatCount == 0)
        {
            // A quiet moment: swing over the nearest dropped item to collect it.
            SteerToItem(ref input, corePos, shipAngle, cam, sprites, itemSprites, itemSpriteCount);
            return;
        }

        // Try each of the first few as the next one to shoot, the rest in order of urgency, and
        // keep the choice that lets the fewest through (the most urgent on a tie).
        var bestFirst = 0;
        var fewest = int.MaxValue;
        var candidates = Math.Min(threatCount, Lookahead);
        for (var first = 0; first < candidates; first++)
        {
            var leaks = CountLeaks(first, shipAngle);
            if (leaks < fewest)
            {
                fewest = leaks;
                bestFirst = first;
            }
        }

        var turn = ReachTurn(shipAngle, threats[bestFirst].Angle);
        for (var k = 0; k < threatCount && float.IsNaN(turn); k++)
        {
            // Beams close both ways to that threat: the most urgent one the ship can reach instead.
            turn = ReachTurn(shipAngle, threats[k].Angle);
        }

        if (float.IsNaN(turn) || MathF.Abs(turn) <= OnTargetDegrees)
        {
            input.PointerHeld = false;
            return;
        }

        // Counter-clockwise (a positive turn) is the right half of the screen.
        input.PointerHeld = true;
        input.PointerPosition = new Vector2(input.ScreenWidth * (turn > 0f ? 0.75f : 0.25f), input.ScreenHeight * 0.62f);
    }

    // Plays an order out in time: swing to each threat, wait until it is inside the orbit, fire;
    // a threat whose deadline passes first gets through.
    private int CountLeaks(int first, float shipAngle)
    {
        var leaks = 0;
        var t = 0f;
        var at = shipAngle;
        for (var k = -1; k < threatCount; k++)
        {
            var index = k < 0 ? first : k;
            if (k == first)
            {
                continue;
            }

            ref readonly var threat = ref threats[index];
            var aligned = t + SwingTime(MathF.Abs(Wrap(threat.Angle - at)));
            var shot = MathF.Max(aligned, threat.Entry) + ShotLag;
            if (shot <= threat.Deadline)
            {
                t = shot;
                at = threat.Angle;
            }
            else
            {
                leaks++;
            }
        }

        return leaks;
    }

    private static void SteerToItem(ref InputSnapshot input, Vector3 corePos, float shipAngle, Camera? cam, Registry<SpriteRenderer> sprites, int[] items, int itemCount)
    {
        var best = float.MaxValue;
        for (var k = 0; k < itemCount; k++)
        {
            var rend = sprites[items[k]]!;
            var p = rend.Transform.Position;
            if (cam is not null && !OnScreen(cam, p, input.ScreenWidth, input.ScreenHeight))
            {
                continue;
            }

            // Only items near the ship's way: a long swing would leave the field unguarded.
            var turn = Wrap(AngleAround(corePos, p) - shipAngle);
            if (MathF.Abs(turn) <= ItemReachDegrees && MathF.Abs(turn) < MathF.Abs(best))
            {
                best = turn;
            }
        }

        if (best == float.MaxValue || MathF.Abs(best) <= OnTargetDegrees)
        {
            input.PointerHeld = false;
            return;
        }

        input.PointerHeld = true;
        input.PointerPosition = new Vector2(input.ScreenWidth * (best > 0f ? 0.75f : 0.25f), input.ScreenHeight * 0.62f);
    }

    private static bool IsItem(string spriteName) =>
        spriteName.StartsWith(PowerUpSpritePrefix, StringComparison.Ordinal)
        || spriteName.StartsWith(PickUpSpritePrefix, StringComparison.Ordinal);

    private void Insert(in Threat threat)
    {
        if (threatCount == threats.Length && threat.Deadline >= threats[threatCount - 1].Deadline)
        {
            return;
        }

        var i = Math.Min(threatCount, threats.Length - 1);
        while (i > 0 && threats[i - 1].Deadline > threat.Deadline)
        {
            threats[i] = threats[i - 1];
            i--;
        }

        threats[i] = threat;
        threatCount = Math.Min(threatCount + 1, threats.Length);
    }

    private readonly record struct Threat(float Angle, float Deadline, float Entry);

    // Holding a side ramps the turn up over its first second, so short swings are slow.
    private static float SwingTime(float degrees)
    {
        var rampDegrees = TurnRateGuess * 0.5f;
        return degrees <= rampDegrees ? MathF.Sqrt(2f * degrees / TurnRateGuess) : 1f + ((degrees - rampDegrees) / TurnRateGuess);
    }

    // ---- Beams: boss lasers and hazards, with their warnings -----------------------------------

    // A beam closer than this round the orbit is run from; the ship never swings through one.
    private const float BeamMarginDegrees = 16f;

    private readonly float[] beamAngles = new float[16];
    private int beamCount;

    // Finds where the beams on the screen cross the orbit; runs from one that is too close.
    private bool DodgeBeams(ref InputSnapshot input, Vector3 corePos, float orbit, float shipAngle, Registry<SpriteRenderer> sprites)
    {
        beamCount = 0;
        for (var k = 0; k < beamSpriteCount; k++)
        {
            var rend = sprites[beamSprites[k]]!;
            var p = rend.Transform.Position;
            var u = rend.Transform.Up;
            var half = (rend.Size.Y > 0f ? rend.Size.Y : rend.Sprite!.Size.Y) * 0.5f;
            AddCrossings(new Vector2(p.X - corePos.X, p.Y - corePos.Y), Vector2.Normalize(new Vector2(u.X, u.Y)), half, orbit);
        }

        var nearest = 0f;
        var nearestAbs = float.MaxValue;
        for (var i = 0; i < beamCount; i++)
        {
            var delta = Wrap(beamAngles[i] - shipAngle);
            if (MathF.Abs(delta) < nearestAbs)
            {
                nearestAbs = MathF.Abs(delta);
                nearest = delta;
            }
        }

        if (nearestAbs >= BeamMarginDegrees)
        {
            return false;
        }

        // Away from it: a beam counter-clockwise of the ship sends it clockwise (the left half).
        input.PointerHeld = true;
        input.PointerPosition = new Vector2(input.ScreenWidth * (nearest > 0f ? 0.25f : 0.75f), input.ScreenHeight * 0.62f);
        return true;
    }

    // Where the segment centre + t·u, |t| ≤ half, meets the circle of radius r round the core.
    private void AddCrossings(Vector2 c, Vector2 u, float half, float r)
    {
        var b = Vector2.Dot(c, u);
        var disc = (b * b) - (c.LengthSquared() - (r * r));
        if (disc < 0f)
        {
            return;
        }

        var root = MathF.Sqrt(disc);
        for (var k = -1; k <= 1; k += 2)
        {
            var t = -b + (k * root);
            if (MathF.Abs(t) <= half && beamCount < beamAngles.Length)
            {
                var q = c + (u * t);
                beamAngles[beamCount++] = MathF.Atan2(q.Y, q.X) * (180f / MathF.PI);
            }
        }
    }

    // The turn to a target angle: the short way, or the long way round when a beam closes the
    // short way; NaN when beams close both.
    private float ReachTurn(float shipAngle, float targetAngle)
    {
        var turn = Wrap(targetAngle - shipAngle);
        if (!BeamInTheWay(shipAngle, turn))
        {
            return turn;
        }

        var longWay = turn > 0f ? turn - 360f : turn + 360f;
        return BeamInTheWay(shipAngle, longWay) ? float.NaN : longWay;
    }

    // True when swinging by turn degrees would carry the ship through a beam.
    private bool BeamInTheWay(float shipAngle, float turn)
    {
        for (var i = 0; i < beamCount; i++)
        {
            // How far ahead the beam lies in the direction of the turn (the long way counts too).
            var ahead = Wrap(beamAngles[i] - shipAngle);
            if (turn > 0f && ahead < 0f)
            {
                ahead += 360f;
            }
            else if (turn < 0f && ahead > 0f)
            {
                ahead -= 360f;
            }

            if (MathF.Abs(ahead) < MathF.Abs(turn) + BeamMarginDegrees)
            {
                return true;
            }
        }

        return false;
    }

    // ---- What the screen shows, sorted once a frame -----------------------------------------------

    // Room for a busy boss fight from the start, so the lists do not grow in the middle of play.
    private const int SpriteRoom = 1024;

    private int[] beamSprites = new int[SpriteRoom];
    private int[] threatSprites = new int[SpriteRoom];
    private int[] itemSprites = new int[SpriteRoom];

    // The kind of the sprite last seen at each place of the list: a sprite's name never changes,
    // so a place that shows the same sprite as last frame needs no look at its name.
    private Sprite?[] seenSprites = new Sprite?[SpriteRoom];
    private byte[] seenKinds = new byte[SpriteRoom];
    private int beamSpriteCount;
    private int threatSpriteCount;
    private int itemSpriteCount;

    // One look over the running sprites puts each beam, threat and item in its own list, in the
    // order they stand, so every decision of the frame reads only the sprites it is about.
    private void SortSprites(Registry<SpriteRenderer> sprites)
    {
        var n = sprites.Count;
        if (beamSprites.Length < n)
        {
            var size = Math.Max(n, beamSprites.Length * 2);
            beamSprites = new int[size];
            threatSprites = new int[size];
            itemSprites = new int[size];
            Array.Resize(ref seenSprites, size);
            Array.Resize(ref seenKinds, size);
        }

        beamSpriteCount = threatSpriteCount = itemSpriteCount = 0;
        for (var i = 0; i < n; i++)
        {
            var rend = sprites[i];
            if (rend is null || !rend.IsActiveAndEnabled || rend.Sprite is not { } sprite)
            {
                continue;
            }

            if (!ReferenceEquals(seenSprites[i], sprite))
            {
                seenSprites[i] = sprite;
                seenKinds[i] = KindOf(sprite.Name);
            }

            switch (seenKinds[i])
            {
                case BeamKind:
                    beamSprites[beamSpriteCount++] = i;
                    break;

                // A ship still fading in is not yet a target.
                case ThreatKind when !(rend.Color.A < 0.99f):
                    threatSprites[threatSpriteCount++] = i;
                    break;
                case ItemKind:
                    itemSprites[itemSpriteCount++] = i;
                    break;
            }
        }
    }

    private const byte OtherKind = 0;
    private const byte BeamKind = 1;
    private const byte ThreatKind = 2;
    private const byte ItemKind = 3;

    private static byte KindOf(string name) =>
        IsBeam(name) ? BeamKind : IsThreat(name) ? ThreatKind : IsItem(name) ? ItemKind : OtherKind;

    private static bool IsBeam(string spriteName) =>
        spriteName == Art.SpriteNames.BulletLaser || spriteName == Art.SpriteNames.LaserWarning;

    private static bool IsThreat(string spriteName) =>
        spriteName.StartsWith(EnemySpritePrefix, StringComparison.Ordinal)
        || spriteName.StartsWith(BossSpritePrefix, StringComparison.Ordinal);

    private static bool OnScreen(Camera cam, Vector3 p, int width, int height)
    {
        var s = cam.WorldToScreen(p, width, height);
        return s.X >= 0f && s.X <= width && s.Y >= 0f && s.Y <= height;
    }

    private static float AngleAround(Vector3 center, Vector3 p) =>
        MathF.Atan2(p.Y - center.Y, p.X - center.X) * (180f / MathF.PI);

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
        {
            degrees -= 360f;
        }
        else if (degrees <= -180f)
        {
            degrees += 360f;
        }

        return degrees;
    }

    // Finds the screen's landmarks once per scene load (the ship, the core and the three panels
    // a player reads); false while the play scene is not up.
    private bool Look()
    {
        // A scan made while the last scene's objects were still going can keep one of them: look
        // again once it is gone.
        if (IsLive(ship) && IsLive(core) && IsLive(loading) && IsLive(tutorial) && IsLive(pauseMenu)
            && (levelComplete is null || IsLive(levelComplete)))
        {
            return true;
        }

        if (rescanCooldown > 0)
        {
            rescanCooldown--;
            return false;
        }

        rescanCooldown = 30;
        tapped = false;
        pressedLastFrame = false;
        ship = core = loading = tutorial = pauseMenu = gameOver = levelComplete = null;
        scan.Clear();
        world.GetObjects(scan);
        for (var i = 0; i < scan.Count; i++)
        {
            var go = scan[i];
            switch (go.Name)
            {
                case PlayScene.ShipName:
                    ship ??= go;
                    break;
                case PlayScene.CoreName:
                    core ??= go;
                    break;
                case PlayScene.LoadingName:
                    loading ??= go;
                    break;
                case PlayScene.TutorialName:
                    tutorial ??= go;
                    break;
                case PlayScene.PauseMenuName:
                    pauseMenu ??= go;
                    break;
                case PlayEconomy.GameOverPanelName:
                    gameOver ??= go;
                    break;
                case PlayLevels.LevelCompleteName:
                    levelComplete ??= go;
                    break;
            }
        }

        scan.Clear();
        return IsLive(ship) && IsLive(core) && IsLive(loading) && IsLive(tutorial) && IsLive(pauseMenu);
    }

    private static bool IsLive(GameObject? go) => go is not null && go.IsAlive;
}

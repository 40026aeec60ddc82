using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Enemies;
using Coreguard.Game.Run;

namespace Coreguard.Game.Feel;

/// <summary>
/// Fading trails behind the player's shots and the ship: each keeps the last few places it was
/// seen at, and the trail is drawn through them, tapering to nothing and fading as it goes. Every
/// trail is a strip of one <see cref="LineMesh"/>, added under the shots, so they all go to the host
/// as one batch. The history arrays grow only with the shot pool, so steady play allocates
/// nothing. Looks only: the trails read positions and never write one, and with the looks switch
/// off they are never built.
/// <para>
/// PERF: a frame step only moves the histories on and notes each shot's colour and width; the
/// strips are laid out when the mesh is read, from what the step noted, so they are the same as if
/// laid out in the step, and a run that draws nothing never lays them out.
/// </para>
/// </summary>
public sealed class Trails : Behaviour, IFrameStep, ILineMeshSource
{
    /// <summary>Places kept per shot.</summary>
    public const int ShotSamples = 5;

    /// <summary>Places kept for the ship.</summary>
    public const int ShipSamples = 14;

    /// <summary>Seconds of scaled time a place of the ship's trail lasts.</summary>
    public const float ShipSeconds = 0.22f;

    /// <summary>A shot seen this much further than its last place was moved (taken from the pool again, turned back): its trail starts over.</summary>
    public const float JumpDistance = 1.5f;


    private static readonly Color ShipColour = new(0.45f, 0.85f, 1f, 0.5f);

    private readonly Vector2[] ship = new Vector2[ShipSamples];
    private readonly float[] shipAge = new float[ShipSamples];
    private Vector2[] shots = new Vector2[ShotSamples * 64];
    private int[] shotCount = new int[64];
    private Color[] shotColour = new Color[64];
    private float[] shotWidth = new float[64];

    // Shots with a trail as of the last step (the first shotsNoted of the pool were looked at).
    private int shotsNoted;
    private LineMesh? mesh;
    private int shipCount;
    private bool drawn = true;

    /// <summary>Shots drawn with a trail in the last frame.</summary>
    public int ShotTrails { get; private set; }

    /// <summary>Places in the ship's trail now.</summary>
    public int ShipTrailLength => shipCount;

    /// <summary>The mesh the host draws.</summary>
    public LineMesh? Mesh => mesh;

    protected override void Awake()
    {
        mesh = GameObject.AddComponent<LineMesh>();
        mesh.SortingOrder = DrawOrder.Trail;
        mesh.Blend = BlendMode.Additive;
        mesh.Reserve((64 * (ShotSamples - 1)) + ShipSamples);
        mesh.RefillWhenRead(this);
        drawn = World.Get<WorldPicture>().IsDrawn;
    }

    public void Update()
    {
        // Nothing reads a trail but the picture, so where nothing draws none is laid.
        if (mesh is null || !drawn)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var moving = dt > 0f;
        ShotTrails = 0;
        shotsNoted = 0;
        var pools = scrPoolingManager.Instance.InWorld(World);
        if (pools is not null)
        {
            Shots(pools.bulletList, moving);
        }

        Ship(scrGameManager.Instance.InWorld(World)?.player, dt);
        mesh.MarkStale();
    }

    void ILineMeshSource.Refill(LineMesh lines)
    {
        lines.Clear();
        for (var i = 0; i < shotsNoted; i++)
        {
            var count = shotCount[i];
            if (count >= 2)
            {
                Strip(shots.AsSpan(i * ShotSamples, count), shotColour[i], shotWidth[i]);
            }
        }

        if (shipCount >= 2)
        {
            Strip(ship.AsSpan(0, shipCount), ShipColour, 0.34f);
        }
    }

    private void Shots(List<Player.scrBullet> bullets, bool moving)
    {
        if (shotCount.Length < bullets.Count)
        {
            var n = Math.Max(bullets.Count, shotCount.Length * 2);
            Array.Resize(ref shotCount, n);
            Array.Resize(ref shotColour, n);
            Array.Resize(ref shotWidth, n);
            Array.Resize(ref shots, n * ShotSamples);
        }

        shotsNoted = bullets.Count;

        // Room for every shot of the pool at its longest trail and the ship's: the mesh grows only
        // when the pool does, never in the middle of play.
        mesh!.Reserve((shotCount.Length * (ShotSamples - 1)) + ShipSamples);

        for (var i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            if (b is null || !b.GameObject.ActiveInHierarchy)
            {
                shotCount[i] = 0;
                continue;
            }

            var p3 = b.Transform.Position;
            var p = new Vector2(p3.X, p3.Y);
            var at = i * ShotSamples;
            ref var count = ref shotCount[i];
            if (moving)
            {
                if (count > 0 && Vector2.DistanceSquared(shots[at], p) > JumpDistance * JumpDistance)
                {
                    count = 0;
                }

                if (count == 0 || Vector2.DistanceSquared(shots[at], p) > 1e-6f)
                {
                    // Newest first: the older places move one along.
                    for (var k = Math.Min(count, ShotSamples - 1); k > 0; k--)
                    {
                        shots[at + k] = shots[at + k - 1];
                    }

                    shots[at] = p;
                    count = Math.Min(count + 1, ShotSamples);
                }
            }

            if (count < 2)
            {
                continue;
            }

            var rend = b.rend;
            var colour = rend?.Color ?? Color.White;
            shotColour[i] = colour.WithAlpha(0.55f * colour.A);
            shotWidth[i] = rend?.Sprite is { } s ? MathF.Min(s.Size.X, s.Size.Y) * 0.7f : 0.1f;
            ShotTrails++;
        }
    }

    private void Ship(Player.scrPlayer? player, float dt)
    {
        if (player is null || !player.GameObject.ActiveInHierarchy)
        {
            shipCount = 0;
            return;
        }

        var drop = shipCount;
        for (var k = 0; k < shipCount; k++)
        {
            shipAge[k] += dt;
            if (shipAge[k] > ShipSeconds)
            {
                drop = Math.Min(drop, k);
            }
        }

        shipCount = drop;
        var p3 = player.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        if (dt > 0f && (shipCount == 0 || Vector2.DistanceSquared(ship[0], p) > 1e-5f))
        {
            for (var k = Math.Min(shipCount, ShipSamples - 1); k > 0; k--)
            {
                ship[k] = ship[k - 1];
                shipAge[k] = shipAge[k - 1];
            }

            ship[0] = p;
            shipAge[0] = 0f;
            shipCount = Math.Min(shipCount + 1, ShipSamples);
        }
    }

    // A strip through the places, newest first: full width and colour at the head, none at the tail.
    private void Strip(ReadOnlySpan<Vector2> places, Color head, float width)
    {
        var last = places.Length - 1;
        for (var k = 0; k < last; k++)
        {
            var ta = 1f - ((float)k / last);
            var tb = 1f - ((float)(k + 1) / last);
            mesh!.Add(places[k], places[k + 1], head.WithAlpha(head.A * ta), head.WithAlpha(head.A * tb), width * ta, width * tb);
        }
    }
}

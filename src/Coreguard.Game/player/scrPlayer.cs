using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Player;

/// <summary>
/// The player's ship. It never flies freely: it sits on a circle round its <see cref="target"/> and
/// turns about it while the player holds the left (clockwise) or right (counter-clockwise) half of
/// the screen, and each frame it pans the camera towards the side of the field the ship is on. The
/// volleys live in the attack half of the class.
/// </summary>
public partial class scrPlayer : Behaviour, IPhysicsStep, IFrameStep, ITriggerEnter
{
    private const string BossAttackTag = "BossAttack";

    /// <summary>The point the ship orbits; single shots aim at it.</summary>
    public Transform? target;

    // clones (the clone ships) join here with the clone power-up.

    /// <summary>Played once per volley.</summary>
    public AudioClip? attackSound;

    /// <summary>Played by the bomb pick-up.</summary>
    public AudioClip? bombSound;

    /// <summary>Turn rate in degrees per second at full input; raised by the ship tier when created.</summary>
    public float speed = 5f;

    public float speedTierMultiplier;

    /// <summary>Seconds between volleys; lowered by the ship tier when created.</summary>
    public float attackDelay = 0.3f;

    /// <summary>The tier-scaled <see cref="attackDelay"/>, restored when the attack-speed power-up ends.</summary>
    public float attackDelayCurrent;

    /// <summary>The attack drones' tier-scaled interval, restored when the attack-speed power-up ends.</summary>
    public float droneAttackSpeedCurrent;

    public float attackDelayTierMultiplier;

    /// <summary>Damage of one bullet before tier and Berserk.</summary>
    public int baseDamage;

    public int tierDamageMultiplier;

    /// <summary>Critical-hit chance in percent points; raised by the ship tier when created.</summary>
    public int baseCritChange;

    public int critTierMultiplier;

    /// <summary>Extra damage per bullet while Berserk lasts.</summary>
    public int berserkPower;

    /// <summary>Extra critical chance from crit drones.</summary>
    public int extraCritChange;

    /// <summary>Volleys are three-bullet spreads.</summary>
    public bool multiShotOn;

    /// <summary>Bullets pierce.</summary>
    public bool isPiercing;

    /// <summary>Set by the run controller; while true the frame loop does nothing.</summary>
    public bool isPaused = true;

    // isAttacking and attackCooldown are kept with the volleys in the attack half of the class.

    /// <summary>The play scene's main camera, moved by the camera pan.</summary>
    public Camera? mainCam;

    /// <summary>Camera pan speed in world units per second.</summary>
    public float cameraSpeed;

    /// <summary>x: the ship x above which the camera pans right; y: the ship x below which it pans left.</summary>
    public Vector2 horizontalLimit;

    /// <summary>x: the ship y above which the camera pans up; y: the ship y below which it pans down.</summary>
    public Vector2 verticalLimit;

    /// <summary>Size of the camera offset in world units.</summary>
    public float cameraPan = 3f;

    private AudioSource? speaker;
    private Feel.ShipFeel? shipFeel;

    // BuffList (the active power-ups) joins here with the power-ups.
    private int shipTier;

    // removeBuff and attackDroneList join here with the power-ups and the attack drones.

    // Turn input in [-1, 1]; negative turns clockwise, positive counter-clockwise.
    private float _hor;

    /// <summary>Shown while the attack-speed power-up lasts.</summary>
    public GameObject? speedeffect;

    /// <summary>The turn input now, for tests.</summary>
    internal float TurnInput => _hor;

    internal int ShipTier => shipTier;

    partial void AttackStart();

    partial void AttackStep();

    protected override void Awake()
    {
        // Every child shows the equipped skin. A run started without the menu has no skin chosen
        // yet and keeps the scene's own ship picture.
        var skin = scrMenuManager.shipSprite;
        if (skin is not null)
        {
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                var rend = Transform.GetChild(i).GameObject.GetComponent<SpriteRenderer>();
                if (rend is not null)
                {
                    rend.Sprite = skin;
                }
            }
        }

        shipTier = Store.GetInt(Keys.uTierShip, 0);
        attackDelay -= attackDelayTierMultiplier * shipTier;
        if (attackDelay < 0.05f)
        {
            attackDelay = 0.05f;
        }

        attackDelayCurrent = attackDelay;
        baseCritChange += shipTier * critTierMultiplier;
        speed += speedTierMultiplier * shipTier;
        speaker = GetComponent<AudioSource>();

        // The clone ships take the same volley delay here once they exist.

        // The volley's flash and kick: looks only, added after the skin so the flash keeps its own picture.
        shipFeel = GetComponent<Feel.ShipFeel>() ?? GameObject.AddComponent<Feel.ShipFeel>();
    }

    protected override void Start() => AttackStart();

    // ---- Physics step: turn, orbit, volleys -------------------------------------------------------

    public void FixedUpdate()
    {
        CalculateMovement();
        Movement(_hor);
        AttackStep();
    }

    // Holding ramps the input from 0 to full over one second of step time; the other half restarts
    // the ramp in the new direction; lifting the finger stops the ship in the same step.
    private void CalculateMovement()
    {
        if (!Input.PointerHeld)
        {
            _hor = 0f;
        }
        else
        {
            var half = Input.ScreenWidth / 2;
            var step = Time.DeltaTime;
            if (Input.PointerPosition.X < half)
            {
                if (_hor > 0f)
                {
                    _hor = 0f;
                }

                _hor -= step;
            }
            else
            {
                if (_hor < 0f)
                {
                    _hor = 0f;
                }

                _hor += step;
            }
        }

        _hor = Math.Clamp(_hor, -1f, 1f);
    }

    private void Movement(float _hor)
    {
        if (target is null)
        {
            return;
        }

        Transform.RotateAround(target.Position, Vector3.UnitZ, speed * _hor * Time.DeltaTime);
    }

    // ---- Frame: camera pan -------------------------------------------------------------------------

    public void Update()
    {
        if (isPaused)
        {
            return;
        }

        BuffTimers();
        CalculateLocation();
    }

    private void CalculateLocation()
    {
        var p = Transform.Position;
        var x = p.X > horizontalLimit.X ? cameraPan : p.X < horizontalLimit.Y ? -cameraPan : 0f;
        var y = p.Y > verticalLimit.X ? cameraPan : p.Y < verticalLimit.Y ? -cameraPan : 0f;
        HandleCamera(new Vector3(x, y, -10f));
    }

    private void HandleCamera(Vector3 _newPos)
    {
        if (mainCam is null)
        {
            return;
        }

        var cam = mainCam.Transform;
        cam.Position = Engine.Core.Transform.MoveTowards(cam.Position, _newPos, cameraSpeed * Time.DeltaTime);
    }

    // ---- Contacts ----------------------------------------------------------------------------------

    /// <summary>A boss weapon touching the ship hurts the core: the ship has no health of its own.</summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.CompareTag(BossAttackTag))
        {
            scrGameManager.Instance.InWorld(World)?.GetHit(null, 2);
        }
    }
}

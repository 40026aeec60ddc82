using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.UI;
using Coreguard.Game.Enemies;
using Coreguard.Game.Player;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Drones;

/// <summary>The six kinds of drone, by the value the loadout and the templates use.</summary>
public enum DroneType
{
    /// <summary>Fires bullets at the centre.</summary>
    attack = 0,

    /// <summary>Lays golden shield points on the core.</summary>
    shield = 1,

    /// <summary>Makes item drops likelier while it works.</summary>
    luck = 2,

    /// <summary>Raises the ship's critical chance while it works.</summary>
    crit = 3,

    /// <summary>Raises the gold of every kill while it works.</summary>
    gold = 4,

    /// <summary>Heals the core.</summary>
    heal = 5,
}

/// <summary>
/// A companion drone of the run. It waits where it was placed until the ship flies into it, charges
/// up, then works: it drifts along its circle round the field's centre and acts at a fixed interval
/// (by its kind: shoots, shields, heals, or raises luck, critical chance or kill gold), rests, and
/// waits for the ship again. A phase bar shows the phase in four colours; a second bar, shown only
/// while it works, counts down to the next action. The drone upgrade tier makes it stronger,
/// longer-working, quicker to act and quicker to recover. Everything runs in the physics step, in
/// step time, with the countdown idiom: an action comes on the step after its time ran out.
/// </summary>
public class scrDrone : Behaviour, IPhysicsStep, ITriggerEnter
{
    private const string ShipTag = "Protector";
    private const string HomeName = "Home";
    private const float MinDuration = 0.1f;
    private const float SpreadTurnDegrees = 20f;
    private static readonly Vector3 BulletLift = new(0f, 0f, 1f);
    private static readonly Vector3 SpreadOffset = new(1f, 0f, 0f);

    /// <summary>The drone's phases, by their stored values.</summary>
    public enum DroneStateEnum
    {
        resting = 0,
        waiting = 1,
        active = 2,
        activating = 3,
    }

    /// <summary>The phase bar.</summary>
    public Slider? progressBar;

    /// <summary>Counts down to the next action; shown only while the drone works.</summary>
    public Slider? intervalBar;

    public Color activeBarColour = Color.Green;
    public Color activatingColour = Color.Yellow;
    public Color waitingBarColour = Color.White;
    public Color restingBarColour = Color.Gray;

    public DroneType droneType;

    /// <summary>Orbit speed in degrees per second while working.</summary>
    public float moveSpeed;

    /// <summary>Seconds between actions; lowered by the tier, divided by the attack-speed power-up.</summary>
    public float interactionInterval = 0.4f;

    /// <summary>Seconds taken off <see cref="interactionInterval"/> per tier.</summary>
    public float interactionIntervalTierMutiplier;

    private float interactionCooldown;

    /// <summary>
    /// Strength of one action: bullet damage, shield points, luck points, critical percent points,
    /// tenths of gold multiplier or health. Raised by the tier.
    /// </summary>
    public int interactionValue;

    public int interactionValueTierMultiplier;

    /// <summary>While orbiting: true keeps the attitude the orbit turns it with; false keeps it upright.</summary>
    public bool lookAtCenter;

    /// <summary>Seconds of work per activation; raised by the tier.</summary>
    public float activeDuration;

    public float activeDurationTierMultiplier;

    private float activeCooldown;

    /// <summary>Seconds of charging after the ship's touch; lowered by the tier.</summary>
    public float activatingDuration;

    public float activatingDurationTierMultiplier;

    private float activatingCooldown;

    /// <summary>Seconds of rest after work; lowered by the tier.</summary>
    public float restingDuration;

    public float restingDurationTierMultiplier;

    private float restingCooldown;

    /// <summary>The scene object named "Home"; bullets are aimed at it.</summary>
    public Transform? center;

    private DroneStateEnum droneState = DroneStateEnum.waiting;
    private float randomizer = 5f;
    private float direction;
    private bool isContacted;

    // The phase bar's fill is painted by the slider itself in this engine, so the phase colour is
    // the slider's fill colour rather than a separate fill image under it.
    private GameObject? anim;
    private int droneTier;
    private scrPlayer? player;

    /// <summary>The drone's phase now.</summary>
    public DroneStateEnum State => droneState;

    /// <summary>Actions performed this run (volleys for an attack drone).</summary>
    public int Interactions { get; private set; }

    /// <summary>Bullets this drone fired this run (each bullet of a spread counts).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>The orbit direction now: -1, 0 or +1.</summary>
    public float Direction => direction;

    internal int DroneTier => droneTier;

    internal float InteractionCooldown => interactionCooldown;

    // ---- Set-up ------------------------------------------------------------------------------------

    protected override void Awake()
    {
        var run = scrGameManager.Instance.InWorld(World);
        player = run?.player;
        droneTier = Store.GetInt(Keys.uTierDrone, 0);
        HandleTierSystem();

        center = World.Find(HomeName)?.Transform;
        if (center is null)
        {
            Log.Warning("No scene object named Home: drones aim at the field's centre");
        }

        restingCooldown = restingDuration;
        anim = Transform.ChildCount > 1 ? Transform.GetChild(1).GameObject : null;
        intervalBar?.GameObject.SetActive(false);
        direction = Random.Range(-1f, 1f) >= 0f ? 1f : -1f;

        // The attack-speed power-up speeds up the attack drones it finds in this list.
        if (droneType == DroneType.attack)
        {
            player?.attackDroneList.Add(this);
        }

        PrepareDrone();
    }

    private void HandleTierSystem()
    {
        var n = droneTier;
        interactionValue += n * interactionValueTierMultiplier;
        activeDuration += activeDurationTierMultiplier * n;
        interactionInterval = Math.Max(MinDuration, interactionInterval - (interactionIntervalTierMutiplier * n));
        activatingDuration = Math.Max(MinDuration, activatingDuration - (activatingDurationTierMultiplier * n));
        restingDuration = Math.Max(MinDuration, restingDuration - (restingDurationTierMultiplier * n));
        if (droneType == DroneType.attack && player is not null)
        {
            player.droneAttackSpeedCurrent = interactionInterval;
        }
    }

    private void PrepareDrone()
    {
        SetBarColour(waitingBarColour);
        SetBar(progressBar, 1f);
    }

    // ---- The state machine, one physics step at a time -------------------------------------------------

    public void FixedUpdate()
    {
        switch (droneState)
        {
            case DroneStateEnum.waiting:
                HandleWaitingState();
                break;
            case DroneStateEnum.activating:
                HandleActivatingState();
                break;
            case DroneStateEnum.active:
                HandleActiveState();
                Movement(direction);
                break;
            default:
                HandleRestingState();
                break;
        }
    }

    // The ship's touch only marks the drone; the charge begins here, in the same step it is seen.
    private void HandleWaitingState()
    {
        if (!isContacted)
        {
            return;
        }

        droneState = DroneStateEnum.activating;
        HandleActivatingState();
    }

    private void HandleActivatingState()
    {
        if (activatingCooldown > 0f)
        {
            activatingCooldown -= Time.DeltaTime;
            SetBar(progressBar, 1f - (activatingCooldown / activatingDuration));
        }
        else
        {
            ActivateDrone();
        }
    }

    private void HandleActiveState()
    {
        if (activeCooldown < 0f)
        {
            DeActivateDrone();
            return;
        }

        var step = Time.DeltaTime;
        activeCooldown -= step;
        SetBar(progressBar, activeCooldown / activeDuration);
        if (interactionCooldown > 0f)
        {
            interactionCooldown -= step;
        }
        else
        {
            interactionCooldown = interactionInterval;
            Interact();
        }

        SetBar(intervalBar, 1f - (interactionCooldown / interactionInterval));
    }

    private void HandleRestingState()
    {
        if (restingCooldown > 0f)
        {
            restingCooldown -= Time.DeltaTime;
            SetBar(progressBar, restingCooldown / restingDuration);
        }
        else
        {
            droneState = DroneStateEnum.waiting;
            restingCooldown = restingDuration;
            PrepareDrone();
        }
    }

    private void ActivateDrone()
    {
        isContacted = false;
        activeCooldown = activeDuration;
        SetBarColour(activeBarColour);
        ChangeState(DroneStateEnum.active);
        intervalBar?.GameObject.SetActive(true);
    }

    private void DeActivateDrone()
    {
        SetBarColour(restingBarColour);
        ChangeState(DroneStateEnum.resting);
        intervalBar?.GameObject.SetActive(false);
        switch (droneType)
        {
            case DroneType.gold:
                GoldBoost(true);
                break;
            case DroneType.crit:
                Crit(true);
                break;
            case DroneType.luck:
                Luck(true);
                break;
        }
    }

    private void ChangeState(DroneStateEnum _state)
    {
        droneState = _state;
        if (_state == DroneStateEnum.active)
        {
            anim?.SetActive(true);
        }
        else if (_state == DroneStateEnum.resting)
        {
            anim?.SetActive(false);
        }
    }

    // ---- Contact -------------------------------------------------------------------------------------

    /// <summary>The ship flying into a waiting drone starts its charge at the next physics step; any other touch does nothing.</summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (droneState != DroneStateEnum.waiting || !other.GameObject.CompareTag(ShipTag))
        {
            return;
        }

        activatingCooldown = activatingDuration;
        SetBarColour(activatingColour);
        isContacted = true;
    }

    // ---- Work ------------------------------------------------------------------------------------------

    private void Interact()
    {
        Interactions++;
        switch (droneType)
        {
            case DroneType.attack:
                Attack();
                break;
            case DroneType.shield:
                Heal(1);
                break;
            case DroneType.luck:
                Luck(false);
                break;
            case DroneType.crit:
                Crit(false);
                break;
            case DroneType.gold:
                GoldBoost(false);
                break;
            case DroneType.heal:
                Heal(0);
                break;
        }
    }

    // A working drone drifts along its circle, now one way, now the other, now standing still.
    private void Movement(float _hor)
    {
        var step = Time.DeltaTime;
        if (randomizer >= 0f)
        {
            randomizer -= step;
        }
        else
        {
            direction = Random.Range(-1, 2);
            randomizer = direction != 0f ? Random.Range(0.2f, 1f) : 0.5f;
        }

        Transform.RotateAround(Vector3.Zero, Vector3.UnitZ, moveSpeed * _hor * step);
        if (!lookAtCenter)
        {
            Transform.Rotation = Quaternion.Identity;
        }
    }

    private void Attack()
    {
        var pools = scrPoolingManager.Instance.InWorld(World);
        var position = Transform.Position;
        var aim = center is not null ? center.Position : Vector3.Zero;
        var theta = MathF.Atan2(aim.Y - position.Y, aim.X - position.X) * 57.29578f;
        var start = position + BulletLift;
        Fire(pools, start, theta - 90f);
        if (player is not null && player.multiShotOn)
        {
            Fire(pools, start - SpreadOffset, theta - 90f + SpreadTurnDegrees);
            Fire(pools, start + SpreadOffset, theta - 90f - SpreadTurnDegrees);
        }
    }

    // Drone bullets carry the drone's own damage: no ship tier, no Berserk.
    private void Fire(scrPoolingManager? pools, Vector3 position, float angle)
    {
        var bullet = pools?.GetPooledBullet();
        if (bullet is null)
        {
            return;
        }

        bullet.Transform.SetPositionAndRotation(position, Engine.Core.Transform.RotationZ(angle));
        bullet.dmg = interactionValue;
        bullet.critChange = player is not null ? player.baseCritChange + player.extraCritChange : 0;
        bullet.isPiercing = player is not null && player.isPiercing;
        bullet.GameObject.SetActive(true);
        ShotsFired++;
    }

    // 1 lays shield points, 0 heals.
    private void Heal(int _x)
    {
        var run = scrGameManager.Instance.InWorld(World);
        if (run is null)
        {
            return;
        }

        if (_x == 1)
        {
            run.GoldenHeal(interactionValue);
        }
        else
        {
            run.Heal(interactionValue);
        }
    }

    // Luck, critical chance and gold grow with every action while the drone works; resting clears
    // the whole shared value, what other drones of the kind added included.
    private void Luck(bool close)
    {
        var run = scrGameManager.Instance.InWorld(World);
        if (run is not null)
        {
            run.extraLuck = close ? 0 : run.extraLuck + interactionValue;
        }
    }

    private void Crit(bool close)
    {
        if (player is not null)
        {
            player.extraCritChange = close ? 0 : player.extraCritChange + interactionValue;
        }
    }

    private void GoldBoost(bool close)
    {
        var run = scrGameManager.Instance.InWorld(World);
        if (run is not null)
        {
            run.droneGoldMultiplier = close ? 0f : run.droneGoldMultiplier + (interactionValue / 10f);
        }
    }

    // ---- Bars --------------------------------------------------------------------------------------------

    private void SetBarColour(Color colour)
    {
        if (progressBar is not null)
        {
            progressBar.FillColor = colour;
        }
    }

    private static void SetBar(Slider? bar, float value)
    {
        if (bar is not null)
        {
            bar.Value = value;
        }
    }
}

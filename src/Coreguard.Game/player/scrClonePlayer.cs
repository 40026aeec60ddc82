using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Enemies;

namespace Coreguard.Game.Player;

/// <summary>
/// A clone ship: an extra gun placed in the scene that shows itself and fires while the clone
/// power-up lasts. It has no movement, health or input of its own; every volley carries the ship's
/// current damage, critical chance, piercing and multi-shot state. It plays no sound: the ship's
/// volley sound stands for all guns.
/// </summary>
public class scrClonePlayer : Behaviour, IPhysicsStep
{
    private const float SpreadTurnDegrees = 10f;
    private static readonly Vector3 BulletLift = new(0f, 0f, 1f);
    private static readonly Vector3 SpreadOffset = new(1f, 0f, 0f);

    /// <summary>The ship whose values the clone fires with.</summary>
    public scrPlayer? player;

    /// <summary>The point single shots are aimed at.</summary>
    public Transform? target;

    /// <summary>Follows the ship's shooting switch.</summary>
    public bool isAttacking;

    /// <summary>Seconds between volleys; the ship keeps it equal to its own.</summary>
    public float attackDelay = 0.3f;

    private float attackCooldown;
    private SpriteRenderer? rend;

    /// <summary>Shown and allowed to fire.</summary>
    public bool isOn;

    /// <summary>Times this clone was shown.</summary>
    public int ShownCount { get; private set; }

    /// <summary>Bullets this clone has fired (each bullet of a spread counts).</summary>
    public int ShotsFired { get; private set; }

    protected override void Awake() => rend = GetComponent<SpriteRenderer>();

    /// <summary>Shows the clone; it fires once its countdown allows while shooting is on.</summary>
    public void CloneOn()
    {
        if (rend is null)
        {
            return;
        }

        rend.Enabled = true;
        isOn = true;
        ShownCount++;
    }

    /// <summary>Hides the clone; its countdown stands still until it is shown again.</summary>
    public void CloneOff()
    {
        if (rend is null)
        {
            return;
        }

        rend.Enabled = false;
        isOn = false;
    }

    public void FixedUpdate()
    {
        if (!isOn || !isAttacking)
        {
            return;
        }

        if (VolleyCountdown.Step(ref attackCooldown, attackDelay, Time.DeltaTime))
        {
            Attack();
        }
    }

    private void Attack()
    {
        if (player is null)
        {
            return;
        }

        var power = player.GetAttackPower();
        var pools = scrPoolingManager.Instance.InWorld(World);
        var origin = Transform.Position + BulletLift;
        if (!player.multiShotOn)
        {
            var bullet = pools?.GetPooledBullet();
            if (bullet is null)
            {
                return;
            }

            var aim = target is null ? Vector3.Zero : target.Position;
            var theta = MathF.Atan2(aim.Y - origin.Y, aim.X - origin.X) * 57.29578f;
            Fire(bullet, origin, Engine.Core.Transform.RotationZ(theta - 90f), power);
            return;
        }

        var angle = Transform.Angle;
        FireSpread(pools, origin, angle, power);
        FireSpread(pools, origin - SpreadOffset, angle + SpreadTurnDegrees, power);
        FireSpread(pools, origin + SpreadOffset, angle - SpreadTurnDegrees, power);
    }

    private void FireSpread(scrPoolingManager? pools, Vector3 position, float angle, int power)
    {
        var bullet = pools?.GetPooledBullet();
        if (bullet is not null)
        {
            Fire(bullet, position, Engine.Core.Transform.RotationZ(angle), power);
        }
    }

    private void Fire(scrBullet bullet, Vector3 position, Quaternion rotation, int power)
    {
        bullet.Transform.SetPositionAndRotation(position, rotation);
        bullet.dmg = power;
        bullet.critChange = player!.baseCritChange + player.extraCritChange;
        bullet.isPiercing = player.isPiercing;
        bullet.GameObject.SetActive(true);
        ShotsFired++;
    }
}

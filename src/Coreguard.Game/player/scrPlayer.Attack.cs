using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Game.Enemies;

namespace Coreguard.Game.Player;

// The ship's attack: while shooting is on, a volley each time a countdown of attackDelay seconds of
// physics time runs out; one bullet aimed at the orbit centre, or a spread of three while the
// multi-shot power-up lasts. Bullets always come from the pool.
public partial class scrPlayer
{
    private const float VolleyVolumeScale = 0.1f;
    private const float SpreadTurnDegrees = 10f;
    private static readonly Vector3 BulletLift = new(0f, 0f, 1f);
    private static readonly Vector3 SpreadOffset = new(1f, 0f, 0f);

    private bool isAttacking;
    private float attackCooldown;

    /// <summary>Bullets the ship has fired this run (each bullet of a spread counts).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Whether the ship fires volleys now.</summary>
    public bool IsAttacking => isAttacking;

    /// <summary>Switches volleys on; the countdown resumes where it stood.</summary>
    public void StartShooting()
    {
        isAttacking = true;
        SetClonesAttacking(true);
    }

    /// <summary>Switches volleys off without resetting the countdown.</summary>
    public void StopShooting()
    {
        isAttacking = false;
        SetClonesAttacking(false);
    }

    /// <summary>Damage of one of the ship's bullets: base, plus Berserk, plus the ship tier's share.</summary>
    public int GetAttackPower() => baseDamage + berserkPower + (tierDamageMultiplier * shipTier);

    // The clones take the ship's tier-scaled volley delay before the first physics step.
    partial void AttackStart()
    {
        attackCooldown = 0f;
        SetClonesDelay(attackDelay);
    }

    // The last part of the ship's physics step: the countdown idiom, so a volley comes on the step
    // after the time ran out.
    partial void AttackStep()
    {
        if (!isAttacking)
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
        var pools = scrPoolingManager.Instance.InWorld(World);
        if (!multiShotOn)
        {
            var bullet = pools?.GetPooledBullet();
            if (bullet is null)
            {
                return;
            }

            var start = Transform.Position + BulletLift;
            var aim = target is null ? Vector3.Zero : target.Position;
            var theta = MathF.Atan2(aim.Y - start.Y, aim.X - start.X) * 57.29578f;
            Fire(bullet, start, Engine.Core.Transform.RotationZ(theta - 90f));
            speaker?.PlayOneShot(attackSound, VolleyVolumeScale);
            shipFeel?.Volley();
            return;
        }

        var origin = Transform.Position + BulletLift;
        var angle = Transform.Angle;
        FireSpread(pools, origin, angle);
        FireSpread(pools, origin - SpreadOffset, angle + SpreadTurnDegrees);
        FireSpread(pools, origin + SpreadOffset, angle - SpreadTurnDegrees);
        speaker?.PlayOneShot(attackSound, VolleyVolumeScale);
        shipFeel?.Volley();
    }

    private void FireSpread(scrPoolingManager? pools, Vector3 position, float angle)
    {
        var bullet = pools?.GetPooledBullet();
        if (bullet is not null)
        {
            Fire(bullet, position, Engine.Core.Transform.RotationZ(angle));
        }
    }

    private void Fire(scrBullet bullet, Vector3 position, Quaternion rotation)
    {
        bullet.Transform.SetPositionAndRotation(position, rotation);
        bullet.dmg = GetAttackPower();
        bullet.critChange = baseCritChange + extraCritChange;
        bullet.isPiercing = isPiercing;
        bullet.GameObject.SetActive(true);
        ShotsFired++;
        World.Get<Run.SessionStats>().ShotsFired++;
    }
}

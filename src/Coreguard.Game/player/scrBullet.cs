using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Enemies;
using Coreguard.Game.Run;

namespace Coreguard.Game.Player;

/// <summary>
/// One projectile of the player's side, always pooled. It flies straight along its own up axis,
/// rolls once per activation whether it is critical, damages what it touches and shows the number,
/// ends on the core, turns back at a black hole, and ends without a trace once it is far outside
/// the field.
/// </summary>
public class scrBullet : Behaviour, IPhysicsStep, ITriggerEnter
{
    /// <summary>Set by the shooter: passes through everything and never ends on a hit.</summary>
    public bool isPiercing;

    /// <summary>World units per second.</summary>
    public float speed = 10f;

    /// <summary>Damage per hit; set by the shooter, multiplied in place by a critical hit.</summary>
    public int dmg = 1;

    /// <summary>Critical-hit chance in percent points; set by the shooter.</summary>
    public int critChange;

    /// <summary>Whether this flight is critical; rolled on activation.</summary>
    public bool isCrit;

    public SpriteRenderer? rend;

    public Color normalColor = Color.White;

    public Color critColor = Color.Yellow;

    /// <summary>
    /// Distance from the field's centre (the core, at the origin) beyond which the bullet ends
    /// quietly. Nothing else stops a bullet that touches nothing, and the pool would run dry; it is
    /// set well outside the view and the spawn ring, so the player never sees a bullet vanish.
    /// 0 or less turns the limit off.
    /// </summary>
    public float boundaryRadius;

    private Vector3 moveDir = Vector3.UnitY;

    protected override void OnEnable()
    {
        isCrit = false;
        if (rend is not null)
        {
            rend.Color = normalColor;
        }

        var r = Random.Range(0, 101);
        if (r < critChange)
        {
            isCrit = true;
            if (rend is not null)
            {
                rend.Color = critColor;
            }
        }

        moveDir = Vector3.UnitY;
    }

    public void FixedUpdate()
    {
        Transform.Translate(moveDir * (Time.DeltaTime * speed));
        if (boundaryRadius > 0f)
        {
            var p = Transform.Position;
            if ((p.X * p.X) + (p.Y * p.Y) > boundaryRadius * boundaryRadius)
            {
                GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Turns the bullet so that its up axis points at <paramref name="_target"/>.</summary>
    public void LookToTarget(Transform _target)
    {
        var p = Transform.Position;
        var t = _target.Position;
        var theta = MathF.Atan2(t.Y - p.Y, t.X - p.X) * 57.29578f;
        Transform.Rotation = Engine.Core.Transform.RotationZ(theta - 90f);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var target = other.GameObject.GetComponent<IDamagable>();
        if (target is null)
        {
            if (isPiercing)
            {
                return;
            }

            if (other.GameObject.CompareTag("core"))
            {
                Death();
            }
            else if (other.GameObject.CompareTag("blackhole"))
            {
                Reflect();
            }

            return;
        }

        if (isCrit)
        {
            dmg *= Random.Range(2, 5);
        }

        Feel.FeelEffects.ShowDamage(World, other.GameObject, Transform.Position, dmg, isCrit ? Feel.DamageKind.Critical : Feel.DamageKind.Normal);

        target.GetHit(dmg);
        if (other.GameObject.CompareTag("Boss"))
        {
            scrGameManager.Instance.InWorld(World)?.SpawnItem(false);
        }

        Death();
    }

    private void Death()
    {
        if (isPiercing)
        {
            return;
        }

        ShowImpact();
        GameObject.SetActive(false);
    }

    private void Reflect()
    {
        moveDir = -Vector3.UnitY;
        ShowImpact();
    }

    private void ShowImpact()
    {
        var effect = scrPoolingManager.Instance.InWorld(World)?.GetPooledObject(1);
        if (effect is not null)
        {
            effect.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            effect.SetActive(true);
        }
    }
}

using Coreguard.Engine.Physics;

namespace Coreguard.Game.Scenes;

/// <summary>One kind of collider: the layer it is on and the layers it meets.</summary>
public readonly record struct CollisionRole(string Name, int Layer, int CollidesWith)
{
    /// <summary>Whether colliders of the two roles can touch: each must take in the other's layer.</summary>
    public bool Meets(CollisionRole other) =>
        (CollidesWith & (1 << other.Layer)) != 0 && (other.CollidesWith & (1 << Layer)) != 0;

    /// <summary>Puts <paramref name="collider"/> on this role's layer with its mask.</summary>
    public void ApplyTo(Collider2D collider)
    {
        collider.Layer = Layer;
        collider.CollidesWith = CollidesWith;
    }
}

/// <summary>
/// Every collision layer and mask of the play scene in one table. Items, drones, boss weapons and
/// shield walls each meet one other layer only, so they share a layer and their masks keep them
/// apart; bullets, enemies, the ship, the core and the planet's surface have a layer each.
/// </summary>
public static class CollisionLayers
{
    /// <summary>The planet's surface, which ends bullets: the engine's first layer.</summary>
    public const int BulletStopLayer = 0;

    public const int BulletLayer = 1;
    public const int EnemyLayer = 2;
    public const int ShipLayer = 3;
    public const int CoreLayer = 4;

    /// <summary>The layer of things that meet a single other layer.</summary>
    public const int SingleTargetLayer = 5;

    /// <summary>The ship's shots: they meet everything but each other.</summary>
    public static readonly CollisionRole Bullet = new("bullet", BulletLayer, ~(1 << BulletLayer));

    /// <summary>Enemy ships: they meet everything but each other.</summary>
    public static readonly CollisionRole Enemy = new("enemy", EnemyLayer, ~(1 << EnemyLayer));

    /// <summary>A boss's body: only bullets reach it.</summary>
    public static readonly CollisionRole BossBody = new("boss body", EnemyLayer, 1 << BulletLayer);

    /// <summary>The ship: it meets everything but its own shots.</summary>
    public static readonly CollisionRole Ship = new("ship", ShipLayer, ~(1 << BulletLayer));

    /// <summary>The core's hit zone, which enemies reach: shots pass over it.</summary>
    public static readonly CollisionRole Core = new("core", CoreLayer, ~(1 << BulletLayer));

    /// <summary>The planet's surface: it takes in every layer, and the bullets that reach it end there.</summary>
    public static readonly CollisionRole BulletStop = new("bullet stop", BulletStopLayer, ~0);

    /// <summary>Items in the field: only the ship collects them.</summary>
    public static readonly CollisionRole Item = new("item", SingleTargetLayer, 1 << ShipLayer);

    /// <summary>Drones: they react to the ship only.</summary>
    public static readonly CollisionRole Drone = new("drone", SingleTargetLayer, 1 << ShipLayer);

    /// <summary>Boss lasers and hazard beams: they hurt the ship only.</summary>
    public static readonly CollisionRole Weapon = new("weapon", SingleTargetLayer, 1 << ShipLayer);

    /// <summary>Boss shield walls: they stop bullets only.</summary>
    public static readonly CollisionRole ShieldWall = new("shield wall", SingleTargetLayer, 1 << BulletLayer);

    /// <summary>Every role a scene may give a collider.</summary>
    public static readonly CollisionRole[] All = { Bullet, Enemy, BossBody, Ship, Core, BulletStop, Item, Drone, Weapon, ShieldWall };

    /// <summary>The role a collider's layer and mask make, if the table has it.</summary>
    public static CollisionRole? RoleOf(Collider2D collider)
    {
        for (var i = 0; i < All.Length; i++)
        {
            if (All[i].Layer == collider.Layer && All[i].CollidesWith == collider.CollidesWith)
            {
                return All[i];
            }
        }

        return null;
    }
}

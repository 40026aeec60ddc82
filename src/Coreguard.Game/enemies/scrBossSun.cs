using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Game.Feel;

namespace Coreguard.Game.Enemies;

/// <summary>
/// The sun boss: once turned on it launches an enemy every <see cref="LaunchingBoss.spawnRate"/>
/// seconds, turns with a stutter, and opens its first weapon below 90 % health and its second
/// below 50 %.
/// </summary>
public class scrBossSun : LaunchingBoss
{
    /// <summary>First weapon, switched on below 90 % health.</summary>
    public GameObject? lazer1;

    /// <summary>Second weapon, switched on below 50 % health.</summary>
    public GameObject? lazer2;

    private protected override bool DoublesHealthInBossRush => false;

    private protected override void Hurt(int health)
    {
        var f = maxHealth == 0 ? 0f : health / (float)maxHealth;
        if (lazer1 is not null && !lazer1.ActiveSelf && f < 0.9f)
        {
            lazer1.SetActive(true);
            FeelCamera.Add(World, 0.35f, Vector2.Zero);
            Log.Info("Lazer 1 activated at : ", f);
        }

        if (lazer2 is not null && !lazer2.ActiveSelf && f < 0.5f)
        {
            lazer2.SetActive(true);
            FeelCamera.Add(World, 0.35f, Vector2.Zero);
            Log.Info("Lazer 2 activated at : ", f);
        }
    }
}

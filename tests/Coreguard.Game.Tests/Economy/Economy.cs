using System.Reflection;
using Coreguard.Engine.Core;
using Coreguard.Game.Player;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Economy;

/// <summary>What the economy tests look at in a real play scene, by the names a player sees.</summary>
internal static class Economy
{
    public static GameObject GameOverPanel(this PlayRun run) => run.Manager.gameOverPanel!;

    public static soPowerUp PowerUp(this PlayRun run, PowerUpType type) => Array.Find(run.Manager.powerUpDatabase, p => p.type == type)!;

    public static soPickUp PickUp(this PlayRun run, PickUpType type) => Array.Find(run.Manager.consumableDatabase, p => p.type == type)!;

    /// <summary>Hits the core as an enemy ship reaching it would, until the run is over.</summary>
    public static void LoseTheCore(this PlayRun run)
    {
        for (var i = 0; i < 100 && run.Manager.Result != RunResult.defeat; i++)
        {
            run.Manager.GetHit(null, 1);
        }

        Assert.Equal(RunResult.defeat, run.Manager.Result);
    }

    /// <summary>Gives the run whole gold as the gold pick-up does.</summary>
    public static void EarnGold(this PlayRun run, int gold) => run.Manager.GetGold(gold);

    /// <summary>Dropped items now in the field.</summary>
    public static List<GameObject> Items(this PlayRun run)
    {
        var items = new List<GameObject>();
        var container = run.World.Find(PlayItems.ItemContainerName)!.Transform;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var go = container.GetChild(i).GameObject;
            if (go.IsAlive && go.ActiveSelf)
            {
                items.Add(go);
            }
        }

        return items;
    }

    /// <summary>The won level's save, as the boss phases call it.</summary>
    public static void SaveVictory(this PlayRun run) =>
        typeof(scrGameManager).GetMethod("SaveRewards", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(run.Manager, new object[] { true });
}

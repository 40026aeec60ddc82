/*
 * Builds a small scene with one heart row of five images, hands it a health and a shield value and
 * compares the sprite names from left to right.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Run;

namespace Coreguard.Game.Tests.Economy;

/// <summary>The heart row paints health red, the shield gold over the last red hearts, the rest empty.</summary>
public class HeartRowTests
{
    /// <summary>
    /// The sprite names double as the expected words, so a row can be compared as one joined
    /// string.
    /// </summary>
    private sealed class RowScene : ISceneBuilder
    {
        public string Name => "hearts";

        public void Build(World world)
        {
            var row = world.CreateObject("Hearts");
            var hearts = row.AddComponent<scrHearthContainer>();
            hearts.red = new Sprite("red", System.Numerics.Vector2.One);
            hearts.black = new Sprite("black", System.Numerics.Vector2.One);
            hearts.gold = new Sprite("gold", System.Numerics.Vector2.One);
            for (var i = 0; i < 5; i++)
            {
                world.CreateObject("Heart" + i, row.Transform).AddComponent<Image>();
            }
        }
    }

    /// <summary>
    /// Health is capped at the five hearts, so 7 with shield 2 shows three red and two gold. Gold
    /// only replaces red hearts: with health 2 a shield of 5 paints two, and with health 0 it
    /// paints none.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "red,red,gold,black,black")]
    [InlineData(7, 2, "red,red,red,gold,gold")]
    [InlineData(0, 3, "black,black,black,black,black")]
    [InlineData(2, 5, "gold,gold,black,black,black")]
    [InlineData(5, 0, "red,red,red,red,red")]
    public void The_row_shows_health_and_shield(int hp, int shield, string expected)
    {
        var host = new HeadlessHost(new ISceneBuilder[] { new RowScene() });
        host.LoadScene(0);
        host.Step(1);
        var row = host.World.FindObjectOfType<scrHearthContainer>()!;
        row.HandleHearth(hp, shield);
        Assert.Equal(expected, string.Join(",", row.hearthContainers.Select(i => i!.Sprite!.Name)));
    }
}

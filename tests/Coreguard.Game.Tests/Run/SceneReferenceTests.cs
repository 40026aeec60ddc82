using System.Collections;
using System.Reflection;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Player;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Run;

/// <summary>
/// A scene reference a builder forgets is a broken scene, which the run would only find in the
/// middle of someone's game. Every public reference field of the run controller and the ship must
/// be set, except the ones listed here, each with its reason.
/// </summary>
public class SceneReferenceTests
{
    public SceneReferenceTests() => scrMenuManager.ResetStatics();

    private static readonly Dictionary<string, string> ManagerUnset = new()
    {
        ["refreshDronesBatteryCostDisplayer"] = "drone refresh on the game-over panel: comes with the end of the run",
        ["refreshDronesButton"] = "drone refresh on the game-over panel: comes with the end of the run",
        ["endGoldDisplayer"] = "game-over panel: comes with the end of the run",
        ["endScoreDisplayer"] = "game-over panel: comes with the end of the run",
        ["gameOverPanel"] = "game-over panel: comes with the end of the run",
        ["retryArtifactText"] = "paid retries: come with the end of the run",
        ["retryGoldText"] = "paid retries: come with the end of the run",
        ["retryArtifactButton"] = "paid retries: come with the end of the run",
        ["retryGoldButton"] = "paid retries: come with the end of the run",
        ["resultText"] = "typed result of a won level: comes with the boss phases",
        ["typeSound"] = "typing tick of the result text: comes with the boss phases",
        ["levelComplatedPanel"] = "level-complete panel: comes with the boss phases",
        ["bossSlider"] = "boss health bar: comes with the bosses",
        ["bossProgress"] = "progress bar to the boss or the next arcade level: comes with the score display",
        ["powerUpContainer"] = "dropped items: come with the item drops",
        ["powerUpMold"] = "dropped items: come with the item drops",
        ["consumableMold"] = "dropped items: come with the item drops",
        ["itemLocation"] = "dropped items: come with the item drops",
        ["bombEffect"] = "bomb blast: comes with the pick-ups",
        ["wallHolder"] = "arcade walls: come with arcade progression",
        ["hazardHolder"] = "hazards: come with the hazards",
        ["arcadeCircleEffect"] = "arcade ring colours: come with arcade progression",
        ["bullet"] = "no operation reads it; pooled bullets come from the pooling manager's template",
        ["currentBoss"] = "run state: set only while a boss is in the field",
    };

    private static readonly Dictionary<string, string> ManagerEmpty = new()
    {
        ["droneTemps"] = "drone templates: come with the drones in the run",
        ["bossList"] = "boss templates: come with the bosses",
        ["Rewards"] = "planet rewards: come with the end of the run",
    };

    private static readonly Dictionary<string, string> ShipUnset = new()
    {
        ["bombSound"] = "bomb pick-up: comes with the pick-ups",
        ["speedeffect"] = "attack-speed power-up look: comes with the power-ups",
    };

    private static readonly Dictionary<string, string> ShipEmpty = new()
    {
        ["attackDroneList"] = "run state: the attack drones join it when they start",
    };

    private static void CheckReferences(object target, Dictionary<string, string> unset, Dictionary<string, string> empty)
    {
        var fields = target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        var names = fields.Select(f => f.Name).ToHashSet();
        foreach (var listed in unset.Keys.Concat(empty.Keys))
        {
            Assert.True(names.Contains(listed), $"{listed} is listed but is no field of {target.GetType().Name}");
        }

        var missing = new List<string>();
        foreach (var f in fields)
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string))
            {
                continue;
            }

            var value = f.GetValue(target);
            if (unset.ContainsKey(f.Name))
            {
                continue;
            }

            if (value is null)
            {
                missing.Add(f.Name);
                continue;
            }

            if (value is IList list && !empty.ContainsKey(f.Name))
            {
                if (list.Count == 0)
                {
                    missing.Add(f.Name + " (empty)");
                }

                foreach (var item in list)
                {
                    if (item is null)
                    {
                        missing.Add(f.Name + " (null entry)");
                    }
                }
            }
        }

        Assert.True(missing.Count == 0, $"{target.GetType().Name} has unset references: {string.Join(", ", missing)}");
    }

    [Theory]
    [InlineData(GameModes.Story)]
    [InlineData(GameModes.Arcade)]
    [InlineData(GameModes.BossRush)]
    public void The_play_scene_sets_every_reference_of_the_run_controller_and_the_ship(int mode)
    {
        var run = PlayRun.Start(mode);
        run.Host.Step(1);
        CheckReferences(run.Manager, ManagerUnset, ManagerEmpty);
        CheckReferences(run.Ship, ShipUnset, ShipEmpty);

        var m = run.Manager;
        Assert.True(m.soundSpeakers.Length >= 2);
        Assert.Equal(PlayTemplates.StoryPlanetCount, m.planetSprites.Length);
        Assert.Equal(PlayTemplates.StoryPlanetCount, m.enemyCountPerLevel.Length);
        Assert.True(m.goldNerf > 0f);
        Assert.True(m.earthHp > 0);
        Assert.Same(run.Ship, m.player);
        Assert.Same(run.Ship.mainCam, Engine.Rendering.Camera.Main(run.World));
        Assert.Equal("Player", m.core!.GameObject.Tag);
        Assert.Same(m.core.Transform, run.Ship.target);
        Assert.Equal("Protector", run.Ship.GameObject.Tag);
        Assert.NotNull(run.Ship.GetComponent<Engine.Physics.CircleCollider2D>());
        Assert.NotNull(run.Ship.GetComponent<Engine.Audio.AudioSource>());
        Assert.NotNull(m.scoreDisplayer!.GetComponent<Engine.Rendering.Animator>());
        Assert.NotNull(Engine.Rendering.Camera.Main(run.World)!.GetComponent<Engine.Rendering.Animator>());
        Assert.Equal(0, run.World.ExceptionCount);
        Assert.Equal(0, run.Log.ErrorCount);
    }

    [Fact]
    public void Both_scenes_build_and_run_a_second_without_exceptions()
    {
        var log = new CaptureLog();
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(log, new MemorySettingsStore(), new SeededRandom(3), 3));
        host.LoadScene(GameScenes.Menu);
        host.RunSeconds(1f);
        host.LoadScene(GameScenes.Play);
        host.RunSeconds(1f);
        Assert.Equal(0, host.World.ExceptionCount);
        Assert.Equal(0, log.ErrorCount);
        Assert.NotNull(scrGameManager.Instance);
        Assert.Same(host.World, scrGameManager.Instance!.World);
    }
}

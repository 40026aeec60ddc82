/*
 * Uses reflection to check that the play scene fills in the public reference fields of the run
 * controller and the ship. CheckReferences does the work from a live object and three lists of
 * exemptions, and fails both on a forgotten reference and on an exemption that no longer applies.
 * One test runs it on the real scene in three modes, another clears a field to prove that the
 * check notices, and the last one loads the menu and play scenes in turn on one host.
 */
using System.Collections;
using System.Reflection;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Run;

/// <summary>
/// A scene reference a builder forgets is a broken scene, which the run would only find in the
/// middle of someone's game. Every public reference field of the run controller and the ship must
/// be set, except the ones listed here, each with its reason; a listed one must still be unset.
/// </summary>
public class SceneReferenceTests
{
    public SceneReferenceTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// Fields that must be null, each with its reason. An entry has to go once a builder sets the
    /// field, or the check fails.
    /// </summary>
    private static readonly Dictionary<string, string> ManagerUnset = new()
    {
        ["bullet"] = "no operation reads it; pooled bullets come from the pooling manager's template",
    };

    /// <summary>
    /// Lists that must exist but hold nothing. With no entries here, the controller's lists and
    /// arrays must each have at least one item.
    /// </summary>
    private static readonly Dictionary<string, string> ManagerEmpty = new();

    // Run state rather than scene data: checked by mode in the test itself.
    private static readonly HashSet<string> ManagerRunState = new() { "currentBoss" };

    private static readonly Dictionary<string, string> ShipUnset = new();

    private static readonly Dictionary<string, string> ShipEmpty = new()
    {
        ["attackDroneList"] = "run state: the attack drones join it when they start, and this run has none",
    };

    private static readonly HashSet<string> NoRunState = new();

    /// <summary>
    /// Goes through the public instance fields of the target's runtime type, inherited ones
    /// included. It gathers every finding before asserting, so one failure names all the forgotten
    /// fields at once.
    /// </summary>
    private static void CheckReferences(object target, Dictionary<string, string> unset, Dictionary<string, string> empty, HashSet<string> runState)
    {
        var fields = target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        var names = fields.Select(f => f.Name).ToHashSet();
        // A renamed or removed field would leave its exemption behind, covering nothing, so each
        // listed name must still be a field.
        foreach (var listed in unset.Keys.Concat(empty.Keys).Concat(runState))
        {
            Assert.True(names.Contains(listed), $"{listed} is listed but is no field of {target.GetType().Name}");
        }

        var missing = new List<string>();
        var stale = new List<string>();
        foreach (var f in fields)
        {
            // Value types cannot be null and strings are not scene references, so neither can show
            // a forgotten one.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string) || runState.Contains(f.Name))
            {
                continue;
            }

            var value = f.GetValue(target);
            if (unset.ContainsKey(f.Name))
            {
                // An exemption holds only while the field really is unset; once a builder sets it
                // the entry goes, so a later scene that forgets it is caught.
                if (value is not null)
                {
                    stale.Add(f.Name);
                }

                continue;
            }

            if (value is null)
            {
                missing.Add(f.Name);
                continue;
            }

            // The counterpart of the stale check above, for lists: an exempt list that has items
            // no longer needs its exemption. An exempt list that is empty passes both this branch
            // and the next.
            if (value is IList { Count: > 0 } listed && empty.ContainsKey(f.Name))
            {
                stale.Add(f.Name + " (filled)");
            }

            // IList covers both arrays and List<T>. An array of the right length with an unfilled
            // slot is as broken as a missing one, so the items are checked too.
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
        Assert.True(stale.Count == 0, $"{target.GetType().Name} exempts references that are set: {string.Join(", ", stale)}");
    }

    [Theory]
    [InlineData(GameModes.Story)]
    [InlineData(GameModes.Arcade)]
    [InlineData(GameModes.BossRush)]
    public void The_play_scene_sets_every_reference_of_the_run_controller_and_the_ship(int mode)
    {
        var run = PlayRun.Start(mode);
        run.Host.Step(1);
        CheckReferences(run.Manager, ManagerUnset, ManagerEmpty, ManagerRunState);
        CheckReferences(run.Ship, ShipUnset, ShipEmpty, NoRunState);

        // Only boss rush starts with its boss in the field.
        Assert.Equal(mode == GameModes.BossRush, run.Manager.currentBoss is not null);

        // Relations a null check cannot see: sizes that must agree, positive figures, tags,
        // components found by type, and references that must point to the very same object, such
        // as the ship's target and the core.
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

    /// <summary>
    /// Tests the check itself, since one that passed everything would look the same as a complete
    /// scene.
    /// </summary>
    [Theory]
    [InlineData("manager", "gameOverPanel")]
    [InlineData("manager", "arcadeCircleEffect")]
    [InlineData("manager", "bossSlider")]
    [InlineData("ship", "bombSound")]
    [InlineData("ship", "speedeffect")]
    public void A_scene_that_forgets_a_reference_is_caught(string owner, string field)
    {
        var run = PlayRun.Start(GameModes.Arcade);
        run.Host.Step(1);
        object target = owner == "ship" ? run.Ship : run.Manager;
        // Clears the field only after the scene is built and has run a frame, so nothing but the
        // missing reference can fail the check.
        target.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)!.SetValue(target, null);

        // ThrowsAny accepts types derived from XunitException; Assert.True throws such a subclass,
        // which Throws would reject.
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() =>
        {
            if (owner == "ship")
            {
                CheckReferences(run.Ship, ShipUnset, ShipEmpty, NoRunState);
            }
            else
            {
                CheckReferences(run.Manager, ManagerUnset, ManagerEmpty, ManagerRunState);
            }
        });
        // The message must name the cleared field, so a failure over some other field does not
        // count as a catch.
        Assert.Contains(field, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Both_scenes_build_and_run_a_second_without_exceptions()
    {
        var log = new CaptureLog();
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(log, new MemorySettingsStore(), new SeededRandom(3), 3));
        // The menu goes first and the play scene replaces it on the same host, so anything the
        // menu leaves behind would have to get along with the run.
        host.LoadScene(GameScenes.Menu);
        host.RunSeconds(1f);
        host.LoadScene(GameScenes.Play);
        host.RunSeconds(1f);
        Assert.Equal(0, host.World.ExceptionCount);
        Assert.Equal(0, log.ErrorCount);
        Assert.NotNull(scrGameManager.Instance);
        // The static Instance must belong to the world now loaded and not to an earlier test's
        // run.
        Assert.Same(host.World, scrGameManager.Instance!.World);
    }
}

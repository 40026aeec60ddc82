/*
 * Drives the game in a headless session along a route to each achievement and checks that its key
 * ends at 2 with a date from the local service. Reach does the work: it picks the route by id,
 * puts the needed values in the store, plays the route and hands back the session. The theory
 * gives each id a session of its own, while the scripted test passes one session and one store
 * through ids 0 to 16, so a route must also work after those before it. Fresh decides between
 * booting and going on with the running session.
 */
using Coreguard.Engine.Inputs;
using Coreguard.Game.Extras;
using Coreguard.Game.Progress;
using Coreguard.Game.Services;

namespace Coreguard.Game.Tests.Services;

/// <summary>
/// Every achievement, reached the way a player reaches it (or from a store one step short of it),
/// arrives at the local service and is accepted: its key reads 2 and the service dates it.
/// </summary>
public sealed class AchievementRaiseTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the reset comes before each boot and one
    /// case does not start with the static state of another.
    /// </summary>
    public AchievementRaiseTests() => ServicesSession.ResetStatics();

    /// <summary>How each of the 17 is reached.</summary>
    public static TheoryData<int, string> Table() => new()
    {
        { 0, "a lost arcade run, left through its menu button, saves gold that lifts \"allMoney\" from 999 to 1000 or more" },
        { 1, "the same from 4999 (5000)" },
        { 2, "the same from 9999 (10000)" },
        { 3, "the same from 999999 (1000000)" },
        { 4, "\"totalKilledEnemy\" stored at 666 and one kill in a story run" },
        { 5, "the debug panel starts an arcade run at level 10" },
        { 6, "the debug panel, arcade level 20" },
        { 7, "the debug panel, arcade level 30" },
        { 8, "the debug panel, arcade level 40" },
        { 9, "the debug panel, arcade level 50" },
        { 10, "the debug panel, arcade level 100" },
        { 11, "the debug panel, arcade level 200" },
        { 12, "the boss of story planet 0 dies" },
        { 13, "11 + 14 + 17 + 20 kills in a row raise the multiplier to 5" },
        { 14, "the boss of the last story planet dies (and the run returns to the menu)" },
        { 15, "a score pick-up of 5000 refreshes the score label" },
        { 16, "the fifth ship skin is bought in the market" },
    };

    /// <summary>
    /// The text in how plays no part in the route. It describes the case in the test output, and
    /// the first assertion merely requires that it is there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_achievement_reaches_the_service_and_is_accepted(int id, string how)
    {
        Assert.False(string.IsNullOrEmpty(how));
        var session = Reach(id, null);
        // A key at 1 is an unlock that was raised but not yet accepted, so 2 proves the whole way
        // to the service and back.
        Assert.Equal(2, session.Key(id));
        Assert.NotEqual("", session.Local.UnlockDate(id));
        Assert.Equal(0, session.World.ExceptionCount);
    }

    /// <summary>
    /// The store is made here and not in Boot, and the session returned by one pass is the input of
    /// the next. Gold, kills and the stored planet therefore carry over from route to route.
    /// </summary>
    [Fact]
    public void One_scripted_session_unlocks_all_17_and_the_achievements_screen_dates_them_all()
    {
        var store = new Engine.Storage.MemorySettingsStore();
        ServicesSession? session = null;
        for (var id = 0; id < Keys.AchievementCount; id++)
        {
            session = Reach(id, store, session);
        }

        // The last route, id 16, ends inside the market, so the menu is brought up again before
        // its achievements button is tapped.
        session!.Menu();
        Assert.True(session.Host.TapButton("AchievementsButton"));
        var screens = session.Screens;
        Assert.True(screens.AchievementsOpen);
        for (var id = 0; id < Keys.AchievementCount; id++)
        {
            var cell = screens.Cell(id);
            Assert.True(cell.Unlocked, $"achievement {id} is shown locked");
            // Nothing in this test sets the session's clock, so one expected minute serves for the
            // 17 cells.
            Assert.Equal("2026-12-22 18:30", cell.Date);
            Assert.Equal(GameServiceIds.Achievements[id].Name, cell.Name);
            Assert.Equal(2, session.Key(id));
        }

        var stats = new Dictionary<string, object>();
        PlayerServicesSetup.Collect(session.World, stats);
        // Sequence equality compares in order, so the ids must be collected ascending from 0 to 16
        // as well as complete.
        Assert.Equal(Enumerable.Range(0, 17), (List<int>)stats["achievementsUnlocked"]);
        Assert.Empty((List<int>)stats["achievementsPending"]);
    }

    // Reaches achievement <id> in a session (a fresh one unless given one to go on with).
    private static ServicesSession Reach(int id, Engine.Storage.MemorySettingsStore? store, ServicesSession? session = null)
    {
        // Ids 0 to 3 and 5 to 11 are two families that share a route and look up their target in
        // an array. An id without a case of its own, which for the table means 16, takes the
        // default branch.
        switch (id)
        {
            case >= 0 and <= 3:
                {
                    int[] thresholds = { 1000, 5000, 10000, 1000000 };
                    session = Fresh(session, store, s => s.SetInt(Keys.allMoney, thresholds[id] - 1));
                    // The seed above counts only when Fresh boots. A running session ignores it,
                    // so the value is written to the live store too. For id 1 that is 5000 - 1 =
                    // 4999, one short, and takings of a single coin are enough to cross the
                    // threshold.
                    session.Store.SetInt(Keys.allMoney, thresholds[id] - 1);
                    session.Play(GameModes.Arcade);
                    session.Run.GetGold(5);
                    session.LoseTheCore();

                    // The game-over panel's menu button saves the takings.
                    session.Run.ReturnToMenu();
                    break;
                }

            case 4:
                session = Fresh(session, store, s => s.SetInt(Keys.totalKilledEnemy, 666));
                // Written again for the running session, and before Play, so that the run's one
                // kill is counted on top of 666.
                session.Store.SetInt(Keys.totalKilledEnemy, 666);
                session.Store.SetInt(Keys.Storylevel, 0);
                session.Play(GameModes.Story);
                session.Run.KillEnemy(1);
                break;

            case >= 5 and <= 11:
                {
                    session = Fresh(session, store, null);
                    // F9 has a panel to open because Fresh boots with the development aids
                    // switched on.
                    session.Host.PressKey(Key.F9);
                    Assert.True(session.World.Find(scrDebugPanel.PanelName) is not null, "F9 did not open the debug panel");

                    // The chooser steps through 1, 5, 10, 20, 30, 40, 50, 100, 200 and keeps its place.
                    int[] levels = { 10, 20, 30, 40, 50, 100, 200 };
                    // Subtracting 5 maps ids 5 to 11 onto indexes 0 to 6, so id 7 looks for "Level
                    // 30".
                    var wanted = "Level " + levels[id - 5];
                    var chooser = session.World.FindObjectOfType<scrDebugPanel>()!.arcadeLabel!;
                    // Going from level 1 to 200 takes eight taps, so nine are enough. In the
                    // scripted session the ids ascend and the chooser keeps its place, so the next
                    // level is one tap ahead. The bound stops the loop if the label never matches,
                    // and the assertion after it then fails.
                    for (var i = 0; i < 9 && chooser.Value != wanted; i++)
                    {
                        Assert.True(session.Host.TapButton("DebugArcadeNext"));
                    }

                    Assert.Equal(wanted, chooser.Value);
                    Assert.True(session.Host.TapButton("DebugPlayArcade"));
                    // The tap only asks for the run. Three frames are allowed for the scene
                    // change, and three more before the level is read from the run.
                    session.Host.Step(3);
                    Assert.Equal(Scenes.GameScenes.Play, session.World.ActiveSceneIndex);
                    session.Host.Step(3);
                    Assert.Equal(levels[id - 5], session.Run.arcadeMasterLevel);
                    // F9 is a toggle and the panel stays open into play. It is closed here so that
                    // the next id's F9 opens it.
                    session.Host.PressKey(Key.F9);
                    break;
                }

            case 12:
                // Cases 12 and 14 start the boss's death directly, without a fight, and differ in
                // the stored planet: 0 is the first, 5 the last.
                session = Fresh(session, store, s => s.SetInt(Keys.Storylevel, 0));
                session.Store.SetInt(Keys.Storylevel, 0);
                session.Play(GameModes.Story);
                session.Run.BossDeathStart();
                break;

            case 13:
                {
                    session = Fresh(session, store, null);
                    session.Play(GameModes.Arcade);
                    // The groups add up to 62 kills. No frame is stepped between them, so no game
                    // time passes inside the streak.
                    int[] streaks = { 11, 14, 17, 20 };
                    foreach (var kills in streaks)
                    {
                        for (var i = 0; i < kills; i++)
                        {
                            session.Run.KillEnemy(1);
                        }
                    }

                    break;
                }

            case 14:
                session = Fresh(session, store, s => s.SetInt(Keys.Storylevel, 5));
                session.Store.SetInt(Keys.Storylevel, 5);
                session.Play(GameModes.Story);
                session.Run.BossDeathStart();
                // The last victory goes back to the menu by itself after some frames. Waiting for
                // it lets the next route begin from a settled menu.
                Assert.True(session.Host.RunUntil(() => session.World.ActiveSceneIndex == Scenes.GameScenes.Menu, 5f), "the last victory did not return to the menu");
                break;

            case 15:
                session = Fresh(session, store, null);
                session.Play(GameModes.Arcade);
                session.Run.GetScore(5000);
                break;

            default:
                session = Fresh(session, store, s => s.SetInt(Keys.currentGold, 200000));
                // The gold must cover five purchases and is stored before the menu is brought up.
                session.Store.SetInt(Keys.currentGold, 200000);
                session.Menu();

                // After the last planet the finish reward waits over the home screen.
                session.Host.TapButton("FinishCollectButton");
                Assert.True(session.Host.TapButton("MarketButton"));
                Assert.True(session.Host.TapButton("MarketShipsTab"));
                for (var skin = 1; skin <= 5; skin++)
                {
                    Assert.True(session.Host.TapButton("ShipBuy" + skin), "no buy button for skin " + skin);
                }

                break;
        }

        // Two more frames let what a route has begun, such as the return to the menu for ids 0 to
        // 3, go on before the caller reads the session.
        session.Host.Step(2);
        return session;
    }

    // A new session on the store, or the running one brought back to its menu.
    private static ServicesSession Fresh(ServicesSession? session, Engine.Storage.MemorySettingsStore? store, Action<Engine.Storage.MemorySettingsStore>? seed)
    {
        if (session is null)
        {
            return ServicesSession.Boot(seed, store: store, devTools: true);
        }

        // A running session already in the menu is returned as it stands. On this path seed and
        // store are not used, which is why the routes also write to session.Store.
        if (session.World.ActiveSceneIndex != Scenes.GameScenes.Menu)
        {
            session.Menu();
        }

        return session;
    }
}

/*
 * Tests the wrapper between the game and a service package, mostly with a scripted package that
 * records what it is sent and answers as told. An achievement's key is the shared state: 1 means
 * earned but not accepted, 2 means accepted. Each start of the menu sends the keys at 1, so an
 * unlock that was refused or earned while signed out is not lost. The tests move between play and
 * menu to set off that sending, then compare the package's reports with the keys in the store.
 */
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Storage;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Services;

namespace Coreguard.Game.Tests.Services;

/// <summary>The service wrapper as the menu and play meet it: sign-in, re-sending, the failure mend, duplicates.</summary>
public sealed class PlayerServicesTests
{
    public PlayerServicesTests() => ServicesSession.ResetStatics();

    /// <summary>
    /// Answer may be changed on the package later, which is how a test turns a refusing service
    /// into an accepting one in the middle of a session.
    /// </summary>
    private static ScriptedGameServices Scripted(bool signedIn = true, ScriptedAnswer answer = ScriptedAnswer.Accept) =>
        new() { AllowSignIn = signedIn, Answer = answer };

    [Fact]
    public void Signed_out_nothing_is_sent_keys_stay_1_and_the_next_menu_start_signed_in_sends_them()
    {
        var store = new MemorySettingsStore();
        var package = Scripted(signedIn: false);
        // Key 3 is waiting to be sent and key 9 was already accepted, so the later sending must
        // pick one and skip the other.
        var s = ServicesSession.Boot(st => { st.SetInt(Keys.Achievement(3), 1); st.SetInt(Keys.Achievement(9), 2); }, package, store);

        // Earned while signed out: raised in play, nothing sent.
        s.Play(GameModes.Arcade);
        s.Run.GetScore(5000);
        Assert.Equal(1, s.Key(15));
        s.Services.AddScoreToLeaderboard(9000);
        s.Services.ShowLeaderboard();
        s.Services.ShowAchievements();
        Assert.Empty(package.ProgressReports);
        Assert.Empty(package.ScoreReports);
        // Neither count can be negative, so a sum of 0 means that neither screen was shown.
        Assert.Equal(0, package.LeaderboardShown + package.AchievementsShown);
        s.Menu();
        Assert.Empty(package.ProgressReports);
        Assert.Equal(1, s.Key(3));
        Assert.Equal(1, s.Key(15));

        // The next launch signs in: its menu start sends exactly the keys at 1, in id order.
        ServicesSession.ResetStatics();
        var online = Scripted();
        // The same store is passed on, so this launch finds the keys the signed-out one left. The
        // expected list has 3 before 15 and no 9.
        var next = ServicesSession.Boot(package: online, store: store);
        Assert.Equal(new[] { GameServiceIds.Achievements[3].Id, GameServiceIds.Achievements[15].Id }, online.ProgressReports);
        Assert.Equal(2, next.Key(3));
        Assert.Equal(2, next.Key(15));
        Assert.Equal(2, next.Key(9));
    }

    [Fact]
    public void A_refused_unlock_keeps_its_key_at_1_and_the_next_menu_start_sends_it_again()
    {
        var package = Scripted(answer: ScriptedAnswer.Refuse);
        var s = ServicesSession.Boot(st => st.SetInt(Keys.Achievement(5), 1), package);
        Assert.Single(package.ProgressReports);
        Assert.Equal(1, s.Key(5));

        // Refused again in play: still 1.
        s.Play(GameModes.Arcade);
        s.Run.GetScore(5000);
        // One report is key 5 at the first menu start, the other is 15 raised in play. Play does
        // not send key 5 again.
        Assert.Equal(2, package.ProgressReports.Count);
        Assert.Equal(1, s.Key(15));

        // The service takes them now; the menu's start sends both again.
        package.Answer = ScriptedAnswer.Accept;
        s.Menu();
        // The two refused keys are sent once more, which makes 2 + 2 = 4. The count then stays at
        // 4, because both keys now read 2.
        Assert.Equal(4, package.ProgressReports.Count);
        Assert.Equal(2, s.Key(5));
        Assert.Equal(2, s.Key(15));

        // Accepted keys are not sent again.
        s.Play(GameModes.Arcade);
        s.Menu();
        Assert.Equal(4, package.ProgressReports.Count);
    }

    [Fact]
    public void A_key_becomes_2_only_when_the_answer_comes_and_says_yes()
    {
        var package = Scripted(answer: ScriptedAnswer.Hold);
        // A held request gets neither yes nor no until AnswerPending is called, which separates
        // sending from being accepted.
        var s = ServicesSession.Boot(st => { st.SetInt(Keys.Achievement(0), 1); st.SetInt(Keys.Achievement(1), 1); }, package);
        Assert.Equal(2, package.PendingCount);
        Assert.Equal(1, s.Key(0));
        // Sixty frames without an answer must not count as a yes.
        s.Host.Step(60);
        Assert.Equal(1, s.Key(0));

        package.AnswerPending(false);
        Assert.Equal(1, s.Key(0));
        Assert.Equal(1, s.Key(1));

        // The no left both keys at 1, so this menu start sends them again and gives the package
        // new requests to answer.
        s.Menu();
        package.AnswerPending(true);
        Assert.Equal(2, s.Key(0));
        Assert.Equal(2, s.Key(1));
    }

    [Fact]
    public void The_final_story_win_sends_achievement_14_again_even_after_it_was_accepted()
    {
        var package = Scripted();
        // Stored planet 5 is the last one, and key 14 already reads 2, so a menu start would not
        // send it. The one report expected below can therefore come only from the victory.
        var s = ServicesSession.Boot(st => { st.SetInt(Keys.Achievement(14), 2); st.SetInt(Keys.Storylevel, 5); }, package);
        s.Play(GameModes.Story);
        s.Run.BossDeathStart();
        Assert.Equal(new[] { GameServiceIds.Achievements[14].Id }, package.ProgressReports);
        Assert.Equal(2, s.Key(14));
    }

    [Fact]
    public void A_second_service_object_from_a_later_menu_load_removes_itself_and_the_first_keeps_working()
    {
        var made = 0;
        var package = Scripted();
        var s = ServicesSession.Boot(package: package);
        // The factory is swapped after the first service object has its package, so made counts
        // requests by later objects alone. It has to stay 0: a duplicate must go before it asks
        // for a package or signs in.
        s.World.Get<GameOptions>().GameServicesPackage = () =>
        {
            made++;
            return package;
        };
        var first = s.Services;

        s.Play(GameModes.Arcade);
        s.Menu();
        // The second call loads the menu from the menu itself, another chance for a duplicate to
        // survive.
        s.Menu();

        Assert.Same(first, scrPlayerServices.Instance);
        Assert.True(first.IsAlive);
        Assert.Equal(0, made);
        Assert.Equal(1, package.SignInRequests);
        Assert.Equal(1, CountServiceObjects(s));

        // The remaining object must still reach the package, not merely exist.
        first.UnlockAchievements(7);
        Assert.Equal(GameServiceIds.Achievements[7].Id, package.ProgressReports[^1]);
    }

    [Fact]
    public void A_package_that_fails_at_start_up_is_logged_and_the_game_goes_on_signed_out()
    {
        var package = Scripted();
        package.FailOnInitialize = new InvalidOperationException("service unavailable");
        var s = ServicesSession.Boot(st => st.SetInt(Keys.Achievement(2), 1), package);
        // The exception's message has to reach the log, while the world's count of exceptions
        // stays at 0: the failure is caught at start-up.
        Assert.Contains(s.Log.Lines, l => l.Message == "service unavailable");
        Assert.False(s.Services.IsUserAuthenticated());
        Assert.Equal(0, s.World.ExceptionCount);
        Assert.Equal(1, s.Key(2));
        // With the package failed the player counts as signed out, so even a direct unlock sends
        // nothing and the key waits at 1.
        s.Services.UnlockAchievements(2);
        Assert.Empty(package.ProgressReports);
    }

    [Fact]
    public void An_id_outside_0_to_16_sends_nothing_and_says_why()
    {
        var package = Scripted();
        var s = ServicesSession.Boot(package: package);
        // 17 and -1 are the nearest values on either side of the valid ids 0 to 16.
        s.Services.UnlockAchievements(17);
        s.Services.UnlockAchievements(-1);
        Assert.Empty(package.ProgressReports);
        Assert.Contains(s.Log.Lines, l => l.Message.Contains("No achievement 17", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_high_score_goes_to_the_leaderboard_with_its_mode_and_a_lower_one_does_not()
    {
        var package = Scripted();
        // The stored best is 300, so the first run's 250 must send nothing and the second run's
        // 1200 must be sent.
        var s = ServicesSession.Boot(st => st.SetInt(Keys.currentHighScore, 300), package);
        s.Play(GameModes.Arcade);
        s.Run.GetScore(250);
        s.LoseTheCore();
        Assert.Empty(package.ScoreReports);

        s.Run.ReturnToMenu();
        s.Host.Step(3);
        s.Play(GameModes.Arcade);
        s.Run.GetScore(1200);
        s.LoseTheCore();
        // The whole list is compared, so this also proves that the high score was sent once.
        Assert.Equal(new[] { (1200L, GameServiceIds.HighScoreLeaderboard, "Arcade") }, package.ScoreReports);
    }

    [Fact]
    public void The_back_key_closes_an_open_service_screen_before_anything_else()
    {
        var s = ServicesSession.Boot();
        // If the platform's lifecycle were of another type, the cast would give null and the last
        // assertion would throw, so the test cannot pass by accident.
        var lifecycle = s.World.FindObjectOfType<Coreguard.Game.Menu.scrMenuManager>()!.Platform.Lifecycle as HeadlessAppLifecycle;
        Assert.True(s.Host.TapButton("LeaderboardButton"));
        Assert.True(s.Screens.LeaderboardOpen);
        s.Host.PressKey(Key.Escape);
        Assert.False(s.Screens.LeaderboardOpen);
        // The one key press is used up by closing the screen and must not also send the app to the
        // background.
        Assert.Equal(0, lifecycle!.BackgroundRequests);
    }

    /// <summary>
    /// Walks the world's objects and counts the living ones that carry the service component, so a
    /// duplicate that has removed itself is not counted.
    /// </summary>
    private static int CountServiceObjects(ServicesSession s)
    {
        var objects = new List<Engine.Core.GameObject>();
        s.World.GetObjects(objects);
        var n = 0;
        foreach (var go in objects)
        {
            if (go.IsAlive && go.GetComponent<scrPlayerServices>() is not null)
            {
                n++;
            }
        }

        return n;
    }
}

/*
 * Runs the menu and then its global leaderboard in a headless window of several shapes and audits
 * the text of both. BoardStub, a small HTTP server on its own thread, supplies the widest rows,
 * and the online services given to the game talk to it. The test steps frames while waiting for
 * each request, confirms that the board really is full, and only then measures it. Problems from
 * both screens go into one list, so a failure reports them together.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services;
using Coreguard.Game.Services.Online;

namespace Coreguard.Game.Tests.Layout;

/// <summary>
/// The menu with an online leaderboard and its global board, full to the last row with the widest
/// names and scores a board can hold, checked in every window shape as the screenshot tour's
/// screens are: every label readable, inside the window and drawn over no other.
/// </summary>
public sealed class GlobalBoardShapeTests : IDisposable
{
    /// <summary>
    /// One pair of measurers per case, used by both audits in Check and released in Dispose.
    /// </summary>
    private readonly SkiaMetrics regular;
    private readonly SkiaMetrics bold;

    public GlobalBoardShapeTests()
    {
        scrMenuManager.ResetStatics();
        var fonts = TextAudit.Fonts();
        regular = new SkiaMetrics(fonts.Regular!);
        bold = new SkiaMetrics(fonts.Bold!);
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        // Static menu state outlives the test instance, so it is cleared on the way out as well as
        // on the way in.
        scrMenuManager.ResetStatics();
    }

    /// <summary>
    /// Each row gives width, height, interface scale in percent and the pixel size passed to the
    /// text audit as its minimum. That minimum is 16, except 12 for the 800x600 windows and 14 at
    /// 90 %.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 100, 12f)]
    [InlineData(1280, 720, 100, 16f)]
    [InlineData(1920, 1080, 100, 16f)]
    [InlineData(2560, 1440, 100, 16f)]
    [InlineData(1440, 900, 100, 16f)]
    [InlineData(2560, 1080, 100, 16f)]
    [InlineData(1920, 1080, 150, 16f)]
    [InlineData(800, 600, 150, 12f)]
    [InlineData(2560, 1080, 90, 14f)]
    public void The_global_board_full_to_its_last_row_is_readable_and_uncut_in_this_window_shape(int width, int height, int uiScale, float minPixels)
    {
        // Using declarations are disposed in reverse order, so the online services go before the
        // server they talk to.
        using var service = new BoardStub();
        var local = new LocalGameServices(GameServiceIds.Achievements, GameServiceIds.HighScoreLeaderboard, "Wide Pilot");
        using var online = new OnlineGameServices(local, new ServicesClient(service.Address, TimeSpan.FromSeconds(20)));
        var store = new MemorySettingsStore();
        // With the tutorial marked as passed, the audit sees the plain menu and not the tutorial
        // pages.
        store.SetInt(Keys.isTutorialPassed, 1);
        var platform = new MenuPlatform(ScriptedTimeSource.Offline(), new RecordingLinkOpener(), new HeadlessAppLifecycle());
        // The package hands the game this very online instance, so the calls made on it below act
        // on the screen the game draws.
        var host = new HeadlessHost(GameScenes.Create(platform), new WorldServices(new CaptureLog(), store, new SeededRandom(3), 3)
            .With(new FeelSettings { UiScalePercent = uiScale })
            .With(new GameOptions { GameServicesPackage = () => online }), 60);
        // The size is set before the scene loads, so the menu is built for the window under test.
        host.SetScreen(width, height);
        host.LoadScene(GameScenes.Menu);
        host.Step(30);
        var problems = Check("menu", host.World, minPixels);

        online.SubmitRun([1, 2, 3], 987_654_321, 1);
        online.ShowLeaderboardUI();
        // Rows 0 to Rows - 1 are the top list and the rows around the player follow, so a name at
        // index Rows means that both parts have arrived. If it never comes, the loop gives up
        // after 2000 frames and the checks below fail.
        for (var i = 0; i < 2000 && online.Screen!.Row(OnlineBoardScreen.Rows).Name.Length == 0; i++)
        {
            AwaitAnswer(online.Pump?.InFlight);
            host.Step();
        }

        host.Step(10);
        var screen = online.Screen!;
        // These checks prove the board is full before it is audited; an empty board would have
        // little text to find fault with.
        Assert.Equal(("1", BoardStub.WideName(0), "999,999,999", false), screen.Row(0));
        Assert.Equal(BoardStub.WideName(9), screen.Row(OnlineBoardScreen.Rows - 1).Name);
        // The stub puts the player second of the three rows around, which is index Rows + 1.
        Assert.True(screen.Row(OnlineBoardScreen.Rows + 1).Own, "the player's own row is not among the rows around");
        // The stub answers the submitted run with 503, so the line for a waiting run is on the
        // screen and gets audited too.
        Assert.StartsWith("Last run 987,654,321: waiting", screen.LastRunText);
        problems.AddRange(Check("global-board", host.World, minPixels));

        Assert.True(problems.Count == 0, $"{width}x{height} at {uiScale} %:\n" + string.Join("\n", problems));
        // Exceptions counted by the world do not reach the test by themselves, so the count is
        // checked.
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // Between frames the test waits for the request in flight, never for wall-clock time.
    private static void AwaitAnswer(ServiceReply? reply) => reply?.Work.Wait(TimeSpan.FromSeconds(20));

    /// <summary>
    /// Merges two audits, one of the text itself and one for labels cut off or covered, and marks
    /// each finding with the screen it came from. The list is new on each call, so the caller may
    /// add to it.
    /// </summary>
    private List<string> Check(string step, World world, float minPixels)
    {
        var problems = new List<string>();
        foreach (var p in TextAudit.Check(world, 0, minPixels, regular, bold, activeOnly: true))
        {
            problems.Add(step + ": " + p);
        }

        foreach (var p in WindowShapeTests.LabelsCutOrCovered(world, regular, bold))
        {
            problems.Add(step + ": " + p);
        }

        return problems;
    }

    /// <summary>
    /// A leaderboard service on loopback that answers every board with ten rows of the widest
    /// sixteen-letter names and nine-digit scores, and the rows around the player; runs and
    /// registrations are put off with 503, so the player's run keeps waiting.
    /// </summary>
    private sealed class BoardStub : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Thread thread;

        public BoardStub()
        {
            // The listener's prefix needs a definite port. The probe binds port 0 to have the
            // system pick a free one, and the using block gives that port up before the listener
            // starts on it.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                Address = new Uri("http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/");
            }

            listener.Prefixes.Add(Address.ToString());
            listener.Start();
            // A background thread does not keep the test process alive if the join in Dispose
            // times out.
            thread = new Thread(Serve) { IsBackground = true, Name = "board stub" };
            thread.Start();
        }

        public Uri Address { get; }

        /// <summary>
        /// Fourteen letters and two digits fill sixteen places: WideName(9) ends in "09". The
        /// number keeps the rows apart, so a test can tell which one it reads.
        /// </summary>
        public static string WideName(int i) => "WWWWWWWWWWWWWW" + i.ToString("00", CultureInfo.InvariantCulture);

        public void Dispose()
        {
            // Closing comes first because it makes the blocked GetContext throw, which ends Serve.
            // Joining first would only wait out the ten seconds.
            listener.Close();
            thread.Join(TimeSpan.FromSeconds(10));
        }

        /// <summary>
        /// Answers one request at a time until the listener is closed; an exception from the
        /// listener is the loop's only way out.
        /// </summary>
        private void Serve()
        {
            while (true)
            {
                HttpListenerContext context;
                try
                {
                    context = listener.GetContext();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                var path = context.Request.Url!.AbsolutePath;
                var board = path.StartsWith("/v1/boards/", StringComparison.Ordinal);
                // A board request without a player gets an empty name. Requests outside the boards
                // path get the error body and, below, status 503.
                var body = board ? Board(Uri.UnescapeDataString(context.Request.QueryString["player"] ?? "")) : "{\"error\":\"busy\"}";
                var bytes = Encoding.UTF8.GetBytes(body);
                try
                {
                    context.Response.StatusCode = board ? 200 : 503;
                    context.Response.ContentType = "application/json";
                    // The length counts UTF-8 bytes and not characters; the two differ as soon as
                    // the player's name holds a letter outside ASCII.
                    context.Response.ContentLength64 = bytes.Length;
                    context.Response.OutputStream.Write(bytes);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // The test closed the listener while this answer was on its way; an exception
                    // escaping this thread would take the whole test process down with it.
                    return;
                }
            }
        }

        private static string Board(string player)
        {
            var sb = new StringBuilder("{\"period\":\"all time\",\"top\":[");
            for (var i = 0; i < 10; i++)
            {
                // Scores fall by one per rank, from 999,999,999 to 999,999,990, so the order is
                // right and every score keeps nine digits.
                sb.Append(i > 0 ? "," : "").Append("{\"rank\":").Append(i + 1).Append(",\"name\":\"").Append(WideName(i)).Append("\",\"score\":").Append(999_999_999 - i).Append('}');
            }

            sb.Append("],\"around\":[");
            sb.Append("{\"rank\":123455,\"name\":\"WWWWWWWWWWWWWWWW\",\"score\":888888888},");
            // The row that carries the requested player's name, between two neighbours with wide
            // names of their own.
            sb.Append("{\"rank\":123456,\"name\":\"").Append(player).Append("\",\"score\":888888887},");
            sb.Append("{\"rank\":123457,\"name\":\"WWWWWWWWWWWWWWWV\",\"score\":888888886}]}");
            return sb.ToString();
        }
    }
}

/*
 * Measures the leaderboard service under load and then the cost of verifying a replay. The main
 * flow starts the service in this process on a loopback port, fills its database through Seed,
 * runs Load for two board queries and stops the service. Verification then records a bot run and
 * times its re-simulation. One Options object carries the limits throughout, and its Address must
 * be filled in after the service starts and before Load is called.
 */
using System.Diagnostics;
using System.Globalization;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Bot;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Scenes;
using Coreguard.Server;
using Coreguard.Server.Storage;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

// A bounded load test of the leaderboard service on loopback, and the cost of verifying runs.
//   dotnet run -c Release --project bench/Coreguard.Server.Load -- [--runs N] [--requests N]
//       [--clients N] [--seconds N] [--postgres CONNECTION] [--verify-minutes N]
// Everything is bounded: the request count and a wall-clock cap, whichever ends first.
var opts = Options.Parse(args);
var folder = Directory.CreateTempSubdirectory("coreguard-load").FullName;
// Port 0 lets the system pick a free port. The request limit is set very high because all the load
// comes from one address.
var serverArgs = new List<string> { "--urls=http://127.0.0.1:0", "--Coreguard:Workers=0", "--Coreguard:RequestsPerAddressPerMinute=100000000", "--Logging:LogLevel:Default=Warning" };
// SQLite gets a new file in the temporary folder. A PostgreSQL database is used as it stands, and
// deleting the folder at the end does not touch its rows.
serverArgs.Add(opts.Postgres is null ? "--Coreguard:Sqlite=" + Path.Combine(folder, "runs.db") : "--Coreguard:Postgres=" + opts.Postgres);
var app = ServerApp.Build(serverArgs.ToArray());
await app.StartAsync();
// Readable only after the start, when the real port is known.
var address = new Uri(app.Urls.First());
opts.Address = address.ToString();
Console.WriteLine($"service on {address} ({(opts.Postgres is null ? "SQLite" : "PostgreSQL")}), {Environment.ProcessorCount} cores");

var seeded = Stopwatch.StartNew();
await Seed(app.Services.GetRequiredService<Database>(), opts.Runs);
Console.WriteLine($"stored {opts.Runs:N0} accepted runs of {opts.Runs:N0} players in {seeded.Elapsed.TotalSeconds:0.0} s");

await Load("top-100 board reads", "v1/boards/arcade?top=100", opts);
await Load("own rank with 2 around (middle of the board)", "v1/boards/arcade?top=10&around=2&player=p" + (opts.Runs / 2).ToString(CultureInfo.InvariantCulture), opts);
// Stopped before the verification so that the service does not compete with it for the processor.
await app.StopAsync();

Verification(opts.VerifyMinutes);
try
{
    // Cleaning up is best effort: a file still in use leaves the folder behind but does not fail a
    // finished run.
    Directory.Delete(folder, true);
}
catch (IOException)
{
}

return 0;

// Stores one player, one accepted run and one board entry per index, all in a single transaction.
// Ids start at 1, so the tables must not already hold rows with those ids.
static async Task Seed(Database db, int runs)
{
    // Straight into the tables (the API would spend the time on signatures and verification,
    // which are measured on their own below).
    await using var c = await db.OpenAsync();
    await using var tx = await c.BeginTransactionAsync();
    var key = new byte[91];
    var rows = new List<object>(1000);
    for (var i = 0; i < runs; i++)
    {
        // Spreads the scores in a repeatable way without a random generator: index 200 gives
        // 1583800 % 1000000 = 583800. As 7919 shares no factor with a million, scores repeat only
        // after a million runs. The long literal matters, since two million times 7919 does not
        // fit an int.
        rows.Add(new { id = i + 1, name = "p" + i.ToString(CultureInfo.InvariantCulture), key = "P" + i.ToString(CultureInfo.InvariantCulture), pk = key, score = (long)((i * 7919L) % 1_000_000) });
        // Flushes full batches and the last partial one: 2500 runs go in as 1000, 1000 and 500.
        if (rows.Count == 1000 || i == runs - 1)
        {
            // Dapper runs the statement once for each row in the list. Players go first, then
            // runs, then board entries, because the later rows refer to the ids of the earlier
            // ones.
            await c.ExecuteAsync("INSERT INTO players (id, name, name_key, public_key, created_at) VALUES (@id, @name, @key, @pk, 0)", rows, tx);
            await c.ExecuteAsync(
                "INSERT INTO runs (id, player_id, submission, claimed_score, submitted_at, day_key, week_key, state, mode, score) VALUES (@id, @id, 's', @score, 0, 'd', 'w', 'accepted', 1, @score)",
                rows,
                tx);
            await c.ExecuteAsync("INSERT INTO board_entries (board, player_id, score, run_id) VALUES ('all:arcade', @id, @score, @id)", rows, tx);
            rows.Clear();
        }
    }

    await tx.CommitAsync();
    // Refreshes the statistics the query planner uses after the bulk insert. It has to follow the
    // commit, because PostgreSQL refuses VACUUM inside a transaction.
    await c.ExecuteAsync(db.Kind == DatabaseKind.Postgres ? "VACUUM ANALYZE board_entries" : "ANALYZE board_entries");
}

// Sends the same request from a fixed number of clients, each starting its next one as soon as the
// last is answered, until the request count or the time cap is reached.
static async Task Load(string what, string path, Options o)
{
    // Allows one connection per client, so requests do not queue inside HttpClient and inflate the
    // latencies.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Clients }) { BaseAddress = new Uri(o.Address ?? "http://127.0.0.1/") };
    var latencies = new double[o.Requests];
    // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
    // claimed index 0.
    var next = -1;
    var failures = 0;
    // Starts before the warm-up, so the warm-up uses up part of the time allowed. The clock used
    // for throughput starts after it.
    var cap = Stopwatch.StartNew();

    // Warm-up: connections, query plans, the JIT.
    for (var i = 0; i < 200; i++)
    {
        (await http.GetAsync(path)).EnsureSuccessStatusCode();
    }

    var wall = Stopwatch.StartNew();
    var clients = new Task[o.Clients];
    for (var k = 0; k < clients.Length; k++)
    {
        clients[k] = Task.Run(async () =>
        {
            int i;
            // The atomic increment gives each index to one client only, so the clients can write
            // to the shared latency array without a lock.
            while ((i = Interlocked.Increment(ref next)) < latencies.Length && cap.Elapsed.TotalSeconds < o.Seconds)
            {
                var t = Stopwatch.GetTimestamp();
                using var r = await http.GetAsync(path);
                // The body is read before the clock stops, so the latency covers the full transfer
                // and not just the headers. Responses with an error status are timed as well.
                await r.Content.ReadAsByteArrayAsync();
                latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (!r.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        });
    }

    await Task.WhenAll(clients);
    var done = Math.Min(latencies.Length, next);
    var seconds = wall.Elapsed.TotalSeconds;
    var taken = latencies[..done];
    Array.Sort(taken);
    Console.WriteLine(
        $"{what}: {done:N0} requests from {o.Clients} clients in {seconds:0.00} s = {done / seconds:N0}/s; " +
        $"p50 {Pct(taken, 0.50):0.00} ms, p99 {Pct(taken, 0.99):0.00} ms, max {taken[^1]:0.00} ms; {failures} failed");
}

// Nearest-rank percentile on an array that is already sorted and not empty. For five values and p
// = 0.5, ceil(2.5) - 1 = 2 picks the third. The clamp keeps p = 0 from giving index -1.
static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

static void Verification(int minutes)
{
    // One real run of the game's bot, re-simulated several times on one core.

    scrMenuManager.currentGameMode = GameModes.Arcade;
    // The game mode and drone slots are static, so they are set before the scene loads.
    scrMenuManager.droneSlotsIds = [-1, -1, -1];
    var store = new MemorySettingsStore();
    store.SetInt(Keys.LevelCount, 6);
    store.SetInt(Keys.isTutorialPassed, 1);

    // A strong ship and drones' worth of tiers, so the bot's run lasts the minutes asked for.
    store.SetInt(Keys.uTierShip, 4);
    store.SetInt(Keys.uTierPower, 4);
    var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), store, new SeededRandom(5), 5), 60);
    host.LoadScene(GameScenes.Play);
    new PlayBot(host.World, false).Attach(host);
    // The host runs at 60 steps a second, so 3 minutes are 10800 steps, simulated without waiting
    // for real time.
    host.Step(60 * 60 * minutes);
    var bytes = RunRecorder.Of(host.World)!.Snapshot()!.ToBytes();
    // Checks that the recording is valid and supplies the run length for the figures below. It
    // also keeps first-call costs such as JIT compilation out of the timed rounds.
    var first = ReplayVerifier.Verify(bytes);
    if (!first.Verified)
    {
        Console.WriteLine("verification: the recorded run did not verify: " + first.Message);
        return;
    }

    const int Rounds = 5;
    // Processor time covers all threads of the process, so background work such as garbage
    // collection is included. Wall time is shown beside it for comparison.
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    for (var i = 0; i < Rounds; i++)
    {
        ReplayVerifier.Verify(bytes);
    }

    var cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
    // Simulated minutes over all rounds: five rounds of a 180 s run make 15, which is then divided
    // by the processor seconds.
    var gameMinutes = Rounds * first.RunSeconds / 60.0;
    Console.WriteLine(
        $"verification: {Rounds} x a {first.RunSeconds:0}-s run ({bytes.Length:N0} bytes, {first.Frames:N0} frames) in {cpuSeconds:0.00} core-s ({wall.Elapsed.TotalSeconds:0.00} s wall) = " +
        $"{gameMinutes / cpuSeconds:0.0} game-minutes per core-second, {Rounds / cpuSeconds:0.00} such runs per core-second");
}

/// <summary>
/// The limits of the run, with defaults for whatever is not given on the command line.
/// </summary>
internal sealed class Options
{
    public int Runs { get; private set; } = 100_000;
    public int Requests { get; private set; } = 50_000;
    public int Clients { get; private set; } = 32;
    /// <summary>
    /// The time cap applies to each Load call separately, not to the whole program.
    /// </summary>
    public double Seconds { get; private set; } = 30;
    public int VerifyMinutes { get; private set; } = 3;
    public string? Postgres { get; private set; }
    /// <summary>
    /// Not a command-line option: the main flow sets it once the service has its port.
    /// </summary>
    public string? Address { get; set; }

    /// <summary>
    /// Reads name and value pairs, two arguments at a time. Numbers outside the allowed range are
    /// pulled to the nearest bound, so "--runs 5" means 100, while an unknown name throws.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--runs": o.Runs = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 100, 2_000_000); break;
                case "--requests": o.Requests = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 100, 1_000_000); break;
                case "--clients": o.Clients = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 512); break;
                case "--seconds": o.Seconds = Math.Clamp(double.Parse(v, CultureInfo.InvariantCulture), 1, 300); break;
                case "--verify-minutes": o.VerifyMinutes = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 30); break;
                case "--postgres": o.Postgres = v; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }

        return o;
    }
}

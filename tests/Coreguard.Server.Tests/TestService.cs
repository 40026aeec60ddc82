/*
 * Starts a throwaway run service for a test and gives the test its players, log capture and clock.
 * StartAsync prepares storage, turns the options into command-line arguments, builds and starts
 * the app, then attaches a client suited to the test server or to a real port. TestPlayer sends
 * signed requests through that client, and DrainAsync works through the queued runs in the test's
 * own flow. DisposeAsync only stops the service, so the values in Storage can be passed to a
 * second StartAsync; DestroyAsync also removes the database and folder, so it comes last.
 */
using System.Net.Http.Json;
using Coreguard.Game.Services.Online;
using Coreguard.Server.Runs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Coreguard.Server.Tests;

/// <summary>The storage a test runs against: always SQLite, and PostgreSQL when COREGUARD_PG names a server.</summary>
public static class Storages
{
    public const string EnvironmentVariable = "COREGUARD_PG";

    public static TheoryData<string> All
    {
        // Reads the environment on each call; an unset or blank variable leaves SQLite as the
        // single row.
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EnvironmentVariable)))
            {
                data.Add("postgres");
            }

            return data;
        }
    }
}

/// <summary>
/// One throwaway service: a fresh SQLite file, or a fresh database on the PostgreSQL server that
/// COREGUARD_PG names, dropped again at the end. In-process (test server) by default; on a real
/// loopback port when <c>loopback</c> is set, for clients that open their own sockets.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly string folder;
    private readonly string? pgDatabase;
    private readonly string? pgAdmin;

    private TestService(WebApplication app, string folder, string? pgDatabase, string? pgAdmin, string arguments)
    {
        App = app;
        this.folder = folder;
        this.pgDatabase = pgDatabase;
        this.pgAdmin = pgAdmin;
        Arguments = arguments;
    }

    public WebApplication App { get; }

    /// <summary>The storage arguments, to start a second process on the same database.</summary>
    public string Arguments { get; }

    public HttpClient Client { get; private set; } = null!;

    public T Get<T>()
        where T : notnull => App.Services.GetRequiredService<T>();

    /// <summary>
    /// Pass the folder and pgDatabase taken from Storage to restart on existing data. Left null,
    /// each is created fresh, and a database is created only for "postgres".
    /// </summary>
    public static async Task<TestService> StartAsync(
        string storage,
        IRunVerifier? verifier = null,
        TimeProvider? clock = null,
        bool loopback = false,
        string? folder = null,
        string? pgDatabase = null,
        ILoggerProvider? logs = null,
        params string[] settings)
    {
        folder ??= Directory.CreateTempSubdirectory("coreguard-server-test").FullName;
        string? admin = null;
        // Tests step the queue themselves through VerifyOneAsync, which lets them look at a run
        // while it is still queued.
        var args = new List<string> { "--Coreguard:Workers=0" };
        if (storage == "postgres")
        {
            admin = Environment.GetEnvironmentVariable(Storages.EnvironmentVariable)!;
            if (pgDatabase is null)
            {
                pgDatabase = "cg_" + Guid.NewGuid().ToString("N");
                await using var c = new NpgsqlConnection(admin);
                await c.OpenAsync();
                // An identifier cannot be a command parameter, so the name is concatenated. "cg_"
                // plus 32 lowercase hex digits needs no quoting.
                await using var cmd = new NpgsqlCommand("CREATE DATABASE " + pgDatabase, c);
                await cmd.ExecuteNonQueryAsync();
            }

            // Swaps only the database name; host and credentials stay those of the admin
            // connection string.
            var cs = new NpgsqlConnectionStringBuilder(admin) { Database = pgDatabase }.ConnectionString;
            args.Add("--Coreguard:Postgres=" + cs);
        }
        else
        {
            args.Add("--Coreguard:Sqlite=" + Path.Combine(folder, "runs.db"));
        }

        // Port 0 lets the system pick a free port, which is read back from the app's URLs after
        // the start. The test server opens no socket, so port 1 is never bound.
        args.Add(loopback ? "--urls=http://127.0.0.1:0" : "--urls=http://127.0.0.1:1");
        args.AddRange(settings);
        var app = ServerApp.Build(args.ToArray(), b =>
        {
            if (!loopback)
            {
                b.WebHost.UseTestServer();
            }

            b.Logging.ClearProviders();
            if (logs is not null)
            {
                b.Logging.AddProvider(logs);
            }

            if (verifier is not null)
            {
                b.Services.AddSingleton(verifier);
            }

            if (clock is not null)
            {
                b.Services.AddSingleton(clock);
            }
        });
        await app.StartAsync();
        var service = new TestService(app, folder, pgDatabase, admin, string.Join(' ', args));
        // Must follow StartAsync: the URLs hold the real port only once the server has bound it.
        service.Client = loopback ? new HttpClient { BaseAddress = new Uri(app.Urls.First()) } : app.GetTestClient();
        return service;
    }

    /// <summary>The folder and database kept, for a restart on the same storage.</summary>
    public (string Folder, string? PgDatabase) Storage => (folder, pgDatabase);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }

    /// <summary>Stops the service and removes its storage.</summary>
    public async Task DestroyAsync()
    {
        await DisposeAsync();
        // Pooled connections keep the database file open after the app has stopped, which can
        // block deleting the folder below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (pgDatabase is not null && pgAdmin is not null)
        {
            NpgsqlConnection.ClearAllPools();
            // Connects through the admin string because PostgreSQL refuses to drop the database a
            // session is connected to. FORCE ends sessions that others, such as a second process,
            // still hold there.
            await using var c = new NpgsqlConnection(pgAdmin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + pgDatabase + " WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }

        try
        {
            // A file still in use leaves the folder behind instead of failing the test.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs one verification step as worker <paramref name="worker"/>; false when the queue was empty.</summary>
    public Task<bool> VerifyOneAsync(string worker = "test") =>
        VerificationWorkers.StepAsync(Get<RunQueue>(), Get<IRunVerifier>(), worker, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, CancellationToken.None);

    /// <summary>Verifies until the queue is empty.</summary>
    public async Task DrainAsync()
    {
        while (await VerifyOneAsync())
        {
        }
    }
}

/// <summary>A player of the tests: a name and a fresh key pair, registered through the API.</summary>
public sealed class TestPlayer(string name) : IDisposable
{
    public string Name { get; } = name;

    public System.Security.Cryptography.ECDsa Key { get; } = OnlineProtocol.NewKey();

    /// <summary>
    /// Signs the name together with the exact key bytes that are sent, so the signature shows
    /// possession of the matching private key.
    /// </summary>
    public async Task<HttpResponseMessage> RegisterAsync(HttpClient client)
    {
        var pub = Key.ExportSubjectPublicKeyInfo();
        var sig = OnlineProtocol.Sign(Key, OnlineProtocol.RegistrationMessage(Name, pub));
        return await client.PostAsJsonAsync("/v1/players", new { name = Name, publicKey = Convert.ToBase64String(pub), signature = Convert.ToBase64String(sig) });
    }

    /// <summary>
    /// Signs the name, submission, score and replay as one message, so changing any of them
    /// afterwards invalidates the signature. Reuse a submission id to send the same submission
    /// again; pass signWith to sign with a key other than the player's own.
    /// </summary>
    public HttpRequestMessage Run(byte[] replay, long score, string? submission = null, System.Security.Cryptography.ECDsa? signWith = null)
    {
        submission ??= Guid.NewGuid().ToString("N");
        var msg = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = new ByteArrayContent(replay) };
        msg.Headers.Add(OnlineProtocol.PlayerHeader, Name);
        msg.Headers.Add(OnlineProtocol.SubmissionHeader, submission);
        msg.Headers.Add(OnlineProtocol.ScoreHeader, score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        msg.Headers.Add(OnlineProtocol.SignatureHeader, Convert.ToBase64String(OnlineProtocol.Sign(signWith ?? Key, OnlineProtocol.RunMessage(Name, submission, score, replay))));
        return msg;
    }

    public void Dispose() => Key.Dispose();
}

/// <summary>Keeps every log entry with its structured values.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    /// <summary>
    /// Requests and background work may log from several threads at once, hence a concurrent queue.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentQueue<(string Category, LogLevel Level, string Message, Dictionary<string, object?> Values)> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Message templates arrive as key-value pairs: "Run {Id}" logged with 7 gives Id = 7.
            // A repeated key keeps its last value, and a state without pairs leaves the dictionary
            // empty.
            var values = new Dictionary<string, object?>();
            if (state is IEnumerable<KeyValuePair<string, object?>> pairs)
            {
                foreach (var (k, v) in pairs)
                {
                    values[k] = v;
                }
            }

            owner.Entries.Enqueue((category, logLevel, formatter(state, exception), values));
        }
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Stands still until Advance is called. Only GetUtcNow follows it; timers and timestamps keep
    /// the base class's system behaviour.
    /// </summary>
    private DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/*
 * Builds the leaderboard web service and answers its HTTP requests. Build binds the settings,
 * registers the shared singletons and sets the limits; Configure then migrates the database and
 * lays out middleware and routes. A submitted run passes checks on its headers, size, player,
 * signature and quota before RunQueue stores it, and the client gets its answer without waiting
 * for verification. VerificationWorkers judge the run in the background, and the client reads the
 * result from the status route.
 */
using System.Diagnostics;
using System.Net;
using System.Threading.RateLimiting;
using Coreguard.Game.Services.Online;
using Coreguard.Server.Boards;
using Coreguard.Server.Players;
using Coreguard.Server.Runs;
using Coreguard.Server.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Coreguard.Server;

/// <summary>The leaderboard service: how it is put together and what it answers.</summary>
public static class ServerApp
{
    /// <summary>
    /// Maps short switches to configuration keys: "--workers 4" sets Coreguard:Workers, which binds
    /// to ServerOptions.Workers.
    /// </summary>
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--sqlite"] = "Coreguard:Sqlite",
        ["--postgres"] = "Coreguard:Postgres",
        ["--workers"] = "Coreguard:Workers",
    };

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? adjust = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        // Added after the default sources, so a switch wins over the same setting from the
        // environment or a settings file.
        builder.Configuration.AddCommandLine(args, Switches);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        {
            // Loopback only unless told otherwise: TLS and the public address belong to a reverse proxy.
            builder.WebHost.UseUrls("http://127.0.0.1:5080");
        }

        // Runs before the options are bound and before the TryAdd calls below, so a caller can
        // change settings or register its own TimeProvider or IRunVerifier and have it kept.
        adjust?.Invoke(builder);
        var options = new ServerOptions();
        builder.Configuration.GetSection("Coreguard").Bind(options);
        builder.Services.AddSingleton(options);
        builder.Services.TryAddSingleton(TimeProvider.System);
        // A blank Postgres setting selects SQLite.
        builder.Services.AddSingleton(sp => string.IsNullOrWhiteSpace(options.Postgres) ? Database.Sqlite(options.SqlitePath()) : Database.Postgres(options.Postgres));
        builder.Services.AddSingleton(sp => new RunQueue(sp.GetRequiredService<Database>(), sp.GetRequiredService<TimeProvider>()) { Lease = options.Lease });
        builder.Services.TryAddSingleton<IRunVerifier, GameReplayVerifier>();
        builder.Services.AddSingleton<PlayerDirectory>();
        builder.Services.AddSingleton<BoardReader>();
        builder.Services.AddSingleton<VerificationWorkers>();
        // Hosts the same instance that Submit receives. Registering the type a second time would
        // create another object, and Nudge would signal a semaphore on which no running loop
        // waits.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerificationWorkers>());
        // Submit draws from this hourly limiter by hand, with the player's name key as the
        // partition. A permit limit must be positive, so a setting of 0 still allows one run an
        // hour. With no queue, a run over the limit is refused at once instead of waiting.
        builder.Services.AddSingleton(_ => PartitionedRateLimiter.Create<string, string>(name => RateLimitPartition.GetFixedWindowLimiter(
            name,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, options.RunsPerPlayerPerHour), Window = TimeSpan.FromHours(1), QueueLimit = 0 })));

        builder.WebHost.ConfigureKestrel(k =>
        {
            // The ceiling for requests in general; ReadCappedAsync replaces it for a replay
            // upload.
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        });
        // A timeout cancels the request's token, which the handlers receive as ct, so they must
        // pass it on to their database calls for the limit to take effect.
        builder.Services.AddRequestTimeouts(o => o.DefaultPolicy = new RequestTimeoutPolicy { Timeout = options.RequestTimeout, TimeoutStatusCode = 503 });
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            // Counts requests per remote address in one-minute windows. Health checks are exempt,
            // so frequent probes are not turned away; connections without an address share the
            // "local" partition.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                ctx.Request.Path.StartsWithSegments("/health")
                    ? RateLimitPartition.GetNoLimiter("health")
                    : RateLimitPartition.GetFixedWindowLimiter(
                        ctx.Connection.RemoteIpAddress?.ToString() ?? "local",
                        _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, options.RequestsPerAddressPerMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            o.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.ContentType = "application/json";
                await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorBody("too many requests from this address; try again in a minute"), ct).ConfigureAwait(false);
            };
        });

        var app = builder.Build();
        Configure(app);
        return app;
    }

    private static void Configure(WebApplication app)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        // Blocks on purpose: Build has not returned yet, so neither requests nor workers start
        // before the migration ends.
        app.Services.GetRequiredService<Database>().MigrateAsync().GetAwaiter().GetResult();
        app.Logger.LogInformation("Coreguard leaderboard service: {Storage}", options.ToString());

        // Failures reach the client as one plain line; the stack trace stays in the service's log.
        app.UseExceptionHandler(e => e.Run(async ctx =>
        {
            ctx.Response.StatusCode = 500;
            await ctx.Response.WriteAsJsonAsync(new ErrorBody("internal error")).ConfigureAwait(false);
        }));
        // Sits outside the limiter and the timeouts, so requests they cut short are logged too.
        app.Use(RequestLog);
        app.UseRateLimiter();
        app.UseRequestTimeouts();

        app.MapGet("/health", Health);
        app.MapGet("/v1/daily", (TimeProvider clock) =>
        {
            // The day is the UTC date. RunJudge derives its expected start state from the same
            // DailySeed function, so both sides must keep using it.
            var day = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
            return Results.Ok(new DailyBody(OnlineProtocol.DayKey(day), OnlineProtocol.DailySeed(day), "arcade"));
        });
        app.MapPost("/v1/players", Register);
        app.MapPost("/v1/runs", Submit);
        app.MapGet("/v1/runs/{player}/{submission}", Status);
        app.MapGet("/v1/boards/{board}", Board);
    }

    private static async Task RequestLog(HttpContext ctx, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        finally
        {
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Coreguard.Server.Requests");
            log.LogInformation(
                "{Method} {Path} {Status} {ElapsedMs:0.0} ms {Address}",
                ctx.Request.Method,
                ctx.Request.Path.Value,
                ctx.Response.StatusCode,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                ctx.Connection.RemoteIpAddress?.ToString() ?? "local");
        }
    }

    private static async Task<IResult> Health(Database db, RunQueue queue, IRunVerifier verifier, CancellationToken ct)
    {
        try
        {
            // The count doubles as the database probe: if it throws, the answer is 503 with -1 for
            // the unknown number of pending runs. Cancellation passes through, so a request that
            // timed out is not reported as a database failure.
            var pending = await queue.PendingAsync(ct).ConfigureAwait(false);
            return Results.Ok(new HealthBody("ok", db.Kind == DatabaseKind.Postgres ? "postgres" : "sqlite", pending, verifier.GameVersion));
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            return Results.Json(new HealthBody("database unreachable", db.Kind == DatabaseKind.Postgres ? "postgres" : "sqlite", -1, verifier.GameVersion), statusCode: 503);
        }
    }

    private static async Task<IResult> Register(RegisterBody? body, PlayerDirectory players, CancellationToken ct)
    {
        if (body is null)
        {
            return Error(400, "expected a JSON body with name, publicKey and signature");
        }

        var (result, message) = await players.RegisterAsync(body.Name, body.PublicKey, body.Signature, ct).ConfigureAwait(false);
        // A repeated registration with the same key gets 200 instead of 201, so a client may retry
        // after a lost answer. BadName and BadKey fall through to 400.
        return result switch
        {
            RegisterResult.Created => Results.Json(new RegisteredBody(body.Name!), statusCode: 201),
            RegisterResult.AlreadyRegistered => Results.Ok(new RegisteredBody(body.Name!)),
            RegisterResult.NameTaken => Error(409, message),
            RegisterResult.BadSignature => Error(401, message),
            _ => Error(400, message),
        };
    }

    /// <summary>
    /// Checks run from cheap to costly: headers, size, body, player lookup, signature. The quota
    /// comes after the signature, so requests signed with another key cannot use up a player's
    /// runs.
    /// </summary>
    private static async Task<IResult> Submit(HttpContext ctx, PlayerDirectory players, RunQueue queue, VerificationWorkers workers, PartitionedRateLimiter<string> perPlayer, CancellationToken ct)
    {
        var h = ctx.Request.Headers;
        var name = h[OnlineProtocol.PlayerHeader].ToString();
        var submission = h[OnlineProtocol.SubmissionHeader].ToString();
        // NumberStyles.None takes digits only: "1200" parses, while "-5", "+5" and "1,200" are
        // refused.
        if (!OnlineProtocol.IsValidName(name, out _) || !OnlineProtocol.IsValidSubmission(submission)
            || !long.TryParse(h[OnlineProtocol.ScoreHeader].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var score)
            || !PlayerDirectory.TryBase64(h[OnlineProtocol.SignatureHeader].ToString(), out var signature))
        {
            return Error(400, "a run needs the player, submission, score and signature headers");
        }

        // A chunked request has no ContentLength; the comparison with null is false, and the
        // capped read below enforces the limit instead.
        if (ctx.Request.ContentLength > OnlineProtocol.MaxReplayBytes)
        {
            return TooLarge();
        }

        var replay = await ReadCappedAsync(ctx, OnlineProtocol.MaxReplayBytes, ct).ConfigureAwait(false);
        if (replay is null)
        {
            return TooLarge();
        }

        var player = await players.FindAsync(name, ct).ConfigureAwait(false);
        if (player is null)
        {
            return Error(401, $"no player is registered as '{name}'");
        }

        // The message uses the registered spelling of the name, not the header's, because the
        // lookup ignores case.
        if (!OnlineProtocol.Verify(player.PublicKey, OnlineProtocol.RunMessage(player.Name, submission, score, replay), signature))
        {
            return Error(401, "the run's signature does not match the player's key");
        }

        // A resent run is answered here, before the quota, so retries cost the player no permit.
        var existing = await queue.StatusAsync(player.Id, submission, ct).ConfigureAwait(false);
        if (existing is not null)
        {
            return Results.Ok(existing);
        }

        // Disposing a fixed-window lease does not give the permit back; permits return when the
        // window renews.
        using var lease = perPlayer.AttemptAcquire(PlayerDirectory.NameKey(player.Name));
        if (!lease.IsAcquired)
        {
            return Error(429, "too many runs from this player; try again later");
        }

        // Two identical requests can both pass the check above. Only one inserts the row and gets
        // 202; the other gets the stored status with 200.
        var (status, created) = await queue.SubmitAsync(player.Id, submission, score, replay, ct).ConfigureAwait(false);
        if (created)
        {
            workers.Nudge();
        }

        return Results.Json(status, statusCode: created ? 202 : 200);
    }

    private static async Task<IResult> Status(string player, string submission, PlayerDirectory players, RunQueue queue, CancellationToken ct)
    {
        // A malformed name, an unknown player and an unknown submission all end in the same 404,
        // and malformed input never reaches the database.
        var p = OnlineProtocol.IsValidName(player, out _) ? await players.FindAsync(player, ct).ConfigureAwait(false) : null;
        var status = p is not null && OnlineProtocol.IsValidSubmission(submission) ? await queue.StatusAsync(p.Id, submission, ct).ConfigureAwait(false) : null;
        return status is null ? Error(404, "no such run") : Results.Ok(status);
    }

    private static async Task<IResult> Board(string board, int? top, string? player, int? around, BoardReader boards, CancellationToken ct)
    {
        // Without query values the view asks for the top 10 and 2 around the player.
        var view = await boards.ReadAsync(board, top ?? 10, player, around ?? 2, ct).ConfigureAwait(false);
        return view is null ? Error(404, "no board named '" + board + "'; boards: " + string.Join(", ", BoardKeys.Public)) : Results.Ok(view);
    }

    /// <summary>
    /// Reads the whole body into memory, or returns null once it exceeds the cap.
    /// </summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContext ctx, int cap, CancellationToken ct)
    {
        var size = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can be changed only until reading of the body starts; after that the feature
        // is read-only.
        if (size is { IsReadOnly: false })
        {
            // One byte above the cap, so a body of exactly cap bytes passes and the loop can
            // detect the first byte too many.
            size.MaxRequestBodySize = cap + 1L;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so the buffer never holds more than cap bytes.
                if (buffer.Length + n > cap)
                {
                    return null;
                }

                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == (int)HttpStatusCode.RequestEntityTooLarge)
        {
            return null;
        }

        return buffer.ToArray();
    }

    private static IResult TooLarge() => Error(413, "a replay may be at most " + (OnlineProtocol.MaxReplayBytes / 1024) + " KB");

    private static IResult Error(int status, string message) => Results.Json(new ErrorBody(message), statusCode: status);
}

public sealed record ErrorBody(string Error);

public sealed record HealthBody(string Status, string Database, long Pending, string GameVersion);

public sealed record DailyBody(string Day, int Seed, string Mode);

/// <summary>
/// Properties missing from the JSON arrive as null; TryBase64 turns a missing key or signature into
/// a refusal.
/// </summary>
public sealed record RegisterBody(string? Name, string? PublicKey, string? Signature);

public sealed record RegisteredBody(string Name);

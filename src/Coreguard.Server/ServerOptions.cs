using System.Globalization;

namespace Coreguard.Server;

/// <summary>
/// The service's settings, from the "Coreguard" section of the configuration (appsettings.json,
/// environment variables COREGUARD__..., or the command line: --sqlite PATH, --postgres
/// CONNECTION, --workers N, --urls).
/// </summary>
public sealed class ServerOptions
{
    /// <summary>An Npgsql connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string? Postgres { get; set; }

    /// <summary>The SQLite file; by default coreguard-server/runs.db in the user's data folder.</summary>
    public string? Sqlite { get; set; }

    /// <summary>Verification workers in this process; 0 makes an API-only process.</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>How long an idle worker waits before looking at the queue again.</summary>
    public TimeSpan IdlePoll { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a worker holds a claimed run before another worker may take it.</summary>
    public TimeSpan Lease { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Requests per minute from one address (every endpoint but the health check).</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 1200;

    /// <summary>Runs one player may submit per hour.</summary>
    public int RunsPerPlayerPerHour { get; set; } = 120;

    /// <summary>Largest request body, bytes (a replay's own cap is lower).</summary>
    public long MaxRequestBytes { get; set; } = 1024 * 1024;

    /// <summary>Time limit of one request.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public string SqlitePath() =>
        !string.IsNullOrWhiteSpace(Sqlite)
            ? Sqlite
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "coreguard-server", "runs.db");

    public string Describe() => string.IsNullOrWhiteSpace(Postgres)
        ? "SQLite " + SqlitePath()
        : "PostgreSQL";

    public override string ToString() => Describe() + ", " + Workers.ToString(CultureInfo.InvariantCulture) + " workers";
}

using System.Data.Common;
using System.Globalization;
using System.Reflection;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Coreguard.Server.Storage;

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The service's database: an SQLite file by default, PostgreSQL for deployments that share one
/// database between several service processes. The schema and the queries are the same on both;
/// the only query that differs is how a worker claims the next run (<see cref="Runs.RunQueue"/>).
/// Migrations are SQL files kept in the repository, applied in order at start, each once.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly NpgsqlDataSource? postgres;
    private readonly string? sqlite;

    private Database(DatabaseKind kind, string? sqlite, NpgsqlDataSource? postgres)
    {
        Kind = kind;
        this.sqlite = sqlite;
        this.postgres = postgres;
    }

    public DatabaseKind Kind { get; }

    /// <summary>An SQLite file (made with its folder when missing), in WAL mode.</summary>
    public static Database Sqlite(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new Database(DatabaseKind.Sqlite, cs, null);
    }

    /// <summary>A PostgreSQL database named by an Npgsql connection string.</summary>
    public static Database Postgres(string connectionString) =>
        new(DatabaseKind.Postgres, null, NpgsqlDataSource.Create(connectionString));

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null)
        {
            return await postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        }

        var c = new SqliteConnection(sqlite);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // Writers wait for each other instead of failing; NORMAL sync is safe in WAL mode against a process crash.
        await c.ExecuteAsync("PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;").ConfigureAwait(false);
        return c;
    }

    /// <summary>Applies the migrations not yet applied; several processes starting at once apply each once.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        if (Kind == DatabaseKind.Sqlite)
        {
            await c.ExecuteAsync("PRAGMA journal_mode = WAL;").ConfigureAwait(false);
        }
        else
        {
            await c.ExecuteAsync("SELECT pg_advisory_lock(734211)").ConfigureAwait(false);
        }

        try
        {
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)").ConfigureAwait(false);
            var applied = new HashSet<int>(await c.QueryAsync<int>("SELECT version FROM schema_migrations").ConfigureAwait(false));
            foreach (var (version, sql) in Migrations(Kind))
            {
                if (applied.Contains(version))
                {
                    continue;
                }

                await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
                await c.ExecuteAsync(sql, transaction: tx).ConfigureAwait(false);
                await c.ExecuteAsync(
                    "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @at)",
                    new { version, at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() },
                    tx).ConfigureAwait(false);
                await tx.CommitAsync(ct).ConfigureAwait(false);
            }
        }
        finally
        {
            if (Kind == DatabaseKind.Postgres)
            {
                await c.ExecuteAsync("SELECT pg_advisory_unlock(734211)").ConfigureAwait(false);
            }
        }
    }

    /// <summary>The migration files for a database kind, by version number (the file name's leading digits).</summary>
    public static List<(int Version, string Sql)> Migrations(DatabaseKind kind)
    {
        var prefix = kind == DatabaseKind.Sqlite ? "migrations/sqlite/" : "migrations/postgres/";
        var asm = Assembly.GetExecutingAssembly();
        var list = new List<(int, string)>();
        foreach (var raw in asm.GetManifestResourceNames())
        {
            var name = raw.Replace('\\', '/');
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".sql", StringComparison.Ordinal))
            {
                continue;
            }

            var digits = name[prefix.Length..].Split('_')[0];
            var resource = raw;
            using var stream = asm.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            list.Add((int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture), reader.ReadToEnd()));
        }

        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    public void Dispose() => postgres?.Dispose();
}

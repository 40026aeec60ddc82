/*
 * Starts the built game as a child process, makes it fail at a chosen point and checks what is
 * left behind: the report, the message on stderr, the exit code and the saved progress. RunGame
 * passes the fault through an environment variable and returns the code with the captured stderr.
 * The tests then read the profile folder directly, with ReadInt and Open looking into the database
 * the game has written. The last test calls CrashReporter in this process, since it needs a log
 * and a time of its own choosing.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Coreguard.Game.Tests.Release;

/// <summary>
/// The real program, started as a player would start it, fails on purpose (start-up, the host's
/// frame loop, a worker thread): it must leave a report that names the build and the failure, tell
/// where the report is, end with a non-zero code, and keep every value saved before the fault.
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// Only a name at this point. The folder appears when the game or a test makes it, which is why
    /// Dispose asks whether it exists.
    /// </summary>
    private readonly string profile = Path.Combine(Path.GetTempPath(), "coreguard-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(profile))
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    [Theory]
    [InlineData("startup", "where: main thread", 70)]
    [InlineData("frame:300", "where: main thread", 70)]
    [InlineData("worker:300", "where: fault worker", -1)]
    public void A_fault_leaves_a_report_says_where_it_is_and_exits_non_zero(string fault, string where, int expectedCode)
    {
        var (code, stderr) = RunGame(fault, "--headless", "--scene", "play", "--mode", "story", "--bot", "--seed", "3", "--seconds", "20", "--profile", profile);

        // The -1 in the data is a marker, not a code to expect: for the worker thread any non-zero
        // code will do.
        if (expectedCode > 0)
        {
            Assert.Equal(expectedCode, code);
        }
        else
        {
            Assert.NotEqual(0, code);
        }

        var reports = Directory.GetFiles(profile, "crash-*.txt");
        // Exactly one report per failure. GetFiles returns the path with the profile folder in
        // front, so it can be compared with the path the player is told.
        var report = Assert.Single(reports);
        Assert.Contains($"Coreguard stopped: report saved to {report}", stderr);
        var text = File.ReadAllText(report);
        Assert.Contains($"version: {BuildInfo.Version}", text);
        Assert.Contains($"build: {BuildInfo.Commit}", text);
        Assert.Contains("os: ", text);
        Assert.Contains("graphics: no window was opened", text);
        Assert.Contains($"command line: --headless --scene play --mode story --bot --seed 3 --seconds 20 --profile {profile}", text);
        Assert.Contains(where, text);
        Assert.Contains("InjectedFaultException", text);
        Assert.Contains("at Coreguard.", text);

        // The log's own lines come along: the start line is there whatever the fault was.
        Assert.Contains("[INF] Coreguard " + BuildInfo.Version + " starting", text);
    }

    [Fact]
    public void Progress_saved_before_a_fault_mid_run_stays_saved_and_sound()
    {
        // A first, clean run earns gold and stores it; the second one breaks mid-run.
        var (clean, _) = RunGame(null, "--headless", "--scene", "play", "--mode", "arcade", "--bot", "--seed", "5", "--seconds", "40", "--profile", profile);
        Assert.Equal(0, clean);
        var goldBefore = ReadInt("currentGold");
        Assert.True(goldBefore > 0, "the clean run should have earned gold");

        // Same profile as the clean run, so the fault hits a game that already has stored gold to
        // lose.
        var (code, _) = RunGame("frame:600", "--headless", "--scene", "play", "--mode", "arcade", "--bot", "--seed", "6", "--seconds", "40", "--profile", profile);

        Assert.Equal(CrashReporter.ExitCrashed, code);
        // The broken run may have stored gold of its own before the fault, so more is allowed, but
        // never less.
        Assert.True(ReadInt("currentGold") >= goldBefore);
        using var db = Open();
        using var check = db.CreateCommand();
        // SQLite answers with the single row "ok" when it finds the file sound, and with a list of
        // problems otherwise.
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar() as string);
    }

    [Fact]
    public void Reports_are_never_overwritten_and_carry_at_most_the_last_200_log_lines()
    {
        Directory.CreateDirectory(profile);
        var log = Enumerable.Range(1, 450).Select(i => $"line {i}");
        File.WriteAllLines(Path.Combine(profile, "coreguard.log"), log);
        var reporter = new CrashReporter(new[] { "--profile", profile }, TextWriter.Null, profile);
        var at = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

        var first = reporter.Write(new InvalidOperationException("one"), "test", at);
        var text = File.ReadAllText(first);

        Assert.Contains("line 251\n", text);
        Assert.Contains("line 450\n", text);
        Assert.DoesNotContain("line 250\n", text);
        // The same time as before leads to the same file name. The second write must fail rather
        // than replace the first report, which is read again below.
        Assert.Throws<IOException>(() => reporter.Write(new InvalidOperationException("two"), "test", at));
        Assert.Contains("one", File.ReadAllText(first));
    }

    /// <summary>
    /// A missing key gives null, which converts to 0, so a game that stored nothing fails the check
    /// for earned gold.
    /// </summary>
    private int ReadInt(string key)
    {
        using var db = Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT value FROM settings WHERE key = $k";
        q.Parameters.AddWithValue("$k", key);
        return Convert.ToInt32(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private SqliteConnection Open()
    {
        // Read-only mode fails on a missing database instead of creating an empty one. The caller
        // owns the connection, and without pooling its disposal closes the file.
        var db = new SqliteConnection($"Data Source={Path.Combine(profile, "progress.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        return db;
    }

    internal static (int Code, string Stderr) RunGame(string? fault, params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "coreguard.dll");
        // Uses the dotnet that runs the tests when the path ends that way, and otherwise the one
        // found on the search path.
        var start = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        foreach (var a in args)
        {
            // Arguments go in one by one, so a profile path with spaces needs no quoting.
            start.ArgumentList.Add(a);
        }

        // Without these two variables the child finds no X11 or Wayland display, even on a
        // developer's desktop.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (fault is null)
        {
            // The child inherits this process's environment, so a fault set outside would
            // otherwise break the clean run.
            start.Environment.Remove(FaultInjection.Variable);
        }
        else
        {
            start.Environment[FaultInjection.Variable] = fault;
        }

        using var p = Process.Start(start)!;
        // Both streams are read while the game runs. If nobody emptied them, a full pipe would
        // block the child and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();

        // Generous: a loaded CI machine can be slow to start a process; a hang still fails.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit");
        }

        p.WaitForExit();
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }
}

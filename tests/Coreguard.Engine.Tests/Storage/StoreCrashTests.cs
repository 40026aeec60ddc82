using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Coreguard.Engine.Tests.Storage;

/// <summary>
/// Kills a process that is writing to the store (SIGKILL, no chance to clean up) and checks that
/// the database is sound and holds every write the process had acknowledged.
/// </summary>
public class StoreCrashTests
{
    // Only a guard against a hung child: a loaded machine may take long to start a process.
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    [Theory]
    [InlineData(1, false)]
    [InlineData(30, false)]
    [InlineData(400, false)]
    [InlineData(2500, false)]
    [InlineData(1, true)]
    [InlineData(57, true)]
    [InlineData(900, true)]
    public async Task A_killed_writer_loses_no_acknowledged_write(int killAfter, bool batched)
    {
        using var folder = new TempFolder();
        var probe = ProbeLocator.Path;
        using var cts = new CancellationTokenSource(Guard);

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(folder.Path);
        start.ArgumentList.Add("1000000");
        if (batched)
        {
            start.ArgumentList.Add("batch");
        }

        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync(cts.Token);

        var lastAcknowledged = -1;
        try
        {
            while (lastAcknowledged + 1 < killAfter)
            {
                var line = await child.StandardOutput.ReadLineAsync(cts.Token);
                if (line is null)
                {
                    await child.WaitForExitAsync(cts.Token);
                    Assert.Fail($"the probe stopped early (exit code {child.ExitCode}): {await errors}");
                }

                lastAcknowledged = int.Parse(line!, CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
        }

        // Lines already in the pipe were acknowledged before the kill too.
        while (await child.StandardOutput.ReadLineAsync(cts.Token) is { } more)
        {
            lastAcknowledged = int.Parse(more, CultureInfo.InvariantCulture);
        }

        await child.WaitForExitAsync(cts.Token);
        Assert.NotEqual(0, child.ExitCode);
        Assert.True(lastAcknowledged + 1 >= killAfter);

        var log = new CaptureLog();
        using (var store = SqliteSettingsStore.Open(folder.Path, log))
        {
            Assert.Empty(log.Lines);
            Assert.True(store.IsPersistent);
            for (var i = 0; i <= lastAcknowledged; i++)
            {
                Assert.Equal(i, store.GetInt("k" + i.ToString(CultureInfo.InvariantCulture), -1));
            }

            var last = store.GetInt("last", -1);
            Assert.True(last >= lastAcknowledged, $"last = {last}, acknowledged {lastAcknowledged}");
            Assert.Equal(last, store.GetInt("k" + last.ToString(CultureInfo.InvariantCulture), -1));
            if (batched)
            {
                // A batch is all or nothing: the kill never leaves one key of it without the others.
                Assert.Equal(last, store.GetInt("paid", -1));
                Assert.Equal(-1, store.GetInt("k" + (last + 1).ToString(CultureInfo.InvariantCulture), -1));
            }
        }

        using var raw = new SqliteConnection($"Data Source={folder.File("progress.db")};Pooling=False");
        raw.Open();
        using var check = raw.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// Finds the probe's build output for this test build's configuration. The test project
    /// references the probe, so building the solution (or this project) builds it; the test never
    /// runs a build itself, which on a loaded machine could outlast any sane guard.
    /// </summary>
    private static class ProbeLocator
    {
        private static readonly Lazy<string> Located = new(Locate);

        public static string Path => Located.Value;

        private static string Locate()
        {
            var testBin = AppContext.BaseDirectory;
            var framework = new DirectoryInfo(testBin).Name;
            var configuration = new DirectoryInfo(testBin).Parent!.Name;
            var root = new DirectoryInfo(testBin);
            while (root is not null && !File.Exists(System.IO.Path.Combine(root.FullName, "Coreguard.slnx")))
            {
                root = root.Parent;
            }

            Assert.True(root is not null, "cannot find Coreguard.slnx above " + testBin);
            var output = System.IO.Path.Combine(root!.FullName, "tests", "Coreguard.StoreCrashProbe", "bin", configuration, framework);
            var dll = System.IO.Path.Combine(output, "Coreguard.StoreCrashProbe.dll");
            Assert.True(File.Exists(dll), $"the crash probe is not built ({dll}); build the solution first");
            var engine = "Coreguard.Engine.dll";
            Assert.True(
                SameFile(System.IO.Path.Combine(output, engine), System.IO.Path.Combine(testBin, engine)),
                "the crash probe was built against another engine than the one under test; build the solution again");
            return dll;
        }

        private static bool SameFile(string a, string b)
        {
            if (!File.Exists(a) || !File.Exists(b))
            {
                return false;
            }

            return SHA256.HashData(File.ReadAllBytes(a)).AsSpan().SequenceEqual(SHA256.HashData(File.ReadAllBytes(b)));
        }
    }
}

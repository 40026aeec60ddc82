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
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(400)]
    [InlineData(2500)]
    public async Task A_killed_writer_loses_no_acknowledged_write(int killAfter)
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
    /// Finds the probe's build output for this test build's configuration, and builds the probe
    /// when it is missing or was built against another engine than the one under test.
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
            var project = System.IO.Path.Combine(root!.FullName, "tests", "Coreguard.StoreCrashProbe");
            var output = System.IO.Path.Combine(project, "bin", configuration, framework);
            var dll = System.IO.Path.Combine(output, "Coreguard.StoreCrashProbe.dll");
            var engine = "Coreguard.Engine.dll";
            if (!File.Exists(dll) || !SameFile(System.IO.Path.Combine(output, engine), System.IO.Path.Combine(testBin, engine)))
            {
                Build(System.IO.Path.Combine(project, "Coreguard.StoreCrashProbe.csproj"), configuration);
            }

            Assert.True(File.Exists(dll), "the crash probe was not built: " + dll);
            return dll;
        }

        private static void Build(string csproj, string configuration)
        {
            // Only the probe itself: the engine it links to is the one this test run already built.
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[] { "build", csproj, "-c", configuration, "--no-dependencies", "-nologo", "-v", "q", "-nodeReuse:false", "-p:UseSharedCompilation=false" })
            {
                start.ArgumentList.Add(argument);
            }

            start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
            using var build = Process.Start(start)!;
            var stdout = build.StandardOutput.ReadToEndAsync();
            var stderr = build.StandardError.ReadToEndAsync();
            if (!build.WaitForExit((int)Guard.TotalMilliseconds))
            {
                build.Kill(entireProcessTree: true);
            }

            build.WaitForExit();
            Assert.True(build.ExitCode == 0, "building the crash probe failed:\n" + stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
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

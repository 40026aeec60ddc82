/*
 * Checks the file log made by SerilogLog.Create: line format, rolling by size, the fallback to
 * stderr and the behaviour after Dispose. Each test works in its own TempFolder and hands Create a
 * StringWriter in place of stderr, so the fallback output can be read back. Small size limits
 * force many rolls with few lines. ErrorCount is checked beside the written lines because it goes
 * on counting where no file is written.
 */
using System.Text.RegularExpressions;
using Coreguard.Engine.Tests.Storage;

namespace Coreguard.Game.Tests.Logging;

public class SerilogLogTests
{
    /// <summary>
    /// Group 1 is the level and group 2 the text, which the test joins to forms such as "INF|Game
    /// started".
    /// </summary>
    private static readonly Regex LinePattern = new(
        @"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} [+-]\d{2}:\d{2} \[(INF|WRN|ERR)\] (.*)$",
        RegexOptions.CultureInvariant);

    [Fact]
    public void Lines_reach_the_file_at_once_with_timestamp_level_and_the_text_as_given()
    {
        using var folder = new TempFolder();
        // Neither folder level exists yet, so Create has to make both.
        var state = Path.Combine(folder.Path, "state", "coreguard");
        using var log = SerilogLog.Create(state, new StringWriter());

        log.Info("Game started");
        // Braces would be taken for placeholders if the text were used as a Serilog message
        // template; they must come out unchanged.
        log.Warning("Template {name} has {0} braces and \"quotes\"");
        log.Error("Exception in scrGameManager.Update");
        log.Info("done");

        // Unbuffered: readable before the log is closed, as after a crash.
        Assert.Equal(Path.Combine(state, "coreguard.log"), log.FilePath);
        var lines = ReadShared(log.FilePath!);
        Assert.Equal(4, lines.Length);
        string[] expected =
        {
            "INF|Game started",
            "WRN|Template {name} has {0} braces and \"quotes\"",
            "ERR|Exception in scrGameManager.Update",
            "INF|done",
        };
        for (var i = 0; i < lines.Length; i++)
        {
            var match = LinePattern.Match(lines[i]);
            Assert.True(match.Success, lines[i]);
            Assert.Equal(expected[i], match.Groups[1].Value + "|" + match.Groups[2].Value);
        }

        // The warning does not count, just the one error.
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void The_file_rolls_at_its_size_limit_and_keeps_only_the_newest_files()
    {
        using var folder = new TempFolder();
        using (var log = SerilogLog.Create(folder.Path, new StringWriter(), fileSizeLimitBytes: 2_000, retainedFileCountLimit: 3))
        {
            // A line takes roughly 127 bytes, so a file holds about 16 and 200 lines roll far more
            // than three times.
            for (var i = 0; i < 200; i++)
            {
                log.Info($"line {i:D3} " + new string('x', 80));
            }
        }

        var files = Directory.GetFiles(folder.Path, "coreguard*.log");
        Assert.Equal(3, files.Length);
        foreach (var file in files)
        {
            Assert.True(new FileInfo(file).Length <= 2_000 + 200, file); // the line that crosses the limit still lands whole
        }

        var all = files.SelectMany(File.ReadAllLines).ToArray();
        // The newest line must survive and the oldest must be gone with its file.
        Assert.Contains(all, l => l.Contains("line 199 ", StringComparison.Ordinal));
        Assert.DoesNotContain(all, l => l.Contains("line 000 ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2_000, 3, 200)]
    [InlineData(500, 2, 60)]
    [InlineData(300, 1, 30)]
    public void After_a_roll_the_active_file_is_still_coreguard_log_with_the_newest_lines(int limit, int retained, int lines)
    {
        using var folder = new TempFolder();
        var active = System.IO.Path.Combine(folder.Path, SerilogLog.FileName);
        using (var log = SerilogLog.Create(folder.Path, new StringWriter(), fileSizeLimitBytes: limit, retainedFileCountLimit: retained))
        {
            for (var i = 0; i < lines; i++)
            {
                log.Info($"line {i:D3} " + new string('x', 80));
            }

            // Rolling renames the full file and leaves the active path as it was.
            Assert.Equal(active, log.FilePath);

            // The line written last is in the active file at once, not in a renamed one.
            log.Info("the very last line");
            Assert.Contains(File.ReadAllLines(active), l => l.EndsWith("the very last line", StringComparison.Ordinal));
        }

        var files = Directory.GetFiles(folder.Path, "coreguard*.log");
        // The retained count includes the active file, so a limit of 1 leaves no numbered file.
        Assert.Equal(retained, files.Length);
        Assert.Contains(active, files);

        // The older files count up from the newest: coreguard.1.log holds the lines just before the active file's.
        if (retained > 1)
        {
            static int Number(string line) => int.Parse(Regex.Match(line, @"line (\d{3}) ").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The older file comes first, so the numbers should rise across the join. The filter
            // drops "the very last line", which has no space after "line" and no number.
            var numbered = File.ReadAllLines(System.IO.Path.Combine(folder.Path, "coreguard.1.log"))
                .Concat(File.ReadAllLines(active))
                .Where(l => l.Contains(" line ", StringComparison.Ordinal))
                .Select(Number)
                .ToArray();
            Assert.Equal(lines - 1, numbered[^1]);
            // An unbroken count from the first number found shows that no line was lost, doubled
            // or moved at the roll.
            Assert.Equal(Enumerable.Range(numbered[0], numbered.Length), numbered);
        }
    }

    [Fact]
    public void An_unwritable_log_folder_falls_back_to_stderr_after_one_warning()
    {
        using var folder = new TempFolder();
        // A file in the place of the parent folder makes the log folder impossible to create.
        var blocker = folder.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        var state = Path.Combine(blocker, "coreguard");
        var stderr = new StringWriter();

        using (var log = SerilogLog.Create(state, stderr))
        {
            Assert.False(log.WritesToFile);
            Assert.Null(log.FilePath);
            log.Info("still heard");
            log.Error("an error");
            Assert.Equal(1, log.ErrorCount);
        }

        var lines = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One warning from Create plus the two logged lines; the warning is not repeated for each
        // line.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith($"[WRN] The log folder {state} cannot be written", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("log lines go to stderr only.", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[INF] still heard", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("[ERR] an error", lines[2], StringComparison.Ordinal);
        Assert.False(File.Exists(blocker + "/coreguard"));
    }

    [Fact]
    public void Lines_after_dispose_are_dropped_without_throwing_and_errors_still_count()
    {
        using var folder = new TempFolder();
        var log = SerilogLog.Create(folder.Path, new StringWriter());
        log.Info("before");
        log.Dispose();
        log.Info("after");
        log.Error("after");
        // A second Dispose must not throw either.
        log.Dispose();

        Assert.Single(ReadShared(folder.File("coreguard.log")));
        // The error came after Dispose: its text is dropped but the count still rises.
        Assert.Equal(1, log.ErrorCount);
    }

    private static string[] ReadShared(string path)
    {
        // The log may still hold the file open for writing, so this reader has to share write and
        // delete access; a plain read would be refused where sharing is enforced.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // The final line break would otherwise leave an empty last entry.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}

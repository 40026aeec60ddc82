/*
 * Reads the run controller's source as text and checks which fields sit between a warning disable
 * and its restore. The test finds the repository from the test binaries, scans the matching files
 * line by line with three generated patterns, and collects the silenced field names and warning
 * codes. Both must match the expected sets exactly, so silencing another field means changing the
 * test on purpose.
 */
using System.Text.RegularExpressions;

namespace Coreguard.Game.Tests.Run.Rules;

/// <summary>
/// The run controller silences the compiler only where a field is meant to stay as it is: a
/// silenced warning elsewhere would hide a field that lost its use.
/// </summary>
public partial class SilencedWarningsTests
{
    /// <summary>
    /// The codes end at a slash or the line end, so a trailing comment is not read as a code.
    /// </summary>
    [GeneratedRegex(@"^\s*#pragma warning disable\s+(?<codes>[^/\r\n]+)")]
    private static partial Regex Disable();

    [GeneratedRegex(@"^\s*#pragma warning restore\b")]
    private static partial Regex Restore();

    /// <summary>
    /// Excluding an opening parenthesis before the name keeps method declarations out. Modifiers
    /// and the type are skipped, so "public int extraArtifact;" yields extraArtifact, with or
    /// without an initializer.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:private|public|internal|protected)[^=;(]*?\s(?<name>\w+)\s*(?:=[^;]*)?;")]
    private static partial Regex Field();

    [Fact]
    public void Only_the_two_extras_that_no_operation_raises_are_silenced_and_only_as_never_assigned()
    {
        var silenced = new List<string>();
        var codes = new SortedSet<string>(StringComparer.Ordinal);
        var files = Directory.GetFiles(Path.Combine(RepoRoot(), "src", "Coreguard.Game", "run"), "scrGameManager*.cs");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var open = false;
            foreach (var line in File.ReadLines(file))
            {
                var disable = Disable().Match(line);
                if (disable.Success)
                {
                    open = true;
                    foreach (var code in disable.Groups["codes"].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    {
                        // A set, since several regions may name the same code; field names go into
                        // a list, where a repeat would fail the comparison.
                        codes.Add(code);
                    }
                }
                else if (Restore().IsMatch(line))
                {
                    open = false;
                }
                else if (open && Field().Match(line) is { Success: true } field)
                {
                    silenced.Add(field.Groups["name"].Value);
                }
            }

            Assert.False(open, $"{Path.GetFileName(file)} silences warnings to its end");
        }

        Assert.Equal(new[] { "extraArtifact", "extraBattery" }, silenced.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "CS0649" }, codes);
    }

    private static string RepoRoot()
    {
        // Climbs from the test output folder to the folder holding the solution file, so the test
        // does not depend on the working directory; past the drive root the loop ends and the
        // method throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Coreguard.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Coreguard.slnx above " + AppContext.BaseDirectory);
    }
}

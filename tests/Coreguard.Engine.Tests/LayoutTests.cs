/*
 * Reads source files from disk and one assembly's attributes, and fails when the code breaks the
 * layout rules. RepoRoot finds the checkout by walking up from the test binaries, SourceFiles
 * lists a project's files with their text, and the two generated patterns pick types and
 * namespaces out of that text. The tests that read files collect faults in a list and assert once
 * at the end, so a failure names the offending files together.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.Tests;

// The engine's source is laid out so a reader finds a type by its name: one public type per file,
// named for it, in the folder its namespace names.
public sealed partial class LayoutTests
{
    // Families still written together in one file; an entry goes when its file is split.
    private static readonly string[] Grouped =
    {
        "Core/World.cs",
        "Physics/Collider2D.cs",
        "Randomness/Random.cs",
    };

    [Fact]
    public void Each_engine_file_holds_one_public_type_named_for_it()
    {
        var faults = new List<string>();
        foreach (var (relative, text) in SourceFiles("src/Coreguard.Engine"))
        {
            var types = new List<string>();
            foreach (Match m in PublicType().Matches(text))
            {
                var name = m.Groups["name"].Value;
                if (m.Groups["generic"].Success)
                {
                    // Angle brackets cannot stand in file names on some systems, so a type Map
                    // with TKey and TValue is written Map{TKey,TValue}, with spaces removed.
                    name += "{" + m.Groups["generic"].Value.Replace(" ", string.Empty, StringComparison.Ordinal) + "}";
                }

                types.Add(name);
            }

            // A file of internal helpers only is fine; a lone generic type may drop its {T}.
            var expected = Path.GetFileNameWithoutExtension(relative);
            if (Array.IndexOf(Grouped, relative) >= 0 || types.Count == 0)
            {
                continue;
            }

            // For a type written Pool{T}, both Pool{T}.cs and Pool.cs pass: the second comparison
            // cuts the name at the brace.
            if (types.Count != 1 || (types[0] != expected && types[0].Split('{')[0] != expected))
            {
                faults.Add($"{relative}: {string.Join(", ", types)}");
            }
        }

        Assert.True(faults.Count == 0, "Files that do not hold exactly the public type they are named for:\n" + string.Join('\n', faults));
    }

    [Fact]
    public void Each_engine_folder_is_its_namespace()
    {
        var faults = new List<string>();
        foreach (var (relative, text) in SourceFiles("src/Coreguard.Engine"))
        {
            // Physics/Collider2D.cs gives Physics, and a nested folder gets dots between its
            // parts. A file at the project's root gives an empty folder and so the bare root
            // namespace.
            var folder = Path.GetDirectoryName(relative)!.Replace('/', '.').Replace('\\', '.');
            var expected = folder.Length == 0 ? "Coreguard.Engine" : "Coreguard.Engine." + folder;
            var declared = Namespace().Match(text);
            if (!declared.Success || declared.Groups[1].Value != expected)
            {
                faults.Add($"{relative}: {(declared.Success ? declared.Groups[1].Value : "no namespace")}");
            }
        }

        Assert.True(faults.Count == 0, "Files whose namespace is not their folder:\n" + string.Join('\n', faults));
    }

    [Fact]
    public void The_engine_shows_its_internals_only_to_its_tests_and_benchmarks()
    {
        var granted = new List<string>();
        foreach (var a in typeof(World).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>())
        {
            granted.Add(a.AssemblyName);
        }

        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(granted);
        Assert.All(granted, name => Assert.True(name.EndsWith(".Tests", StringComparison.Ordinal) || name.EndsWith(".Benchmarks", StringComparison.Ordinal), name));
    }

    [Theory]
    [InlineData("src/Coreguard.Engine")]
    [InlineData("src/Coreguard.Game")]
    public void No_source_of_the_engine_or_the_game_names_the_window_library(string project)
    {
        var faults = new List<string>();
        // Project files are read too, since a package reference would tie the project to the
        // library without any code naming it.
        foreach (var (relative, text) in SourceFiles(project, "*.cs", "*.csproj"))
        {
            if (text.Contains("raylib", StringComparison.OrdinalIgnoreCase))
            {
                faults.Add(relative);
            }
        }

        Assert.True(faults.Count == 0, "Raylib named in:\n" + string.Join('\n', faults));
    }

    private static List<(string Relative, string Text)> SourceFiles(string project, params string[] patterns)
    {
        if (patterns.Length == 0)
        {
            patterns = new[] { "*.cs" };
        }

        var root = Path.Combine(RepoRoot(), project);
        var list = new List<(string, string)>();
        foreach (var pattern in patterns)
        {
            foreach (var path in Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
                // Build output holds generated sources that need not follow the layout. Paths are
                // relative with forward slashes here, so this matches just the two folders
                // directly under the project.
                if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
                {
                    continue;
                }

                list.Add((relative, File.ReadAllText(path)));
            }
        }

        // An empty list would let the calling tests pass without having looked at a file.
        Assert.NotEmpty(list);
        return list;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Coreguard.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (Coreguard.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The caret with Multiline matches at the start of a line, so indented nested types are not
    /// counted. The generic group is filled only when a type parameter list follows the name.
    /// </summary>
    [GeneratedRegex(@"^public\s+(?:(?:sealed|static|abstract|readonly|partial|ref)\s+)*(?:record\s+struct|record\s+class|record|class|struct|interface|enum|delegate\s+[\w<>\[\]?,.]+)\s+(?<name>\w+)(?:<(?<generic>[^>]*)>)?", RegexOptions.Multiline)]
    private static partial Regex PublicType();

    /// <summary>
    /// Matches the file-scoped form, with its semicolon; a namespace with a block is reported as
    /// "no namespace".
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();
}

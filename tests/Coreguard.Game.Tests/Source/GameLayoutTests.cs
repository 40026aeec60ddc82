using System.Text.RegularExpressions;

namespace Coreguard.Game.Tests.Source;

/// <summary>A reader finds a type by its folder and its file: the game's sources keep both in step with the code.</summary>
public partial class GameLayoutTests
{
    private static readonly string GameSource = Path.Combine(RepoRoot(), "src", "Coreguard.Game");

    public static TheoryData<string> GameFiles()
    {
        var files = new TheoryData<string>();
        foreach (var path in Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(GameSource, path).Replace('\\', '/');
            if (!relative.StartsWith("obj/", StringComparison.Ordinal) && !relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                files.Add(relative);
            }
        }

        return files;
    }

    [Theory]
    [MemberData(nameof(GameFiles))]
    public void Every_game_file_is_in_the_namespace_of_its_folder_and_named_for_a_type_it_holds(string file)
    {
        var text = File.ReadAllText(Path.Combine(GameSource, file));
        var folders = file.Split('/')[..^1];
        var expected = "Coreguard.Game" + string.Concat(Array.ConvertAll(folders, f => "." + f));
        var declared = NamespaceLine().Match(text);
        Assert.True(declared.Success, file + " declares no file-scoped namespace");
        Assert.Equal(expected, declared.Groups[1].Value, ignoreCase: true);

        // Partial parts are named Type.Theme.cs. A file of one type is named for it; a file of
        // several small types is named for the main one or for their theme.
        var name = Path.GetFileNameWithoutExtension(file).Split('.')[0];
        var types = new List<string>();
        foreach (Match m in TopLevelType().Matches(text))
        {
            types.Add(m.Groups[1].Value);
        }

        Assert.NotEmpty(types);
        if (types.Count == 1)
        {
            Assert.Equal(name, types[0]);
        }
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // A type declared at the left margin: file-scoped namespaces leave top-level types unindented.
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|ref|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Coreguard.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.True(dir is not null, "cannot find Coreguard.slnx above " + AppContext.BaseDirectory);
        return dir!.FullName;
    }
}

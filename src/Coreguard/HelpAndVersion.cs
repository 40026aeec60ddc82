using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Coreguard;

/// <summary>
/// --version names the build exactly (version, commit, runtime, system), for bug reports; --help ends
/// with the folders this invocation would use, so a player can find their progress and logs.
/// </summary>
internal static class HelpAndVersion
{
    public static void Customize(RootCommand root, Option<string?> profile)
    {
        foreach (var option in root.Options)
        {
            if (option is HelpOption help && help.Action is SynchronousCommandLineAction inner)
            {
                help.Action = new HelpWithFolders(inner, profile);
            }
            else if (option is VersionOption version)
            {
                version.Action = new VersionLines();
            }
        }
    }

    /// <summary>The folder lines --help ends with.</summary>
    public static string Folders(string? profile)
    {
        var p = AppPaths.Resolve(profile);
        return "Folders in effect" + (string.IsNullOrWhiteSpace(profile) ? "" : " (--profile)") + ":\n"
            + $"  progress (data):  {p.Data}\n"
            + $"  configuration:    {p.Config}\n"
            + $"  logs and crashes: {p.State}\n"
            + $"  screenshots:      {p.Pictures}\n";
    }

    private sealed class HelpWithFolders(SynchronousCommandLineAction inner, Option<string?> profile) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var rc = inner.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            output.WriteLine();
            output.Write(Folders(parseResult.GetValue(profile)));
            return rc;
        }
    }

    private sealed class VersionLines : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.Write(BuildInfo.Describe());
            return 0;
        }
    }
}

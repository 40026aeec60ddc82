using System.Reflection;
using System.Runtime.InteropServices;

namespace Coreguard;

/// <summary>What a build is and where it runs: for --version, the log's first line and crash reports.</summary>
public static class BuildInfo
{
    /// <summary>The game's version, from the repository's VERSION file.</summary>
    public static string Version => typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The commit the build was made from, or "unknown" for a tree without git.</summary>
    public static string Commit
    {
        get
        {
            foreach (var a in typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            {
                if (a.Key == "BuildCommit" && !string.IsNullOrWhiteSpace(a.Value))
                {
                    return a.Value;
                }
            }

            return "unknown";
        }
    }

    public static string Runtime => $"{RuntimeInformation.FrameworkDescription} ({RuntimeInformation.RuntimeIdentifier})";

    public static string OperatingSystem => $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";

    /// <summary>The four lines --version prints.</summary>
    public static string Describe() =>
        $"Coreguard {Version}\ncommit {Commit}\nruntime {Runtime}\nos {OperatingSystem}\n";
}

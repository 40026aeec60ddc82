using System.Reflection.PortableExecutable;

namespace Coreguard.Game.Tests.Release;

/// <summary>
/// A developer's Release build starts as the published build does: its assemblies carry code
/// compiled ahead of time, so a start does not first compile every method it meets.
/// </summary>
public sealed class ReadyToRunBuildTests
{
    [Theory]
    [InlineData("coreguard.dll")]
    [InlineData("Coreguard.Game.dll")]
    [InlineData("Coreguard.Engine.dll")]
    [InlineData("Coreguard.Desktop.dll")]
    public void A_release_build_of_the_game_carries_precompiled_code(string assembly)
    {
        if (!AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
        {
            return; // a Debug build stays plain IL on purpose
        }

        var path = Path.Combine(RepoRoot(), "src", "Coreguard", "bin", "Release", "net10.0", assembly);
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);

        var cor = pe.PEHeaders.CorHeader;
        Assert.NotNull(cor);
        Assert.True(cor.ManagedNativeHeaderDirectory.Size > 0, $"{path} holds IL only");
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

        throw new DirectoryNotFoundException("Coreguard.slnx");
    }
}

namespace Coreguard.Engine.Storage;

/// <summary>Whether progress is being kept, and the notice the player is shown when it is not.</summary>
public readonly struct SaveStatus
{
    public const string NoticePrefix = "Progress is not being saved: ";

    public static readonly SaveStatus Kept = new(true, null, 0);

    public static readonly SaveStatus MemoryOnly = new(false, "progress is kept in memory only", 0);

    public SaveStatus(bool progressKept, string? problem, int version)
    {
        ProgressKept = progressKept;
        Problem = problem;
        Version = version;
        Notice = problem is null ? null : NoticePrefix + problem;
    }

    /// <summary>True while every write so far has reached the disk.</summary>
    public bool ProgressKept { get; }

    /// <summary>Why writes do not reach the disk, in plain words; null while they do.</summary>
    public string? Problem { get; }

    /// <summary>The line shown to the player, or null.</summary>
    public string? Notice { get; }

    /// <summary>Rises at every change of state, so a display rebuilds its text only then.</summary>
    public int Version { get; }
}

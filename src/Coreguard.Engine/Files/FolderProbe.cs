namespace Coreguard.Engine.Files;

/// <summary>
/// Asks the file system, before anything is built on a folder, whether a file can be created in
/// it. The log and the settings store both decide up front where their data goes (file or stderr,
/// disk or memory), so they need the answer as a sentence, not as an exception mid-write.
/// </summary>
public static class FolderProbe
{
    /// <summary>
    /// Null when a file can be created in <paramref name="folder"/> (the folder is created if it is
    /// missing); otherwise the file system's own reason. The probe file is gone again either way.
    /// </summary>
    public static string? WriteProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                       or ArgumentException or InvalidOperationException)
        {
            return e.Message;
        }
    }
}

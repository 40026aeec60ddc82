namespace Coreguard;

/// <summary>
/// One running copy per profile: the first holds an exclusive lock on <c>coreguard.lock</c> in the
/// data folder until it exits (the system drops it when the process dies, even when killed), and
/// a second copy finds it held. Without the lock two copies would each overwrite the other's
/// progress with their own.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "coreguard.lock";

    public const string AlreadyRunningMessage = "Coreguard is already running with this profile";

    private readonly FileStream? stream;

    private ProfileLock(FileStream? stream) => this.stream = stream;

    /// <summary>
    /// False only when another process holds the profile. A folder where no lock file can be made
    /// gives a lock that holds nothing: the store there cannot be written either, so there is
    /// nothing two copies could overwrite.
    /// </summary>
    public static bool TryAcquire(string dataFolder, out ProfileLock held)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            held = new ProfileLock(stream);
            return true;
        }
        catch (IOException) when (File.Exists(path) && IsHeldByOther(path))
        {
            held = new ProfileLock(null);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held = new ProfileLock(null);
            return true;
        }
    }

    public void Dispose() => stream?.Dispose();

    private static bool IsHeldByOther(string path)
    {
        try
        {
            // A read-only open takes a shared lock, which an exclusive holder refuses.
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}

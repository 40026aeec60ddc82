namespace Coreguard.Engine.Storage;

/// <summary>How long the progress store may wait, and whether it retries on its own thread.</summary>
internal sealed class StoreOptions
{
    /// <summary>The longest a write on the game's thread waits for a locked database.</summary>
    public int FrameBusyMilliseconds { get; init; } = 2;

    /// <summary>The writer thread's wait for a locked database on each try.</summary>
    public int RetryBusyMilliseconds { get; init; } = 100;

    /// <summary>The writer thread's first pause after a failed try; it doubles up to a second.</summary>
    public int FirstRetryDelayMilliseconds { get; init; } = 50;

    /// <summary>At exit, how long the writer thread may still try before the store gives up.</summary>
    public int ExitWaitMilliseconds { get; init; } = 2000;

    /// <summary>False in tests that drive the retries themselves (<see cref="SqliteSettingsStore.RetryPendingNow"/>).</summary>
    public bool RetryInBackground { get; init; } = true;
}

namespace Coreguard.Engine.Storage;

public static class SettingsStoreBatch
{
    /// <summary>
    /// <c>using (store.Batch()) { ... }</c>: every write inside reaches the disk in one
    /// transaction, so a purchase is never half saved.
    /// </summary>
    public static Scope Batch(this ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.BeginBatch();
        return new Scope(store);
    }

    /// <summary>Ends the batch when disposed; a struct, so a batch allocates nothing.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly ISettingsStore store;

        internal Scope(ISettingsStore store) => this.store = store;

        public void Dispose() => store?.EndBatch();
    }
}

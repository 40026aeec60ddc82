using System.Globalization;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;

// Usage: Coreguard.StoreCrashProbe DATA_FOLDER [MAX_WRITES] [batch]
// Writes k{i} = i (and "last" = i) for i = 0, 1, 2, ... and prints i on its own line once the
// write has returned, so the parent knows which writes were acknowledged before it kills us.
// With "batch", each i is one batch of k{i}, "last" and "paid" (three keys that must agree).
// Stops by itself after MAX_WRITES (default one million) or when stdout goes away.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Coreguard.StoreCrashProbe DATA_FOLDER [MAX_WRITES] [batch]");
    return 2;
}

var maxWrites = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1_000_000;
var batched = args.Length > 2 && args[2] == "batch";
var log = new CaptureLog();
using var store = SqliteSettingsStore.Open(args[0], log);
foreach (var line in log.Lines)
{
    Console.Error.WriteLine($"{line.Level}: {line.Message}");
}

if (!store.IsPersistent)
{
    return 3;
}

var output = Console.Out;
try
{
    for (var i = 0; i < maxWrites; i++)
    {
        if (batched)
        {
            using (store.Batch())
            {
                store.SetInt("paid", i);
                store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
                store.SetInt("last", i);
            }
        }
        else
        {
            store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
            store.SetInt("last", i);
        }

        if (!store.Status.ProgressKept)
        {
            Console.Error.WriteLine("a write did not reach the disk: " + store.Status.Problem);
            return 4;
        }

        output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
        output.Flush();
    }
}
catch (IOException)
{
    // The parent closed our stdout: stop writing.
}

return 0;

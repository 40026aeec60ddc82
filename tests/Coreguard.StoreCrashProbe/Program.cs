using System.Globalization;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;

// Usage: Coreguard.StoreCrashProbe DATA_FOLDER [MAX_WRITES]
// Writes k{i} = i (and "last" = i) for i = 0, 1, 2, ... and prints i on its own line once the
// write has returned, so the parent knows which writes were acknowledged before it kills us.
// Stops by itself after MAX_WRITES (default one million) or when stdout goes away.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Coreguard.StoreCrashProbe DATA_FOLDER [MAX_WRITES]");
    return 2;
}

var maxWrites = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1_000_000;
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
        store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
        store.SetInt("last", i);
        output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
        output.Flush();
    }
}
catch (IOException)
{
    // The parent closed our stdout: stop writing.
}

return 0;

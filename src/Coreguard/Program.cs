/*
 * Installs the crash reporter before the command line runs, so an exception escaping it is
 * reported and yields the exit code.
 */
namespace Coreguard;

public static class Program
{
    public static int Main(string[] args)
    {
        var crashes = CrashReporter.Install(args, Console.Error);
        try
        {
            return CommandLine.Run(args, options => App.Run(options, Console.Error, crashes: crashes));
        }
        catch (Exception ex)
        {
            return crashes.Report(ex, "main thread");
        }
    }
}

namespace Coreguard;

public static class Program
{
    public static int Main(string[] args) =>
        CommandLine.Run(args, options => App.Run(options, Console.Error));
}

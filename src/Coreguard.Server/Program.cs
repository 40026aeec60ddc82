using Coreguard.Server;

var app = ServerApp.Build(args);
app.Run();

/// <summary>The service's entry point (named for the in-process test host).</summary>
public partial class Program;

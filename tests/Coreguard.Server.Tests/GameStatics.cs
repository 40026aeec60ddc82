namespace Coreguard.Server.Tests;

/// <summary>
/// Test classes that build the game's scenes: the menu's package factory and the game's other
/// process-wide switches are set and reset by each case, so those cases take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStatics
{
    public const string Name = "The game's process-wide state";
}

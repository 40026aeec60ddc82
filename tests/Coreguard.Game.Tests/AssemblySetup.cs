// Test classes run in parallel, each building the worlds it needs. What a world uses lives in
// the world (settings, session totals, the service doors); the menu controller's cross-scene
// fields and the scene singletons belong to the thread that runs the game, and a test case runs
// on one thread from its constructor to its end, so cases beside each other never share them.
// The cases that move those fields across threads of their own take turns (CrossSceneFields).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Coreguard.Game.Tests;

/// <summary>
/// Test classes that drive the menu controller's cross-scene fields from more than the one thread
/// xunit runs a case on (a game on the case's thread and others beside it): they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CrossSceneFields
{
    public const string Name = "The menu controller's cross-scene fields";
}

/// <summary>
/// Test classes whose cases wait in real time for a server on the loopback (bounded waits on an
/// answer that a worker thread brings): they run alone, after the parallel classes, so a machine
/// busy with the rest of the suite cannot stretch a wait past its bound.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeServers
{
    public const string Name = "Cases that wait in real time for a loopback server";
}

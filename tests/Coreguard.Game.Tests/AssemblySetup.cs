// The game keeps cross-scene state in static fields, as its design asks; test cases that touch it
// must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

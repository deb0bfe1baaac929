// The game's class-level state and the store are one per process, as in the real game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

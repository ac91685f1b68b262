// The engine is a process-wide singleton, as the game's own statics are: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Stand-ins run on the engine, a process-wide singleton as the game's own statics are: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The engine and the game's statics are process-wide, as on the device: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Each backend test class runs beside the others: every fixture has its own database (or PostgreSQL
// schema), folder and loopback port, on a clock and main-thread queue of its own. Tests on the engine
// (one per process, as the game's own statics are) or on the process-wide log are in EngineCollection,
// and tests that send many requests at once in ManyAtOnceCollection: both run alone once the others are done.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

// A test on the engine shares it and the game's statics, one per process as on the device: such tests
// run one at a time, in the assembly's one collection. A class of plain code, which starts no engine,
// touches no static state and writes nothing to the process-wide log, takes a collection of its own
// (named after it) and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]

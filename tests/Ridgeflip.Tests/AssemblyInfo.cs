// Game statics, the runtime and the log are process-wide; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

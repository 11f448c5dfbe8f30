// The runtime, the log and the layer table are process-wide; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

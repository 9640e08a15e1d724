// The engine is a process-wide current instance: tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

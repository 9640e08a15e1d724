// The engine, the scene manager and the player profile are process-wide: one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The game's singletons (Instance) are process-wide, as in the shipped game: one scene at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The stat tables, the scheduler, the key-value store and the current world are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

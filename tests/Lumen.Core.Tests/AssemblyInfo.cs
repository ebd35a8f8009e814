// The scheduler, the connectivity watcher, the log switch and the current world are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

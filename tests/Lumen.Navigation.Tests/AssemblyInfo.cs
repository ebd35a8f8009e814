// The navigation's cached managers, the scheduler, the log switch and the current world are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The scheduler, the navigation's cached managers and the current world are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

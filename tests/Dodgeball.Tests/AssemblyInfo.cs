// The scheduler, the navigation's cached managers, the current world and the scenes' rendering state
// (screen size, ambient light) are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

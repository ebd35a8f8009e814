// The game's controllers, the stat table, the backend client, the navigation and the current world are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

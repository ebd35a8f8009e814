// The game's statics (the current world, the navigation, the engine's audio and time) are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

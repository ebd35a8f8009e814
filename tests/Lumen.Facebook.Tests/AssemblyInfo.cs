// The Facebook controller, the SDK stand-in, the store and the current world are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The demo scene sets process-wide rendering state (screen size, ambient light).
[assembly: CollectionBehavior(DisableTestParallelization = true)]

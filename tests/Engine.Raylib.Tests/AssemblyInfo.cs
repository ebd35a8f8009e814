// Cameras read the process-wide screen size.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

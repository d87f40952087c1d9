// Backend services, the main-thread runner and the client seam are process-wide, so test classes take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Every test runs its own engine loop, and a process holds one loop at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

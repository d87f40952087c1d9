// One engine loop per process at a time: the loop, the console and the main-thread runner are process-wide, as
// they are in the game. Test classes therefore run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

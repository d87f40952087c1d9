// The framework keeps process-wide state (the event bus, the SDK facade, the application paths); tests
// reset it between them and therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

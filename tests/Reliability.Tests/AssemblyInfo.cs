// The engine and the framework keep their state in statics (one running host per process), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

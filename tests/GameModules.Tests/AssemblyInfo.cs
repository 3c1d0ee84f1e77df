// The engine and the framework keep process-wide state (the scene, the logger, singletons),
// so the cases of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

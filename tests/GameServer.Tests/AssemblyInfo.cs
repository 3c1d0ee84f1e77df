// The engine and the framework keep process-wide state (the scene, the logger, singletons),
// so the cases of one test assembly run one at a time; assemblies run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

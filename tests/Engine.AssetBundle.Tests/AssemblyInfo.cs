// The engine keeps process-wide state (the scene, the log, the loaded bundles),
// so the cases of this assembly run one at a time; assemblies run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

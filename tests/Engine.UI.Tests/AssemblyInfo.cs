// The engine keeps process-wide state (the scene, the UI system), so cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

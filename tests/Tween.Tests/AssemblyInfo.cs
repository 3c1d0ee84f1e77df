// The engine loop and the tween runner are process-wide, so the cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

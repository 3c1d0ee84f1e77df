// The pipeline and the engine are process-wide state: the cases run one after the other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The attribute database is one static connection, so the cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

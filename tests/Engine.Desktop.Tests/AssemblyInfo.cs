// The engine keeps process-wide state and a process opens one window at most,
// so the cases of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

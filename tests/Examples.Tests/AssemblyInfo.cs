// Every case launches the real client against the one release the fixture makes; they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

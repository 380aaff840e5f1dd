// The engine keeps its running world, screen, log and preferences in static state, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

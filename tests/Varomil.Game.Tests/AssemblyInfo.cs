using Xunit;

// The game keeps its catalogues in static state, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

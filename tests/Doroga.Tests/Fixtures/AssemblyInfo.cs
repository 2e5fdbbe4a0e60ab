// The game keeps its shared state in static fields, so test classes run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

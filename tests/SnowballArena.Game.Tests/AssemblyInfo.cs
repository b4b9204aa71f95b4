// The game keeps static singletons (store registry, scene singletons), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

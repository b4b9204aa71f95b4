// The game keeps static singletons (store registry, scene singletons, the stream library's default
// clocks), so the tests of one process run one at a time. The run is spread over processes instead:
// this project and SnowballArena.Game.Tests.Shard2..4 compile the same files, and a run through the
// solution gives each its share of the test methods (Sharding/ShardedTestFramework.cs). A new test
// needs nothing: any file in this folder is compiled into every share and runs in exactly one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

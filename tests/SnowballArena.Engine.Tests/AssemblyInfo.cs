// Scene.Current is per thread, but the stream library's default clocks are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// GameRuntime.Current is process-wide; runtimes from parallel tests would overwrite each other's.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

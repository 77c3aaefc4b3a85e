// Test classes run in parallel: every world, with its run's switches, belongs to the thread that made it.
// Tests that share something of the process (the one window, environment variables) sit in one collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

// Every test drives the process-wide current engine run, so they take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

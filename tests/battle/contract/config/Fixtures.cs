// The tests read and change the process-wide logger, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The tools set process-wide state (the skeleton folder, registered content types), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The engine keeps process-wide state (the runtime, the log, the audio system), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

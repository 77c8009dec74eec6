// The engine is one process-wide frame loop, as on the device: tests share it, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

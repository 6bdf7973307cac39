// Engines register class-wide state; tests that boot one run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

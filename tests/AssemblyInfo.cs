// The game publishes static instances and shared records, as the design asks; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

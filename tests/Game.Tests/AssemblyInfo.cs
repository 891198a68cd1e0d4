// The game's components reach each other through class-wide references, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

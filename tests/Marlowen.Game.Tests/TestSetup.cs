// Game components reach each other through static instances, as the game does at run time,
// so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

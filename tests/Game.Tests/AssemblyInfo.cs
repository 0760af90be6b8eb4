// The game's singletons are static, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

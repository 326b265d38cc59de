// The engine keeps one current player and a static log, so tests that make players run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

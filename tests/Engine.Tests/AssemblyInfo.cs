// The engine keeps one current player and a static log, so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The engine keeps one current player and the toolkit keeps its packages in statics, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The game keeps one current player, a static log and process-wide content state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

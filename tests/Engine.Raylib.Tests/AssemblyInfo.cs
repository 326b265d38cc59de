// Raylib is single-threaded native code, and the engine keeps one current player and a static log:
// tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

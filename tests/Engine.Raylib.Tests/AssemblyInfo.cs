// Raylib is single-threaded native code: tests that touch it must never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

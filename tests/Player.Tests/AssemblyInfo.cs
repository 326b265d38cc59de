// Every case has its own display and data folder; a few at once keep the suite short without starving the renderer.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

// The suite drives an X display from outside: Linux only.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

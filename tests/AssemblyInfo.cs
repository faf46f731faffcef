// The game keeps class-wide state (its singletons, settings read at start) that one test at a time may own.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// The tests use Unix file modes and the Linux build of the window library.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

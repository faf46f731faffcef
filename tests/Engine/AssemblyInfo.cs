// Engine tests run side by side: each test's world and log lines follow its own flow
// (see World.Current and Debug.BeginHistory), so they never see each other's.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
// The tests use Unix file modes.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// The tests use Unix file modes and the Linux build of the window library.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

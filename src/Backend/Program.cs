/*
 * Turns the command line into a BackendOptions, then runs the server until it is told to stop.
 * Arguments are read left to right and the first bad one ends the run through Fail, so nothing has
 * been started by then. The data folder is checked and the credentials are read from the
 * environment only after the whole line has parsed. The exit code is 0 after a normal stop or the
 * help text, and 2 for a refused argument or data folder.
 */
using System.Globalization;

namespace BeatDuel.Backend;

/// <summary>The local backend: dotnet run --project src/Backend [-- --port 5080 --data DIR --fault NAME --quiet]</summary>
public static class BackendProgram
{
    public static async Task<int> Main(string[] args)
    {
        var options = new BackendOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own i, so a value is not read again as an option; null when the
            // option came last, which the --port and --data checks refuse.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--port":
                    // NumberStyles.None admits digits only, so "-1" or "+80" fails to parse and
                    // just the upper end needs a test.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                        return Fail("--port needs a number from 0 to 65535");
                    options.Port = port;
                    break;
                case "--data":
                    string? dir = Next();
                    if (string.IsNullOrEmpty(dir)) return Fail("--data needs a folder");
                    options.DataDir = Path.GetFullPath(dir);
                    break;
                case "--fault":
                    if (!Enum.TryParse<BackendFault>(Next(), ignoreCase: true, out var fault))
                        return Fail("--fault needs one of: " + string.Join(", ", Enum.GetNames<BackendFault>()));
                    options.Fault = fault;
                    break;
                case "--quiet":
                    options.LogRequests = false;
                    break;
                case "--help":
                case "-h":
                    Console.WriteLine("Usage: dotnet run --project src/Backend -- [--port N] [--data DIR] [--fault NAME] [--quiet]");
                    Console.WriteLine("  --port N      port on 127.0.0.1 (default " + BackendOptions.DefaultPort + "; 0 = a free one)");
                    Console.WriteLine("  --data DIR    data folder (default: the sample data beside the program)");
                    Console.WriteLine("  --fault NAME  misbehave on purpose: " + string.Join(", ", Enum.GetNames<BackendFault>()));
                    Console.WriteLine("Credentials to require come from " + BackendOptions.ApiKeyVariable + ", " +
                                      BackendOptions.CredentialVariable + " and " + BackendOptions.SecretVariable + " (each one set is checked; none: any are taken).");
                    return 0;
                default:
                    return Fail("unknown option " + a);
            }
        }
        // Stands after the loop so that a default folder is checked as well as one given with
        // --data.
        if (!Directory.Exists(options.DataDir)) return Fail("data folder not found: " + options.DataDir);
        options.ReadCredentialsFromEnvironment();

        await using var server = await BackendServer.StartAsync(options);
        // The address comes from the running server because with --port 0 the options do not hold
        // the port in use.
        Console.WriteLine("BeatDuel backend listening on " + server.BaseUrl + " (data: " + options.DataDir + ")" +
                          (options.Fault != BackendFault.None ? ", fault " + options.Fault : "") +
                          ", " + options.DescribeChecks() + ", at most " + server.Connections.Max + " connections");
        Console.WriteLine("Press Ctrl+C to stop.");
        await server.WaitForShutdownAsync();
        return 0;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("backend: " + message);
        return 2;
    }
}

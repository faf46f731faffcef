using BeatDuel.Backend;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>
/// A headless world and the game's own backend server on 127.0.0.1 with a free port, serving a
/// temporary data folder; the game's backend settings point at it and requests are switched on.
/// The key and secret are throwaway test values.
/// </summary>
internal sealed class BackendWorld : IDisposable
{
    public const string ApiKey = "testkey00001";
    public const string Secret = "testsecret0000000000000000000001";

    public TestWorld T { get; }
    public BackendServer? Server { get; private set; }
    public string ServerData { get; }
    readonly System.Net.Sockets.Socket? closedPort;

    public BackendWorld(bool startServer = true, BackendFault fault = BackendFault.None)
    {
        T = new TestWorld();
        ServerData = Path.Combine(T.DataDir, "server-data");
        Directory.CreateDirectory(Path.Combine(ServerData, "charts"));
        Directory.CreateDirectory(Path.Combine(ServerData, "images"));
        Directory.CreateDirectory(Path.Combine(ServerData, "audio"));
        StaticGameConfig.backendApiKeys = new List<string> { ApiKey };
        StaticGameConfig.backendApiSecrets = new List<string> { Secret };
        StaticGameConfig.isCallApi = 1;
        if (startServer) Start(fault);
        else
        {
            // Nobody listens there: the server is down.
            closedPort = BeatDuel.Tests.Engine.LocalHttpServer.ClosedPort(out int port);
            string url = "http://127.0.0.1:" + port;
            StaticGameConfig.backendUrl = url;
            StaticGameConfig.backupServerUrl = url;
        }
    }

    public void Start(BackendFault fault = BackendFault.None)
    {
        Server = BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataDir = ServerData,
            ApiKey = ApiKey,
            Secret = Secret,
            Credential = "SS",
            Fault = fault,
            LogRequests = false,
        }).GetAwaiter().GetResult();
        StaticGameConfig.backendUrl = Server.BaseUrl;
        StaticGameConfig.backupServerUrl = Server.BaseUrl;
    }

    public void StopServer()
    {
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server = null;
    }

    public void WriteServerFile(string relative, string text) => File.WriteAllText(Path.Combine(ServerData, relative), text);

    public void CopyServerFile(string contentRelative, string relative) =>
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", contentRelative), Path.Combine(ServerData, relative), true);

    /// <summary>Steps frames (with real time between them, so the pool threads work) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition) => T.WaitReal(condition);

    /// <summary>Steps until every exchange under way has been answered and handled, for checks that something does not happen.</summary>
    public void Settle(int frames = 30) => T.Settle(frames);

    public GSHelper Helper => GSHelper.Instance!;

    /// <summary>A client ready to send (the first request would otherwise only create it).</summary>
    public GSRestAPI Client() => GSRestAPI.Instance ?? GSRestAPI.Create();

    public void Dispose()
    {
        StopServer();
        closedPort?.Dispose();
        T.Dispose();
    }
}

using System.Net;
using System.Net.Sockets;

namespace BeatDuel.Tests.Engine;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and a free port, for tests of the web layer. Each request is
/// answered by the handler on a pool thread; disposing stops it.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    HttpListener listener = new();
    readonly Action<HttpListenerContext> handler;
    readonly Task loop;
    int handled;

    public int Port { get; }
    public int Handled => Volatile.Read(ref handled);

    public LocalHttpServer(Action<HttpListenerContext> handler)
    {
        this.handler = handler;
        // The port found free may be taken again before we listen on it: try a few.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try { listener.Start(); Port = port; break; }
            catch (HttpListenerException) when (attempt < 5)
            {
                // A listener that failed to start is closed: the next try needs a new one.
                listener.Close();
                listener = new HttpListener();
            }
        }
        loop = Task.Run(AcceptLoop);
    }

    public string Url(string pathAndQuery) => "http://127.0.0.1:" + Port + pathAndQuery;

    /// <summary>
    /// A port on 127.0.0.1 where nobody listens, held while the returned socket lives: connections to it
    /// are refused, and no server of this process or of a test process beside it can take it meanwhile
    /// (a port found free and let go could be).
    /// </summary>
    public static Socket ClosedPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            _ = Task.Run(() =>
            {
                try { handler(ctx); }
                catch (Exception) { /* the client sees a broken answer, which some tests want */ }
                finally
                {
                    try { ctx.Response.Close(); } catch { }
                    Interlocked.Increment(ref handled);
                }
            });
        }
    }

    public static void Reply(HttpListenerContext ctx, int code, string body, string contentType = "text/plain; charset=utf-8")
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = code;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
    }

    public void Dispose()
    {
        try { listener.Stop(); } catch { }
        try { listener.Close(); } catch { }
        try { loop.Wait(2000); } catch { }
    }
}

/// <summary>A raw TCP server that accepts connections and never says a word, until disposed.</summary>
public sealed class SilentTcpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<Socket> held = new();
    readonly Task loop;
    public int Port { get; }

    public SilentTcpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(async () =>
        {
            for (int i = 0; i < 16; i++)
            {
                try
                {
                    var s = await listener.AcceptSocketAsync();
                    lock (held) held.Add(s);
                }
                catch (Exception) { return; }
            }
        });
    }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public void Dispose()
    {
        try { listener.Stop(); } catch { }
        lock (held) foreach (var s in held) { try { s.Dispose(); } catch { } }
        try { loop.Wait(2000); } catch { }
    }
}

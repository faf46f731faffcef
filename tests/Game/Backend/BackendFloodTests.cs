using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using BeatDuel.Backend;
using Xunit;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>
/// The real backend as its own process, started with a lowered open-file limit, under a flood of idle
/// connections on 127.0.0.1: more than it may open files. It once held them all and died at the limit
/// ("Out of memory.", exit code 134); now it keeps a bounded number, a normal request is still
/// answered and the process lives on.
/// </summary>
public sealed class BackendFloodTests
{
    const int FileLimit = 400;

    [Fact]
    public async Task A_flood_of_idle_connections_past_the_open_file_limit_is_refused_while_a_normal_request_answers()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, BackendServer.BackupObject), "{\"ok\":true}");
        string dll = Path.Combine(AppContext.BaseDirectory, "BeatDuel.Backend.dll");
        var psi = new ProcessStartInfo("sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("ulimit -n " + FileLimit + " && exec dotnet \"$0\" --port 0 --quiet --data \"$1\"");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(dir);
        using var server = Process.Start(psi)!;
        var lines = new List<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var sockets = new List<Socket>();
        try
        {
            // Its start line names its address and its bound; polled, as a loaded machine starts it slowly.
            Match start = Match.Empty;
            for (int i = 0; i < 600 && !start.Success && !server.HasExited; i++)
            {
                lock (lines) start = lines.Select(l => Regex.Match(l, @"listening on http://127\.0\.0\.1:(\d+) (?:.*at most (\d+) connections)?")).FirstOrDefault(m => m.Success) ?? Match.Empty;
                if (!start.Success) await Task.Delay(50);
            }
            Assert.True(start.Success, "no start line: " + string.Join(" | ", lines));
            int port = int.Parse(start.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

            // Idle connections, each left open without a byte sent, until the system's queue is full too.
            for (int i = 0; i < 3 * FileLimit; i++)
            {
                Socket? s = null;
                using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
                try
                {
                    s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    await s.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), cts.Token);
                }
                catch (Exception ex) when (ex is OperationCanceledException or SocketException)
                {
                    s?.Dispose();
                    break;
                }
                sockets.Add(s);
            }
            Assert.True(sockets.Count > FileLimit, sockets.Count + " connections opened");

            // A normal request gets in (an idle connection makes room for it); a few short tries at most.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            int status = 0;
            for (int attempt = 0; attempt < 10 && status != 200; attempt++)
            {
                try { status = (int)(await http.GetAsync("http://127.0.0.1:" + port + "/" + BackendServer.BackupObject)).StatusCode; }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            }
            Assert.Equal(200, status);
            Assert.False(server.HasExited, "the server exited: " + string.Join(" | ", lines));
            // The start line says the bound it keeps: well inside the file limit.
            Assert.True(start.Groups[2].Success, "the start line names no bound");
            Assert.InRange(int.Parse(start.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 1, FileLimit / 2);
            lock (lines) Assert.DoesNotContain(lines, l => l.Contains("Out of memory", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    // In the process: the oldest idle connections make room; one serving a request is never pushed out.
    [Fact]
    public async Task At_the_bound_idle_connections_make_room_and_a_connection_serving_a_request_stays()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, BackendServer.BackupObject), "{\"ok\":true}");
        var sockets = new List<Socket>();
        try
        {
            await using var server = await BackendServer.StartAsync(new BackendOptions
            {
                Port = 0, DataDir = dir, LogRequests = false, MaxConnections = 4, Fault = BackendFault.Stall,
            });
            using var stalledClient = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            var stalled = stalledClient.GetAsync(server.BaseUrl + "/" + BackendServer.BackupObject);
            for (int i = 0; i < 200 && server.RequestCount == 0; i++) await Task.Delay(10);
            Assert.Equal(1, server.RequestCount);
            server.Fault = BackendFault.None;
            for (int i = 0; i < 20; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(s);
                // On a busy machine the server can take a connection in and push it out again before this side has
                // seen its own connect finish: the connect then reports the reset. It was opened and pushed out all
                // the same, which is what the server's counts below are checked for.
                try { await s.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Port)); }
                catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset) { }
            }
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            int status = 0;
            // A try refused while a pushed-out connection was slow to close is tried again, a few times at most.
            for (int attempt = 0; attempt < 5 && status != 200; attempt++)
            {
                try { status = (int)(await http.GetAsync(server.BaseUrl + "/" + BackendServer.BackupObject)).StatusCode; }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            }
            Assert.Equal(200, status);
            Assert.InRange(server.Connections.Open, 1, 4);
            Assert.True(server.Connections.PushedOut >= 17, server.Connections.PushedOut + " pushed out");
            Assert.False(stalled.IsCompleted);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    // The bound leaves room for the runtime's own files and two files per connection.
    [Theory]
    [InlineData(400, 128, 72)]
    [InlineData(1024, 180, 358)]
    [InlineData(1_048_576, 180, ConnectionGate.DefaultMax)]
    [InlineData(200, 180, 4)]
    [InlineData(0, 0, ConnectionGate.DefaultMax)]
    public void The_connection_bound_follows_the_open_file_limit(long limit, int open, int bound) =>
        Assert.Equal(bound, ConnectionGate.BoundFor(limit, open));
}

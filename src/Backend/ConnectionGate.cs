using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace BeatDuel.Backend;

/// <summary>
/// Keeps the server's open connections under a bound. The listener takes a connection off the system's
/// queue only while there is room (so open files stay bounded however fast connections come); at the
/// bound it first pushes out the oldest open connection with no request under way, so a flood of idle
/// connections makes room out of its own and a normal request still gets in. When every open connection
/// is serving a request the new one is closed at once. Without a bound, 10,000 idle connections were
/// all held until the process ran out of files and died ("Out of memory.").
/// </summary>
public sealed class ConnectionGate
{
    sealed class Entry
    {
        public required ConnectionContext Connection;
        public int Busy;
    }

    readonly int max;
    readonly SemaphoreSlim room;
    readonly object gate = new();
    // Oldest first.
    readonly LinkedList<Entry> open = new();
    readonly Dictionary<string, LinkedListNode<Entry>> byId = new(StringComparer.Ordinal);
    long refused, pushedOut;

    /// <summary>How long a new connection waits for a pushed-out one to close before it is refused itself.</summary>
    public static readonly TimeSpan PushOutWait = TimeSpan.FromSeconds(1);
    /// <summary>The pause after the system refused to hand over a connection, before the next try.</summary>
    public static readonly TimeSpan AcceptRetryDelay = TimeSpan.FromMilliseconds(50);

    public ConnectionGate(int max)
    {
        this.max = Math.Max(1, max);
        room = new SemaphoreSlim(this.max, this.max);
    }

    /// <summary>The bound.</summary>
    public int Max => max;
    /// <summary>Connections taken in and not yet closed.</summary>
    public int Open => max - room.CurrentCount;
    /// <summary>Connections closed at once because every open one was serving a request.</summary>
    public long Refused => Interlocked.Read(ref refused);
    /// <summary>Idle connections closed to make room for a newer one.</summary>
    public long PushedOut => Interlocked.Read(ref pushedOut);

    /// <summary>The server's listeners, each taking connections through the gate.</summary>
    public IConnectionListenerFactory Listeners(IConnectionListenerFactory inner) => new ListenerFactory(inner, this);

    /// <summary>The connection middleware: keeps the connection's place in the age order while it runs.</summary>
    public async Task Run(ConnectionContext connection, ConnectionDelegate next)
    {
        var node = new LinkedListNode<Entry>(new Entry { Connection = connection });
        lock (gate)
        {
            open.AddLast(node);
            byId[connection.ConnectionId] = node;
        }
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            lock (gate)
            {
                if (node.List is not null) open.Remove(node);
                if (byId.TryGetValue(connection.ConnectionId, out var mine) && mine == node) byId.Remove(connection.ConnectionId);
            }
        }
    }

    /// <summary>A request began on the connection: it is not pushed out while the request runs.</summary>
    public void RequestStarted(string connectionId)
    {
        lock (gate)
            if (byId.TryGetValue(connectionId, out var n)) n.Value.Busy++;
    }

    public void RequestEnded(string connectionId)
    {
        lock (gate)
            if (byId.TryGetValue(connectionId, out var n) && n.Value.Busy > 0) n.Value.Busy--;
    }

    // Closes the oldest connection with no request under way; false when every one is busy.
    bool PushOutOldestIdle()
    {
        ConnectionContext? idle = null;
        lock (gate)
        {
            for (var n = open.First; n is not null; n = n.Next)
                if (n.Value.Busy == 0)
                {
                    idle = n.Value.Connection;
                    open.Remove(n);
                    byId.Remove(idle.ConnectionId);
                    break;
                }
        }
        if (idle is null) return false;
        Interlocked.Increment(ref pushedOut);
        idle.Abort(new ConnectionAbortedException("pushed out by a newer connection: at most " + max.ToString(CultureInfo.InvariantCulture) + " are kept"));
        return true;
    }

    /// <summary>A connection taken in: one place of the bound until it is disposed.</summary>
    async ValueTask<ConnectionContext?> Admit(IConnectionListener inner, CancellationToken cancel)
    {
        while (true)
        {
            ConnectionContext? c;
            try { c = await inner.AcceptAsync(cancel).ConfigureAwait(false); }
            catch (SocketException)
            {
                // Out of files or buffers for a moment (another process, say): the listener waits and takes the next one.
                await Task.Delay(AcceptRetryDelay, cancel).ConfigureAwait(false);
                continue;
            }
            if (c is null) return null;
            if (room.Wait(0)) return new Gated(c, room);
            if (PushOutOldestIdle() && await room.WaitAsync(PushOutWait, cancel).ConfigureAwait(false)) return new Gated(c, room);
            Interlocked.Increment(ref refused);
            c.Abort();
            await c.DisposeAsync().ConfigureAwait(false);
        }
    }

    sealed class ListenerFactory(IConnectionListenerFactory inner, ConnectionGate gate) : IConnectionListenerFactory
    {
        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            new Listener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), gate);
    }

    sealed class Listener(IConnectionListener inner, ConnectionGate gate) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;
        public ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default) => gate.Admit(inner, cancellationToken);
        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>The transport's connection, giving its place back when it is disposed.</summary>
    sealed class Gated(ConnectionContext inner, SemaphoreSlim room) : ConnectionContext
    {
        int released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);
        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try { await inner.DisposeAsync().ConfigureAwait(false); }
            finally { if (Interlocked.Exchange(ref released, 1) == 0) room.Release(); }
        }
    }

    // ---- the bound from the open-file limit ----------------------------------------------------------

    /// <summary>The most connections kept, whatever the open-file limit allows.</summary>
    public const int DefaultMax = 1000;
    /// <summary>Files kept free beside the connections: the runtime opens its libraries as code first needs them, and a file is served per request.</summary>
    public const int ReservedFiles = 128;

    /// <summary>
    /// The bound for a process that may open <paramref name="fileLimit"/> files and has <paramref name="openNow"/>
    /// open: two files per connection (its socket and a file it serves) in what is left after the reserve.
    /// </summary>
    public static int BoundFor(long fileLimit, int openNow)
    {
        if (fileLimit <= 0) return DefaultMax;
        long room = (fileLimit - openNow - ReservedFiles) / 2;
        return (int)Math.Clamp(room, 4, DefaultMax);
    }

    /// <summary>The process's soft open-file limit (from /proc/self/limits), or 0 when it cannot be read.</summary>
    public static long OpenFileLimit()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : 0;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>How many files the process has open now (from /proc/self/fd), or 0 when it cannot be read.</summary>
    public static int OpenFiles()
    {
        try { return Directory.GetFileSystemEntries("/proc/self/fd").Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
    }
}

/*
 * Receives the board's stream over TCP and queues it as chunks. An accept loop on a worker
 * registers each connection and passes it to the main thread, which starts a routine that reads it
 * on another worker until it ends. Loops stop by generation, and the accept loop also by its
 * token, because a stop may leave the listener open for the next start. Whichever side ends a
 * connection takes it out of the shared lists under the lock and closes it outside.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Engine;

namespace Qelvo;

public sealed partial class QvStereoPi
{
    /// <summary>Largest piece one TCP read delivers.</summary>
    public const int ReadBufferSize = 300000;

    private const int TcpWriteTimeoutMs = 500;
    private const int TcpReadTimeoutMs = 1000;
    private const int AcceptFailurePauseMs = 100;

    // Changed by the accept loop and the read workers, read by StopAll: always under the lock.
    private readonly List<TcpClient> _clients = new();
    /// <summary>
    /// Runs parallel to _clients: pairs are added, removed and cleared together, and
    /// CloseConnections relies on equal indexes.
    /// </summary>
    private readonly List<NetworkStream> _streams = new();
    private readonly object _connectionsLock = new();
    private TcpListener? listener;
    /// <summary>
    /// Belongs to the newest accept loop; swapped atomically, so each source is handed to one
    /// caller to cancel.
    /// </summary>
    private CancellationTokenSource? _accepting;

    /// <summary>TCP mode: the listener exists.</summary>
    public bool CreatedServer { get; private set; }

    /// <summary>TCP mode: accepted connections.</summary>
    public int ConnectionCount
    {
        get { lock (_connectionsLock) return _clients.Count; }
    }

    /// <summary>
    /// Makes the listener once (it stays open across a disable) and, for every start, runs an
    /// accept loop on it, so a receiver enabled again takes the board's next connection.
    /// </summary>
    private void NetworkServerStartTCP(int generation)
    {
        if (!CreatedServer)
        {
            try
            {
                var l = new TcpListener(IPAddress.Any, ClientListenPort);
                // Set before Start, which binds the socket; the option has to be there by then.
                l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                l.Start();
                listener = l;
                CreatedServer = true;
            }
            catch (Exception e)
            {
                // CreatedServer stays false, so the next start tries the port again.
                DebugLog($"QvStereoPi: cannot listen on TCP port {ClientListenPort}: {e.Message}");
                return;
            }
        }
        var accepting = new CancellationTokenSource();
        // Ends the previous accept loop first; still waiting on the same listener, it could take
        // the board's next connection and dispose of it as outdated.
        Interlocked.Exchange(ref _accepting, accepting)?.Cancel();
        var l2 = listener!;
        Loom.RunAsync(() => AcceptLoop(generation, l2, accepting.Token));
        StartRoutine(DeliverChunks(generation));
    }

    private void AcceptLoop(int generation, TcpListener l, CancellationToken token)
    {
        while (Running(generation))
        {
            try
            {
                // Blocks this worker, yet the token can wake it without closing the listener;
                // cancelling throws, and the catch below leaves the loop.
                var tcp = l.AcceptTcpClientAsync(token).AsTask().GetAwaiter().GetResult();
                tcp.NoDelay = true;
                var stream = tcp.GetStream();
                stream.WriteTimeout = TcpWriteTimeoutMs;
                lock (_connectionsLock)
                {
                    // Checked under the lock: a stop that has already closed the list must not find a late connection in it.
                    if (!Running(generation))
                    {
                        tcp.Dispose();
                        break;
                    }
                    _clients.Add(tcp);
                    _streams.Add(stream);
                }
                DebugLog("QvStereoPi: board connected from " + tcp.Client.RemoteEndPoint);
                // Routines are started on the main thread, and a stop may come before this runs,
                // hence the second check.
                Loom.QueueOnMainThread(() =>
                {
                    if (Running(generation) && IsActiveAndEnabled) StartRoutine(TCPReceiverCOR(tcp, stream));
                });
            }
            catch (Exception e)
            {
                // A stop or a cancelled token ends the loop quietly; any other failure is logged
                // and retried after 100 ms, so a lasting one cannot flood the log.
                if (!Running(generation) || token.IsCancellationRequested) break;
                DebugLog("QvStereoPi: accept failed: " + e.Message);
                Thread.Sleep(AcceptFailurePauseMs);
                continue;
            }
            Thread.Sleep(1);
        }
        DebugLog("QvStereoPi: TCP accept loop ended");
    }

    /// <summary>Reads one connection on a worker until it ends; every read is one chunk of at most 300000 bytes.</summary>
    private IEnumerator TCPReceiverCOR(TcpClient _client, NetworkStream _stream)
    {
        int generation = Volatile.Read(ref _generation);
        // A read that gets no data for 1000 ms throws, which ends the connection in
        // ReadConnection; a board silent that long has to connect again.
        _stream.ReadTimeout = TcpReadTimeoutMs;
        while (Loom.numThreads >= Loom.maxThreads) yield return null;
        // Shared by worker and routine; set in a finally, so the routine stops waiting even when
        // the read fails.
        var done = new StrongBox<bool>();
        Loom.RunAsync(() =>
        {
            try
            {
                ReadConnection(generation, _client, _stream);
            }
            finally
            {
                Volatile.Write(ref done.Value, true);
            }
        });
        while (Running(generation) && !Volatile.Read(ref done.Value)) yield return null;
    }

    private void ReadConnection(int generation, TcpClient tcp, NetworkStream stream)
    {
        try
        {
            while (!tcp.Connected)
            {
                if (!Running(generation)) return;
                Thread.Sleep(1);
            }
            ReadChunks(stream, () => Running(generation), pause: true);
        }
        catch (Exception e)
        {
            // Closing the stream is how a stop breaks a blocked read, so an exception after a stop
            // is expected and not logged.
            if (Running(generation)) DebugLog("QvStereoPi: read ended: " + e.Message);
        }
        finally
        {
            RemoveConnection(tcp, stream);
        }
    }

    /// <summary>Every read of the stream is queued as one chunk, until the stream ends.</summary>
    internal void ReadChunks(Stream stream, Func<bool> running, bool pause)
    {
        // Reused for every read, which is why each chunk is copied out before it is queued. TCP
        // keeps no message boundaries: 700000 waiting bytes need at least three reads, and a chunk
        // may end anywhere in the data.
        var buffer = new byte[ReadBufferSize];
        while (running())
        {
            int n = stream.Read(buffer, 0, buffer.Length);
            // Zero means the other end has closed its side.
            if (n <= 0) break;
            Enqueue(buffer.AsSpan(0, n).ToArray());
            if (pause) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// CloseConnections may have removed and closed the pair already; removing an absent entry and
    /// closing twice do no harm.
    /// </summary>
    private void RemoveConnection(TcpClient tcp, NetworkStream stream)
    {
        lock (_connectionsLock)
        {
            _clients.Remove(tcp);
            _streams.Remove(stream);
        }
        Close(tcp, stream);
    }

    /// <summary>
    /// Failures are logged and not thrown, so one bad connection does not keep CloseConnections
    /// from reaching the rest.
    /// </summary>
    private void Close(TcpClient tcp, NetworkStream stream)
    {
        try
        {
            stream.Close();
            tcp.Close();
        }
        catch (Exception e)
        {
            DebugLog("QvStereoPi: closing a connection failed: " + e.Message);
        }
    }

    /// <summary>
    /// Copies and empties the lists under the lock but closes after leaving it, so workers removing
    /// their own connection need not wait for the closes. Closing also wakes reads still blocked.
    /// </summary>
    private void CloseConnections()
    {
        TcpClient[] clients;
        NetworkStream[] streams;
        lock (_connectionsLock)
        {
            clients = _clients.ToArray();
            streams = _streams.ToArray();
            _clients.Clear();
            _streams.Clear();
        }
        for (int i = 0; i < clients.Length; i++) Close(clients[i], streams[i]);
    }

    /// <summary>
    /// Leaves the listener and CreatedServer alone, so the next start accepts on the same socket.
    /// </summary>
    private void StopAccepting() => Interlocked.Exchange(ref _accepting, null)?.Cancel();

    private void StopListener()
    {
        // Cancelled before the listener stops, so the accept loop takes the broken accept as its
        // end and not as a failure to retry.
        StopAccepting();
        var l = listener;
        listener = null;
        CreatedServer = false;
        try
        {
            l?.Stop();
        }
        catch (Exception e)
        {
            DebugLog("QvStereoPi: stopping the listener failed: " + e.Message);
        }
    }
}

/*
 * Carries one TCP connection attempt from dialling to teardown. ConnectServer, a main-thread
 * routine, drops the previous connection, installs a new TcpClient under a new generation number,
 * then starts ReadLoop on a worker and SenderRoutine beside itself. The worker connects, greets
 * the server and queues frame bodies; the routine empties that queue once per frame and raises the
 * receive events. The connection fields are guarded by _connectionGate and the received queue by
 * _asyncLockReceived, while Running tells the loops when their attempt is over.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Qelvo;

public sealed partial class NetworkActionClient
{
    private const float ConnectDelaySeconds = 0.5f;
    private const float ReadLoopDelaySeconds = 0.1f;
    private const int ReadTimeoutMs = 1000;
    private const int WriteTimeoutMs = 200;

    private readonly Queue<byte[]> _appendQueueReceived = new();
    private readonly object _asyncLockReceived = new();
    private readonly object _connectionGate = new();
    private TcpClient? client;
    private NetworkStream? stream;

    private volatile bool _stop;
    // Every attempt gets a new generation, so the loops of an earlier attempt end even after stop is cleared again.
    private int _generation;

    /// <summary>Ends the read loop and the per-frame routines of the current attempt.</summary>
    public bool stop => _stop;

    /// <summary>
    /// With attempt 3 current, a worker still holding 2 gets false here even though _stop is false
    /// again.
    /// </summary>
    private bool Running(int generation) => !_stop && Volatile.Read(ref _generation) == generation;

    /// <summary>One connection attempt: a new TCP connection, its read loop and sender, then every frame the received frames.</summary>
    private IEnumerator ConnectServer()
    {
        // Restarts the silence count, so OnTick gives this attempt a full TimeoutThresholdMS to
        // bring its first frame.
        _lastReceivedTimeMS = GetCurrentMS();
        LOGWARNING("try reconnecting");
        _isReachedServer = false;
        CloseConnection();
        yield return Wait.Seconds(ConnectDelaySeconds);

        TcpClient tcp;
        try
        {
            tcp = NewConnection();
        }
        catch (Exception e)
        {
            Log.Warning("NetworkActionClient: cannot make a connection: " + e.Message);
            yield break;
        }
        TcpClient? old;
        // Another attempt may have installed a client during the wait above, so the field is
        // swapped under the lock and whatever it held is closed afterwards, outside it.
        lock (_connectionGate)
        {
            old = client;
            client = tcp;
            stream = null;
        }
        Dispose(old);
        // RelaunchApp sets _stop to end the earlier loops; until it is cleared, Running would
        // reject the new generation too.
        _stop = false;
        int generation = Interlocked.Increment(ref _generation);
        yield return Wait.Seconds(ReadLoopDelaySeconds);
        if (!Running(generation)) yield break;

        // Copied on the main thread, so the worker keeps one address and port even if the settings
        // change meanwhile.
        var host = IP;
        int port = ClientListenPort;
        Loom.RunAsync(() => ReadLoop(generation, tcp, host, port));
        StartRoutine(SenderRoutine(generation));
        while (Running(generation))
        {
            TakeReceivedFrames();
            yield return null;
        }
    }

    private static TcpClient NewConnection()
    {
        var tcp = new TcpClient(AddressFamily.InterNetwork);
        try
        {
            tcp.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            // Port 0 lets the system choose the local port; only the local address is fixed.
            if (NetworkSettings.HasLocalAddress) tcp.Client.Bind(new IPEndPoint(NetworkSettings.LocalAddress, 0));
            return tcp;
        }
        catch
        {
            // The caller never receives this client when setup throws, so it has to be released
            // here.
            tcp.Dispose();
            throw;
        }
    }

    /// <summary>Worker: connects, greets with one zero byte, then reads length-prefixed frames until the stream ends or fails.</summary>
    private void ReadLoop(int generation, TcpClient tcp, string host, int port)
    {
        try
        {
            if (!IPAddress.TryParse(host, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            {
                Log.Warning($"NetworkActionClient: \"{host}\" is not an IPv4 address");
                return;
            }
            var connecting = tcp.ConnectAsync(address, port);
            // Polling instead of blocking lets a stopped attempt leave within milliseconds; the
            // finally block then closes the half-open socket.
            while (!connecting.IsCompleted)
            {
                if (!Running(generation)) return;
                Thread.Sleep(1);
            }
            if (connecting.IsFaulted)
            {
                Log.Warning($"NetworkActionClient: cannot connect to {address}:{port}: {connecting.Exception?.GetBaseException().Message}");
                return;
            }
            if (!Running(generation)) return;

            var s = tcp.GetStream();
            s.ReadTimeout = ReadTimeoutMs;
            s.WriteTimeout = WriteTimeoutMs;
            lock (_connectionGate)
            {
                // A disconnect or a newer attempt has replaced this client, so its stream must not
                // be published.
                if (client != tcp) return;
                stream = s;
            }
            LOGWARNING("Connected!");
            Loom.QueueOnMainThread(() =>
            {
                // Checked again because the attempt can end between queueing and running;
                // RelaunchApp reads the flag to grant the attempt more time.
                if (Running(generation)) _isReachedServer = true;
            });
            s.WriteByte(ActionWire.Greeting);
            s.Flush();

            ReadFrames(s, () => Running(generation));
        }
        catch (Exception e)
        {
            // Closing the client from the main thread makes a blocked read throw, so an error
            // after the attempt has ended is expected and stays quiet.
            if (Running(generation)) Log.Warning("NetworkActionClient: reading ended: " + e.Message);
        }
        finally
        {
            // This loop's connection is done with; the next attempt makes a new one.
            lock (_connectionGate)
            {
                // A newer attempt may already own the fields; clearing them then would lose its
                // connection.
                if (client == tcp)
                {
                    client = null;
                    stream = null;
                }
            }
            Dispose(tcp);
        }
    }

    /// <summary>Length-prefixed frames from the connection's stream, queued for the main thread, until it ends or a length is out of bounds.</summary>
    internal void ReadFrames(Stream s, Func<bool> running)
    {
        var lengthField = new byte[TcpFraming.LengthFieldSize];
        Action<int> onLength = OnFrameLength;
        while (running())
        {
            var body = TcpFraming.ReadFrame(s, lengthField, out var n, onLength);
            if (body == null)
            {
                // Only an out-of-bounds length is reported; any other missing body ends the loop
                // silently.
                if (n is { } length && !TcpFraming.IsAcceptableLength(length))
                    Log.Warning($"NetworkActionClient: frame length {n} is out of bounds; closing the connection");
                break;
            }
            lock (_asyncLockReceived) _appendQueueReceived.Enqueue(body);
        }
    }

    /// <summary>
    /// Marks the client connected on a frame's length rather than on the TCP connect, so commands
    /// are refused until the server has sent something. The one-byte heartbeat counts too and keeps
    /// an idle connection from timing out.
    /// </summary>
    private void OnFrameLength(int n)
    {
        dataSize = n;
        LOGWARNING("Received Data byte Length: " + n);
        if (!TcpFraming.IsAcceptableLength(n)) return;
        _lastReceivedTimeMS = GetCurrentMS();
        _isConnected = true;
    }

    internal void TakeReceivedFrames()
    {
        while (true)
        {
            byte[] frame;
            // The lock covers only the dequeue, so slow event handlers do not hold up the reading
            // worker.
            lock (_asyncLockReceived)
            {
                if (!_appendQueueReceived.TryDequeue(out frame!)) return;
            }
            ProcessReceivedData(frame);
        }
    }

    private void ProcessReceivedData(byte[] receivedDataBytes)
    {
        // Drops the heartbeat, whose single byte is shorter than the four-byte tag.
        if (receivedDataBytes.Length < ActionWire.TagLength) return;
        // Frames arriving during sleep are discarded, not kept for later, though they have already
        // reset the silence count.
        if (DeviceSleeping()) return;
        switch (ActionWire.KindOf(receivedDataBytes, out var payload))
        {
            case ActionWire.BodyKind.Text:
                OnReceivedStringDataEvent.Invoke(Encoding.UTF8.GetString(payload));
                break;
            case ActionWire.BodyKind.Bytes:
                // The payload is a span over the frame, so handlers get an array of their own
                // without the tag.
                OnReceivedByteDataEvent.Invoke(payload.ToArray());
                break;
        }
    }

    /// <summary>
    /// Closing the client also breaks off a read the worker is blocked in.
    /// </summary>
    private void CloseConnection()
    {
        TcpClient? old;
        lock (_connectionGate)
        {
            old = client;
            client = null;
            stream = null;
        }
        Dispose(old);
    }

    private static void Dispose(TcpClient? tcp)
    {
        if (tcp == null) return;
        try
        {
            tcp.Close();
        }
        catch (Exception e)
        {
            Log.Warning("NetworkActionClient: closing the connection failed: " + e.Message);
        }
    }
}

using System.Collections;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

public sealed partial class NetworkActionServer
{
    private const int PassWriteTimeoutMs = 200;
    private const float PassPatienceSeconds = 2f;

    // 1 while a sender pass runs; at most one runs at a time.
    private int _passRunning;
    // Used only by the one pass that runs.
    private readonly byte[] _lengthBytes = new byte[ActionWire.LengthFieldSize];

    /// <summary>Once a peer is present: one sender pass per frame, on the main thread or on a worker.</summary>
    private IEnumerator senderCOR(int generation)
    {
        while (!_isConnected)
        {
            if (!Running(generation)) yield break;
            yield return null;
        }
        LOG("Connected!");
        while (Running(generation))
        {
            if (ConnectionCount > 0 && Volatile.Read(ref _passRunning) == 0)
            {
                if (UseMainThreadSender)
                {
                    RunPass(generation);
                }
                else
                {
                    while (Loom.numThreads >= Loom.maxThreads) yield return null;
                    if (!Running(generation)) yield break;
                    Interlocked.Exchange(ref _passRunning, 1);
                    Loom.RunAsync(() => RunPass(generation));
                    var since = Engine.Time.RealtimeSinceStartup;
                    yield return null;
                    while (Volatile.Read(ref _passRunning) == 1 && Running(generation))
                    {
                        LOG("Waiting To get new frame");
                        if (Engine.Time.RealtimeSinceStartup - since > PassPatienceSeconds)
                        {
                            // A pass stuck on a peer that takes nothing: peers that are gone are let go, the pass finishes on its own.
                            DropDisconnectedClients();
                            break;
                        }
                        yield return null;
                    }
                    continue;
                }
            }
            yield return null;
        }
    }

    private void RunPass(int generation)
    {
        try
        {
            if (Running(generation)) Sender();
        }
        catch (Exception e)
        {
            LOG("sender pass failed: " + e.Message);
        }
        finally
        {
            Interlocked.Exchange(ref _passRunning, 0);
        }
    }

    /// <summary>
    /// One pass: peers with nothing unread (no greeting byte) or a broken connection are dropped,
    /// then every waiting message, or a heartbeat when none waits, goes to every peer in list order.
    /// </summary>
    private void Sender()
    {
        int now = Engine.Time.TickCount;
        foreach (var c in ConnectionSnapshot())
        {
            try
            {
                bool silent = c.Client.Available == 0 && ActionWire.Silence(now, c.AcceptedAtMs) >= GreetingGraceMs;
                if (silent || !c.Client.Connected)
                {
                    c.DataLostTimer++;
                    if (c.DataLostTimer >= 1)
                    {
                        LOG("dropped a peer that is silent or gone");
                        RemoveClientConnection(c);
                        continue;
                    }
                }
                else
                {
                    c.DataLostTimer = 0;
                }
                c.Stream.WriteTimeout = PassWriteTimeoutMs;
            }
            catch (Exception e)
            {
                LOG("Socket exception: " + e.Message);
                RemoveClientConnection(c);
            }
        }

        var peers = ConnectionSnapshot();
        if (peers.Length == 0) return;
        bool any = false;
        while (true)
        {
            byte[] body;
            lock (_asyncLock)
            {
                if (!_appendQueueCmd.TryDequeue(out body!)) break;
            }
            any = true;
            foreach (var c in peers) StreamWrite(c.Stream, body, body.Length);
        }
        if (!any)
            foreach (var c in peers) StreamWrite(c.Stream, ActionWire.HeartbeatBody, ActionWire.HeartbeatBody.Length);
    }

    /// <summary>The 4-byte little-endian length of a frame body.</summary>
    private static byte[] byteLengthToDataByteArray(int byteLength, byte[] fullBytes)
    {
        ActionWire.WriteLength(fullBytes, byteLength);
        return fullBytes;
    }

    private void StreamWrite(NetworkStream _stream, byte[] _dataBytes, int _dataBytesLength)
    {
        try
        {
            if (!_stream.CanWrite)
            {
                _stream.Flush();
                LOG("can't write?");
                return;
            }
        }
        catch (Exception e)
        {
            LOG("Socket exception: " + e.Message);
            return;
        }
        var length = byteLengthToDataByteArray(_dataBytesLength, _lengthBytes);
        try
        {
            _stream.Write(length, 0, length.Length);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            LOG("Socket exception: " + e.Message);
        }
        try
        {
            _stream.Write(_dataBytes, 0, _dataBytesLength);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            LOG("Socket exception: " + e.Message);
        }
        try
        {
            _stream.Flush();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            LOG("Socket exception: " + e.Message);
        }
    }

    /// <summary>Lets go of every peer whose connection reports itself gone.</summary>
    private void DropDisconnectedClients()
    {
        foreach (var c in ConnectionSnapshot())
        {
            bool gone;
            try
            {
                gone = !c.Client.Connected;
            }
            catch (Exception)
            {
                gone = true;
            }
            if (gone) RemoveClientConnection(c);
        }
    }
}

using System.Net;
using System.Net.Sockets;
using Engine;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor;

public sealed partial class TCPClient
{
    /// <summary>A chatty or hostile service could flood the log; beyond this many lines a second the rest is counted.</summary>
    public const int MaxLoggedChunksPerSecond = 20;

    // Used by the connection's reader only.
    private int _logWindowStart;
    private int _loggedInWindow;
    private int _suppressedChunks;
    private long _suppressedBytes;

    private void ConnectionWorker(string ip, int port, CancellationToken token)
    {
        // Only literal addresses: a name would be looked up on the network.
        if (!IPAddress.TryParse(ip, out var address))
        {
            Log.Warning("TCPClient : not an IP address: " + LogText.Sanitize(ip));
            return;
        }
        var key = m_SiteKey;
        var client = new TcpClient(address.AddressFamily);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(ConnectTimeoutMilliseconds);
            client.ConnectAsync(address, port, timeout.Token).AsTask().GetAwaiter().GetResult();
            client.NoDelay = true;
            client.SendTimeout = SendTimeoutMilliseconds;
        }
        catch (Exception)
        {
            // A refused or unanswered connection is silent: the device stays registered, not connected. Keyed, it
            // is not registered yet, and its manager forgets it until its next announcement.
            client.Dispose();
            if (key != null) Loom.QueueOnMainThread(() => RaisePairingFailed(string.Empty));
            return;
        }

        NetworkStream stream;
        lock (_gate)
        {
            if (_destroyed)
            {
                client.Dispose();
                return;
            }
            stream = client.GetStream();
            if (key == null) _socketConnection = client;
            else _pairingConnection = client;
        }
        OrderChannel? channel = null;
        if (key != null && !Pair(client, stream, key, out channel)) return;
        Loom.QueueOnMainThread(RaiseOpened);
        // The reading goes on without the worker: a console of 255 devices would otherwise keep 255 workers
        // waiting on silent services, and the dispatcher gives out 100, so the last devices would never connect
        // (keyed, never be registered).
        _ = ReadUntilClosed(client, stream, channel);
    }

    private async Task ReadUntilClosed(TcpClient client, NetworkStream stream, OrderChannel? channel)
    {
        try
        {
            if (channel != null) await ReadSealedMessages(stream, channel).ConfigureAwait(false);
            else
            {
                var buffer = new byte[ReadChunkSize];
                int n;
                while ((n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0) LogServerMessage(buffer.AsSpan(0, n));
            }
        }
        catch (Exception)
        {
            // Reset by the service, or closed by Send or OnDestroy: the connection has ended either way.
        }
        finally
        {
            lock (_gate)
            {
                if (_socketConnection == client) _socketConnection = null;
                if (_channel == channel) _channel = null;
            }
            // Not under Send's feet: an order being sealed finishes first.
            if (channel != null) lock (_sendGate) channel.Dispose();
            FlushSuppressed();
            stream.Dispose();
            client.Dispose();
            Loom.QueueOnMainThread(RaiseClosed);
        }
    }

    private void LogServerMessage(ReadOnlySpan<byte> chunk) => LogServerMessage(AsciiText.GetString(chunk), chunk.Length);

    private void LogServerMessage(string text, int length)
    {
        int now = Engine.Time.TickCount;
        if (unchecked(now - _logWindowStart) >= 1000)
        {
            FlushSuppressed();
            _logWindowStart = now;
            _loggedInWindow = 0;
        }
        if (_loggedInWindow >= MaxLoggedChunksPerSecond)
        {
            _suppressedChunks++;
            _suppressedBytes += length;
            return;
        }
        _loggedInWindow++;
        Log.Info("server message received as: " + LogText.Sanitize(text, ReadChunkSize));
    }

    private void FlushSuppressed()
    {
        if (_suppressedChunks == 0) return;
        Log.Info($"server messages from {m_IP}: {_suppressedChunks} more ({_suppressedBytes} bytes) not shown");
        _suppressedChunks = 0;
        _suppressedBytes = 0;
    }
}

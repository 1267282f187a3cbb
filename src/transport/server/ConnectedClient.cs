using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

/// <summary>
/// One admitted client of a server: its address, liveness times and its own connected send
/// socket. The times are shared by the listener, the sender and the main thread.
/// </summary>
public sealed class ConnectedClient
{
    private const int SendTimeoutMs = 500;
    // A client whose port is closed fails every other send (the refusal comes back on the
    // connected socket); one line a second is enough to tell.
    private const int FailureLogIntervalMs = 1000;

    private readonly object _gate = new();
    private readonly Action<string>? _log;
    private long _lastSeenTimeMS;
    private long _lastSentTimeMS;
    private long _lastFailureLogMS = long.MinValue;
    private Socket? _client;
    private bool _retired;

    public ConnectedClient(string ip, int port, int lastSeenTimeMS, Action<string>? log = null)
    {
        IP = ip;
        Port = port;
        _log = log;
        LastSeenTimeMS = lastSeenTimeMS;
    }

    /// <summary>Dotted IPv4 address; the key of the server's client table.</summary>
    public string IP { get; }

    /// <summary>Port datagrams to this client go to: the server's client port at admission.</summary>
    public int Port { get; }

    /// <summary>Tick count (ms) of the last datagram received from this address.</summary>
    public int LastSeenTimeMS
    {
        get => (int)Interlocked.Read(ref _lastSeenTimeMS);
        set => Interlocked.Exchange(ref _lastSeenTimeMS, value);
    }

    /// <summary>Tick count (ms) of the last successful send to this client.</summary>
    public int LastSentTimeMS
    {
        get => (int)Interlocked.Read(ref _lastSentTimeMS);
        set => Interlocked.Exchange(ref _lastSentTimeMS, value);
    }

    /// <summary>The send socket, or null until the first send (and after a failure).</summary>
    public Socket? Client
    {
        get { lock (_gate) return _client; }
    }

    public void SendHandShaking() => Send(QvDatagram.HandshakeDatagram);

    /// <summary>Sends one datagram; a failure drops the socket (the next send makes a new one) and the datagram is lost.</summary>
    public void Send(byte[] _byte)
    {
        Socket? socket;
        lock (_gate)
        {
            if (_retired) return;
            if (_client == null)
            {
                try
                {
                    _client = CreateSocket();
                }
                catch (Exception e)
                {
                    LogFailure("cannot open a send socket", e);
                    return;
                }
            }
            socket = _client;
        }
        try
        {
            socket.Send(_byte);
            LastSentTimeMS = Engine.Time.TickCount;
        }
        catch (Exception e)
        {
            lock (_gate)
            {
                if (_client == socket) _client = null;
            }
            socket.Dispose();
            LogFailure("send failed", e);
        }
    }

    /// <summary>Closes the send socket for good; the client has left the table.</summary>
    public void Close()
    {
        Socket? socket;
        lock (_gate)
        {
            _retired = true;
            socket = _client;
            _client = null;
        }
        socket?.Dispose();
    }

    private Socket CreateSocket()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.SendTimeout = SendTimeoutMs;
            s.Connect(new IPEndPoint(IPAddress.Parse(IP), Port));
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    private void LogFailure(string what, Exception e)
    {
        if (_log == null) return;
        long now = Engine.Time.TickCount;
        long last = Interlocked.Read(ref _lastFailureLogMS);
        if (last != long.MinValue && Math.Abs(now - last) < FailureLogIntervalMs) return;
        Interlocked.Exchange(ref _lastFailureLogMS, now);
        _log($"QvServer: {what} to {IP}:{Port}: {e.Message}");
    }

    public override string ToString() => $"{IP}:{Port}";
}

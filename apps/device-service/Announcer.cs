using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine;
using Orvane.Supervisor;
using Qelvo.Security;

namespace Orvane.DeviceService;

/// <summary>
/// Announces the device name to the console's listener, one ASCII datagram per interval, and
/// collects the consoles that answer: their address is what the command connection is checked
/// against. A failing socket is closed and made afresh at the next announcement.
/// </summary>
internal sealed partial class Announcer : IDisposable
{
    /// <summary>A console answers with a few bytes; more than this is not an answer.</summary>
    public const int MaxReplyLength = 1024;

    /// <summary>Bounds the set of known consoles against a flood of forged answers.</summary>
    public const int MaxConsoles = 16;

    private readonly ServiceOptions _options;
    private readonly string _logPrefix;
    private readonly ConcurrentDictionary<IPAddress, string> _consoles = new();
    private readonly ManualResetEventSlim _stopping = new();
    private readonly object _gate = new();
    private Socket? _socket;
    private Thread? _thread;
    private bool _reportedSendError;

    public Announcer(ServiceOptions options, string logPrefix)
    {
        _options = options;
        _logPrefix = logPrefix;
        if (options.Key != null) _exchange = new TaggedExchange(options.Key, TimeProvider.System);
        Refusals = new PeerRefusalLog(logPrefix + "announcement answer: ");
    }

    /// <summary>Announcements sent so far.</summary>
    public int Sent => Volatile.Read(ref _sent);

    private int _sent;

    public IPEndPoint Destination => new(_options.Console ?? _options.BroadcastAddress, _options.ConsolePort);

    /// <summary>True once the address has answered an announcement.</summary>
    public bool IsConsole(IPAddress address) => _consoles.ContainsKey(Normalise(address));

    public void Start()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "device-service announcer" };
        _thread.Start();
    }

    public void Dispose()
    {
        _stopping.Set();
        CloseSocket();
        _thread?.Join(2000);
        _stopping.Dispose();
    }

    private void Run()
    {
        var name = AsciiText.GetBytes(_options.DeviceName);
        var destination = Destination;
        var interval = TimeSpan.FromSeconds(_options.AnnounceIntervalSeconds);
        if (IPAddress.IsLoopback(_options.LocalAddress) && !IPAddress.IsLoopback(destination.Address))
        {
            // A datagram from a loopback address cannot leave this machine, and must not try to.
            Log.Error(_logPrefix + $"announcements from {_options.LocalAddress} cannot reach {destination.Address}; "
                + "give a loopback --broadcast-address or --console");
            return;
        }
        var buffer = new byte[MaxReplyLength + 1];
        while (!_stopping.IsSet)
        {
            // A little jitter keeps services that started together from announcing in step, which
            // would keep them hitting the console listener's pause between two receive cycles.
            var next = DateTime.UtcNow + interval * (0.9 + 0.2 * Random.Shared.NextDouble());
            var socket = EnsureSocket();
            if (socket != null) Announce(socket, name, destination);
            while (!_stopping.IsSet)
            {
                var left = next - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                if (socket == null)
                {
                    _stopping.Wait(left);
                    break;
                }
                if (!ReceiveReply(socket, buffer, left)) socket = null;
            }
        }
        CloseSocket();
    }

    private Socket? EnsureSocket()
    {
        lock (_gate)
        {
            if (_socket != null) return _socket;
            if (_stopping.IsSet) return null;
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.EnableBroadcast = true;
                socket.Bind(new IPEndPoint(_options.LocalAddress, 0));
            }
            catch (SocketException e)
            {
                socket.Dispose();
                ReportSendError("cannot open the announcement socket: " + e.Message);
                return null;
            }
            _socket = socket;
            return socket;
        }
    }

    private void Announce(Socket socket, byte[] name, IPEndPoint destination)
    {
        try
        {
            socket.SendTo(_exchange != null ? TaggedAnnouncement(name) : name, destination);
            Interlocked.Increment(ref _sent);
            if (_reportedSendError)
            {
                _reportedSendError = false;
                Log.Info(_logPrefix + "announcing again to " + destination);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            ReportSendError($"cannot announce to {destination}: {e.Message}");
            CloseSocket();
        }
    }

    /// <summary>Waits up to <paramref name="wait"/> for an answer; false when the socket failed and was closed.</summary>
    private bool ReceiveReply(Socket socket, byte[] buffer, TimeSpan wait)
    {
        try
        {
            if (!socket.Poll((int)Math.Clamp(wait.TotalMicroseconds, 1, int.MaxValue), SelectMode.SelectRead)) return true;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = socket.ReceiveFrom(buffer, ref from);
            var source = (IPEndPoint)from;
            if (source.Port != _options.ConsolePort || n > MaxReplyLength) return true;
            if (_exchange == null) NoteConsole(source.Address, AsciiText.GetString(buffer.AsSpan(0, n)));
            else if (OpenTaggedAnswer(buffer.AsSpan(0, n), source.Address) is { } reply) NoteConsole(source.Address, reply);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // An ICMP "port unreachable" from a console that is not running comes back as a
            // failed receive; the socket is made afresh for the next announcement.
            CloseSocket();
            return false;
        }
    }

    private void NoteConsole(IPAddress address, string reply)
    {
        address = Normalise(address);
        // Announcing to one console, an answer from anywhere else is nobody's.
        if (_options.Console != null && !address.Equals(_options.Console)) return;
        if (_consoles.ContainsKey(address))
        {
            if (reply != SupervisionCommands.NoReply)
                Log.Info(_logPrefix + $"console {address} answered: {LogText.Sanitize(reply)}");
            return;
        }
        if (_consoles.Count >= MaxConsoles) return;
        _consoles[address] = reply;
        Log.Info(_logPrefix + $"console {address} answered: {LogText.Sanitize(reply)}");
    }

    private void ReportSendError(string text)
    {
        if (_reportedSendError) return;
        _reportedSendError = true;
        Log.Warning(_logPrefix + text);
    }

    private void CloseSocket()
    {
        Socket? socket;
        lock (_gate)
        {
            socket = _socket;
            _socket = null;
        }
        socket?.Dispose();
    }

    private static IPAddress Normalise(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}

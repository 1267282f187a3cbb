using System.Net;
using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// A headless console or device scene on a manual clock, with every broadcast kept on loopback.
/// Worker loops run in real time, so waiting for them means stepping frames until a condition
/// holds, within a bound that only keeps a broken build from hanging the run.
/// </summary>
internal sealed class SceneRig : LoopbackScene
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public SceneRig() : base(Patience, IPAddress.Loopback)
    {
    }

    public ManualClock Clock => Host.Clock!;

    public SceneObject Object(string name = "Rig") => new(name);

    /// <summary>Runs the first frame and then the 2.5 s that consoles and brokers wait before they answer.</summary>
    public void PassStartDelay()
    {
        Frames(1);
        Frames(6, 0.5f);
    }

    /// <summary>Steps frames (with a breath of real time between them) until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, float frameSeconds = 0.05f, TimeSpan? patience = null) => Pump(condition, frameSeconds, patience);

    /// <summary>Waits in real time, without stepping frames.</summary>
    public static bool Settle(Func<bool> condition) => WaitFor(condition, Patience);
}

/// <summary>A UDP peer on a loopback address of its own: a device service or a device-side broker stand-in.</summary>
internal sealed class UdpPeer : IDisposable
{
    private readonly Socket _socket;

    public UdpPeer(string address, int port = 0)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        Address = address;
    }

    public string Address { get; }

    public IPEndPoint LocalEndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    /// <summary>Bytes waiting to be received.</summary>
    public int Available => _socket.Available;

    public void SendTo(byte[] payload, IPEndPoint to) => _socket.SendTo(payload, to);

    /// <summary>The next datagram within the wait, or null.</summary>
    public (byte[] Payload, IPEndPoint From)? Receive(TimeSpan wait)
    {
        if (!_socket.Poll((int)wait.TotalMicroseconds, SelectMode.SelectRead)) return null;
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = _socket.ReceiveFrom(buffer, ref from);
        return (buffer[..n], (IPEndPoint)from);
    }

    /// <summary>
    /// Sends until an answer comes. A console binds its socket anew for every datagram, so one
    /// that arrives between two cycles is lost, and a sender repeats itself as a real service does.
    /// </summary>
    public (byte[] Payload, IPEndPoint From) Exchange(byte[] payload, IPEndPoint to, SceneRig rig)
    {
        var deadline = DateTime.UtcNow + SceneRig.Patience;
        while (DateTime.UtcNow < deadline)
        {
            SendTo(payload, to);
            var answer = Receive(TimeSpan.FromMilliseconds(300));
            if (answer != null) return answer.Value;
            rig.Frames(1);
        }
        throw new TimeoutException("no answer from " + to);
    }

    /// <summary>Sends the payload to <paramref name="to"/> as fast as one thread can until the flood is disposed.</summary>
    public Flood FloodTo(byte[] payload, IPEndPoint to) => new(this, payload, to);

    public void Dispose() => _socket.Dispose();

    public sealed class Flood : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _task;
        private long _sent;

        public Flood(UdpPeer peer, byte[] payload, IPEndPoint to)
        {
            _task = Task.Run(() =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    try { peer.SendTo(payload, to); }
                    catch (SocketException) { }
                    Interlocked.Increment(ref _sent);
                }
            });
        }

        public long Sent => Interlocked.Read(ref _sent);

        public void Dispose()
        {
            _stop.Cancel();
            _task.Wait();
            _stop.Dispose();
        }
    }
}

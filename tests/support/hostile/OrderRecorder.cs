using System.Net;
using System.Net.Sockets;

namespace Orvane.TestSupport;

/// <summary>
/// A host in the path of the command connection: it takes the console's connection on <paramref name="listen"/>,
/// carries it to the service at <paramref name="service"/> from <paramref name="from"/>, and keeps every byte the
/// console sent, so that a genuine order can be played back later. It changes nothing it carries.
/// </summary>
public sealed class OrderRecorder : IDisposable
{
    private readonly TcpListener _listener;
    private readonly IPEndPoint _service;
    private readonly IPAddress _from;
    private readonly MemoryStream _recorded = new();
    private readonly List<Socket> _open = new();
    private readonly Thread _accept;
    private volatile bool _stopping;

    public OrderRecorder(IPEndPoint listen, IPEndPoint service, IPAddress from)
    {
        _service = service;
        _from = from;
        _listener = new TcpListener(listen);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _accept = new Thread(Accept) { IsBackground = true, Name = "order recorder" };
        _accept.Start();
    }

    /// <summary>Connections the console opened through this host.</summary>
    public int Connections { get; private set; }

    /// <summary>Everything the console sent, in order, over every connection so far.</summary>
    public byte[] Recorded
    {
        get { lock (_recorded) return _recorded.ToArray(); }
    }

    /// <summary>Forgets what was recorded, so that the next recording holds what follows only.</summary>
    public void Clear()
    {
        lock (_recorded) _recorded.SetLength(0);
    }

    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        lock (_open)
            foreach (var s in _open) s.Dispose();
        _accept.Join(2000);
    }

    private void Accept()
    {
        while (!_stopping)
        {
            Socket console;
            try
            {
                console = _listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var service = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                service.Bind(new IPEndPoint(_from, 0));
                service.Connect(_service);
            }
            catch (SocketException)
            {
                service.Dispose();
                console.Dispose();
                continue;
            }
            lock (_open)
            {
                _open.Add(console);
                _open.Add(service);
            }
            Connections++;
            new Thread(() => Carry(console, service, record: true)) { IsBackground = true, Name = "order recorder, to the service" }.Start();
            new Thread(() => Carry(service, console, record: false)) { IsBackground = true, Name = "order recorder, to the console" }.Start();
        }
    }

    private void Carry(Socket from, Socket to, bool record)
    {
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = from.Receive(buffer)) > 0)
            {
                if (record)
                    lock (_recorded) _recorded.Write(buffer, 0, n);
                to.Send(buffer.AsSpan(0, n));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        // One side gone: the other goes too, as it would without a host in between.
        try { to.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        from.Dispose();
        to.Dispose();
    }
}

using System.Net;
using System.Net.Sockets;
using Qelvo;

namespace Orvane.Soak;

/// <summary>
/// One address sending as fast as one thread can to one of the console's UDP ports: random
/// device names to the announcement listener, requests to the broker, or chunk-shaped data
/// datagrams under a label no device has to the stream server.
/// </summary>
internal sealed class Flood : IDisposable
{
    public enum Target
    {
        Announcements,
        Broker,
        Stream,

        /// <summary>To the stream server: one chunk after another announcing a frame of the largest length, for every label in turn.</summary>
        LargeFrames,
    }

    private readonly Socket _socket;
    private readonly IPEndPoint _to;
    private readonly Target _target;
    private readonly Thread _thread;
    private volatile bool _stop;

    public Flood(IPAddress from, FleetPorts ports, Target target)
    {
        _target = target;
        _to = new IPEndPoint(IPAddress.Loopback, target switch
        {
            Target.Announcements => ports.Announce,
            Target.Broker => ports.Broker,
            _ => ports.Server,
        });
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(from, 0));
        _thread = new Thread(Run) { IsBackground = true, Name = "flood " + target };
        _thread.Start();
    }

    public long Sent { get; private set; }

    private void Run()
    {
        var random = new Random(99);
        var datagrams = new byte[_target == Target.LargeFrames ? 1024 : 16][];
        for (int i = 0; i < datagrams.Length; i++)
        {
            byte[] d;
            switch (_target)
            {
                case Target.LargeFrames:
                    // Every label, each time under another frame id: each chunk starts a frame anew.
                    d = new byte[2 + FrameChunkHeader.Size + 1400];
                    random.NextBytes(d);
                    d[0] = 0;
                    d[1] = 1;
                    new FrameChunkHeader(40000 + i % 256, i / 256 + 1, FrameAssembler.MaxFrameLength, 0, 0, 0).TryWrite(d.AsSpan(2));
                    break;
                case Target.Announcements:
                    d = Announcing.Ascii("flood-" + i);
                    break;
                case Target.Broker:
                    d = Announcing.Ascii("last: 00:" + i.ToString("00"));
                    break;
                default:
                    // Bytes kind, to the server, then a chunk header of label 1001 and random data.
                    d = new byte[2 + 18 + 1400];
                    random.NextBytes(d);
                    d[0] = 0;
                    d[1] = 1;
                    d[2] = 0xE9;
                    d[3] = 0x03;
                    d[4] = 0;
                    d[5] = 0;
                    break;
            }
            datagrams[i] = d;
        }
        long sent = 0;
        while (!_stop)
        {
            try { _socket.SendTo(datagrams[sent % datagrams.Length], _to); }
            catch (SocketException) { }
            sent++;
            if ((sent & 1023) == 0) Sent = sent;
        }
        Sent = sent;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(3000);
        _socket.Dispose();
    }
}

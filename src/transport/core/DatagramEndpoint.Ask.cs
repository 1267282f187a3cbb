using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace Qelvo;

/// <summary>What a component that asks around by datagram says, and does with the answers.</summary>
public interface IDatagramAsker
{
    /// <summary>The request of this pass.</summary>
    byte[] Request();

    /// <summary>Where the request goes (usually the broadcast address).</summary>
    SocketAddress Target { get; }

    /// <summary>A non-empty answer, valid for this call only; true when it ends the asking.</summary>
    bool OnAnswer(ReadOnlySpan<byte> answer, DatagramSource from);

    /// <summary>A pass failed, its answer time-out included. Not called once the loop is to end.</summary>
    void OnFailed(Exception error);

    /// <summary>Pause after each pass, read afresh every pass.</summary>
    int PauseMs { get; }
}

public sealed partial class DatagramEndpoint
{
    /// <summary>
    /// Each pass on the calling thread: a fresh socket, one request, one answer awaited within the socket's
    /// receive time-out, the socket closed, then the pause. Ends when <paramref name="running"/> turns false or
    /// an answer ends the asking.
    /// </summary>
    public void Ask(Func<bool> running, IDatagramAsker asker)
    {
        var name = NameThread();
        var buffer = ArrayPool<byte>.Shared.Rent(QvSockets.MaxDatagram);
        var from = new SocketAddress(AddressFamily.InterNetwork);
        try
        {
            while (running())
            {
                Socket? socket = null;
                bool done = false;
                try
                {
                    socket = Acquire(running);
                    if (socket == null) return;
                    socket.SendTo(asker.Request(), SocketFlags.None, asker.Target);
                    int received = socket.ReceiveFrom(buffer.AsSpan(), SocketFlags.None, from);
                    Release(socket);
                    socket = null;
                    if (received > 0 && QvAddress.TryRead(from, out var address))
                        done = asker.OnAnswer(buffer.AsSpan(0, received), new DatagramSource(address, from));
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    if (!running()) return;
                    asker.OnFailed(e);
                }
                finally
                {
                    Release(socket);
                }
                if (done) return;
                Pause(asker.PauseMs, running);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            RestoreThreadName(name);
        }
    }
}

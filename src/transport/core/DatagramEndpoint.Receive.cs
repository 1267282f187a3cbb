using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace Qelvo;

public sealed partial class DatagramEndpoint
{
    /// <summary>
    /// Receives on the calling thread (a worker the component started) until <paramref name="running"/> turns
    /// false or the listener ends the loop. One pooled buffer serves the whole loop; nothing is allocated per datagram.
    /// </summary>
    public void Receive(Func<bool> running, IDatagramListener listener)
    {
        var name = NameThread();
        var buffer = ArrayPool<byte>.Shared.Rent(QvSockets.MaxDatagram);
        var from = new SocketAddress(AddressFamily.InterNetwork);
        Socket? socket = null;
        Exception? fault = null;
        try
        {
            while (running())
            {
                socket = NextSocket(running, listener, out var bindFailed);
                if (bindFailed is { } b)
                {
                    if (b.Action == FaultAction.End) break;
                    Pause(b.PauseMs, running);
                    continue;
                }
                if (socket == null) break;
                try
                {
                    int length = socket.ReceiveFrom(buffer.AsSpan(), SocketFlags.None, from);
                    if (!running()) break;
                    Deliver(listener, buffer.AsSpan(0, length), from, socket);
                }
                catch (Exception e)
                {
                    if (!running()) break;
                    if (AfterFault(listener.OnReceiveFailed(e), socket, running)) break;
                }
            }
        }
        catch (Exception e)
        {
            fault = e;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (CloseOnEnd) Release(socket);
            listener.OnEnded(fault);
            RestoreThreadName(name);
        }
    }

    /// <summary>The same loop with asynchronous receives: completions on pool threads, one receive outstanding at a time.</summary>
    public async Task ReceiveAsync(Func<bool> running, IDatagramListener listener)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(QvSockets.MaxDatagram);
        var from = new SocketAddress(AddressFamily.InterNetwork);
        Socket? socket = null;
        Exception? fault = null;
        try
        {
            while (running())
            {
                socket = NextSocket(running, listener, out var bindFailed);
                if (bindFailed is { } b)
                {
                    if (b.Action == FaultAction.End) break;
                    if (b.PauseMs > 0) await Task.Delay(b.PauseMs).ConfigureAwait(false);
                    continue;
                }
                if (socket == null) break;
                FaultReply? failed = null;
                try
                {
                    int length = await socket.ReceiveFromAsync(buffer.AsMemory(), SocketFlags.None, from).ConfigureAwait(false);
                    if (!running()) break;
                    Deliver(listener, buffer.AsSpan(0, length), from, socket);
                }
                catch (Exception e)
                {
                    if (!running()) break;
                    failed = listener.OnReceiveFailed(e);
                }
                if (failed is not { } r) continue;
                if (r.Action != FaultAction.KeepSocket) Release(socket);
                if (r.Action == FaultAction.End) break;
                if (r.PauseMs > 0) await Task.Delay(r.PauseMs).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            fault = e;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (CloseOnEnd) Release(socket);
            listener.OnEnded(fault);
        }
    }

    /// <summary>The socket for the next receive; null once the loop is over, or with the listener's reply when it could not be made.</summary>
    private Socket? NextSocket(Func<bool> running, IDatagramListener listener, out FaultReply? bindFailed)
    {
        bindFailed = null;
        try
        {
            return Acquire(running);
        }
        catch (Exception e)
        {
            bindFailed = listener.OnBindFailed(e);
            return null;
        }
    }

    private void Deliver(IDatagramListener listener, ReadOnlySpan<byte> datagram, SocketAddress from, Socket socket)
    {
        // The sockets are IPv4 ones; a sender of another family cannot occur and would not be understood.
        if (QvAddress.TryRead(from, out var address)) listener.OnDatagram(datagram, new DatagramSource(address, from), socket);
        if (SocketPerDatagram) Release(socket);
    }

    /// <summary>Acts on a fault reply; true when the loop is to end.</summary>
    private bool AfterFault(FaultReply reply, Socket socket, Func<bool> running)
    {
        if (reply.Action != FaultAction.KeepSocket) Release(socket);
        if (reply.Action == FaultAction.End) return true;
        Pause(reply.PauseMs, running);
        return false;
    }

    private static void Pause(int ms, Func<bool> running)
    {
        if (ms > 0 && running()) Thread.Sleep(ms);
    }

    private string? NameThread()
    {
        var thread = Thread.CurrentThread;
        var old = thread.Name;
        SetThreadName(thread, Name);
        return old;
    }

    private static void RestoreThreadName(string? old) => SetThreadName(Thread.CurrentThread, old);

    private static void SetThreadName(Thread thread, string? name)
    {
        try
        {
            thread.Name = name;
        }
        catch (InvalidOperationException)
        {
            // A platform that lets a thread be named only once: the name is a help, not a need.
        }
    }
}

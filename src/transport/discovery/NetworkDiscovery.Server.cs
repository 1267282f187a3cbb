using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Qelvo;

public sealed partial class NetworkDiscovery
{
    private const int AsyncReceiveTimeoutMs = 1000;
    private const int AsyncSendTimeoutMs = 200;

    private IEnumerator NetworkServerStart()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        yield return WaitForFreeWorker();
        _serverRoutine = null;
        var run = _server.NewRun();
        int servicePort = port;
        if (UseAsyncServer) _ = AsyncServer(run, servicePort);
        else Loom.RunAsync(() => ServerLoop(run, servicePort));
    }

    private byte[] Answer() => Encoding.ASCII.GetBytes(StreamingPort.ToString(CultureInfo.InvariantCulture));

    /// <summary>Blocking mode: every pass binds, waits for one request, answers it and closes.</summary>
    private void ServerLoop(int run, int servicePort)
    {
        var buffer = new byte[QvSockets.MaxDatagram];
        while (!stop && _server.IsCurrent(run))
        {
            Socket? socket = null;
            try
            {
                socket = QvSockets.Listener(IPAddress.Any, servicePort, 0);
                if (!_server.Publish(run, socket)) return;
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(buffer, ref from);
                var requester = (IPEndPoint)from;
                TakeRequest(run, requester, buffer.AsSpan(0, n));
                socket.EnableBroadcast = true;
                socket.SendTo(Answer(), requester);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (stop || !_server.IsCurrent(run)) return;
                DebugLog("Socket exception: " + e.Message);
            }
            finally
            {
                _server.Release(socket);
            }
            var pause = frequency;
            if (pause > 0) Thread.Sleep(pause);
        }
    }

    /// <summary>Asynchronous mode: one socket for the whole run, one receive outstanding at a time.</summary>
    private async Task AsyncServer(int run, int servicePort)
    {
        Socket socket;
        try
        {
            socket = QvSockets.Listener(IPAddress.Any, servicePort, AsyncReceiveTimeoutMs);
            socket.SendTimeout = AsyncSendTimeoutMs;
        }
        catch (Exception e)
        {
            DebugLog("Socket exception: " + e.Message);
            return;
        }
        if (!_server.Publish(run, socket)) return;
        var buffer = new byte[QvSockets.MaxDatagram];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!stop && _server.IsCurrent(run))
        {
            SocketReceiveFromResult received;
            try
            {
                received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!stop && _server.IsCurrent(run)) DebugLog("network discovery: can't find any server: " + e.Message);
                break;
            }
            var requester = (IPEndPoint)received.RemoteEndPoint;
            TakeRequest(run, requester, buffer.AsSpan(0, received.ReceivedBytes));
            try
            {
                socket.SendTo(Answer(), requester);
            }
            catch (Exception e)
            {
                if (!stop && _server.IsCurrent(run)) DebugLog("Socket exception: " + e.Message);
            }
        }
        _server.Release(socket);
    }

    private void TakeRequest(int run, IPEndPoint requester, ReadOnlySpan<byte> request)
    {
        var address = requester.Address.ToString();
        var text = Encoding.UTF8.GetString(request);
        Loom.QueueOnMainThread(() =>
        {
            if (!IsAlive || !_server.IsCurrent(run)) return;
            ClientIP = address;
            GetClientIP_Event.Invoke(address);
            ServerStr = "from client " + address + " : " + "CMD" + text;
        });
    }
}

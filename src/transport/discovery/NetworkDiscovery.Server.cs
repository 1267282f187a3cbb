/*
 * Runs the server role of discovery: a routine waits, copies the run's settings into fields and
 * starts a receive loop on the endpoint, which calls back here for each datagram or fault.
 * Blocking mode gives up its socket after each request and rebinds after a fault; asynchronous
 * mode keeps its socket and ends on a fault. Replies are sent from the callback, while display
 * fields and events wait for the main thread.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Qelvo;

public sealed partial class NetworkDiscovery : IDatagramListener
{
    private const int AsyncReceiveTimeoutMs = 1000;
    private const int AsyncSendTimeoutMs = 200;

    // Fixed for one run of the server loop.
    private int _servicePort;
    private int _serverRun;
    private volatile bool _asyncServerRuns;

    private IEnumerator NetworkServerStart()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        yield return WaitForFreeWorker();
        serverRoutine = null;
        var run = _server.NewRun();
        _serverRun = run;
        _servicePort = port;
        // The callbacks read this copy, so changing UseAsyncServer during a run cannot mix the two
        // modes.
        _asyncServerRuns = UseAsyncServer;
        // Blocking mode binds, waits for one request, answers it and closes, every pass; asynchronous mode keeps
        // one socket for the whole run.
        _server.SocketPerDatagram = !_asyncServerRuns;
        _server.CloseOnEnd = _asyncServerRuns;
        // Captures the local run, not _serverRun: a relaunch overwrites the field, and the older
        // loop must still see that its own number has passed.
        Func<bool> running = () => !stop && _server.IsCurrent(run);
        if (_asyncServerRuns) _ = _server.ReceiveAsync(running, this);
        else Loom.RunAsync(() => _server.Receive(running, this));
    }

    private Socket BindServerSocket()
    {
        if (!_asyncServerRuns) return QvSockets.Listener(IPAddress.Any, _servicePort, 0);
        var socket = QvSockets.Listener(IPAddress.Any, _servicePort, AsyncReceiveTimeoutMs);
        socket.SendTimeout = AsyncSendTimeoutMs;
        return socket;
    }

    private byte[] Answer() => Encoding.ASCII.GetBytes(StreamingPort.ToString(CultureInfo.InvariantCulture));

    void IDatagramListener.OnDatagram(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket)
    {
        // This also queues the requester for display; null means a keyed request was refused, and
        // nothing is sent back.
        var answer = AnswerTo(datagram, from.Text);
        if (!_asyncServerRuns)
        {
            socket.EnableBroadcast = true;
            if (answer != null) socket.SendTo(answer, SocketFlags.None, from.SocketAddress);
            // Released after the send, which needs the socket open, and even when there was no
            // answer. At a frequency of 100 the pause allows about ten requests a second.
            _server.Release(socket);
            Pause();
            return;
        }
        if (answer == null) return;
        try
        {
            socket.SendTo(answer, SocketFlags.None, from.SocketAddress);
        }
        catch (Exception e)
        {
            // A stop can close the socket under a send; that error is expected and stays out of
            // the log.
            if (!stop && _server.IsCurrent(_serverRun)) DebugLog("Socket exception: " + e.Message);
        }
    }

    FaultReply IDatagramListener.OnBindFailed(Exception error)
    {
        DebugLog("Socket exception: " + error.Message);
        // Blocking mode instead pauses and tries again, so a port in use is taken once it is free.
        if (_asyncServerRuns) return FaultReply.End;
        Pause();
        return FaultReply.Rebind();
    }

    FaultReply IDatagramListener.OnReceiveFailed(Exception error)
    {
        if (_asyncServerRuns)
        {
            DebugLog("network discovery: can't find any server: " + error.Message);
            return FaultReply.End;
        }
        DebugLog("Socket exception: " + error.Message);
        _server.CloseCurrent();
        Pause();
        return FaultReply.Rebind();
    }

    void IDatagramListener.OnEnded(Exception? fault)
    {
    }

    private void Pause()
    {
        // Read once, as frequency may change between test and sleep. Zero needs no pause, and
        // Thread.Sleep would wait forever on -1 and throw on lower values.
        var pause = frequency;
        if (pause > 0) Thread.Sleep(pause);
    }

    private void TakeRequest(int run, string address, ReadOnlySpan<byte> request)
    {
        var text = Encoding.UTF8.GetString(request);
        Loom.QueueOnMainThread(() =>
        {
            // A stop or relaunch may come before this runs; the old run number then drops the late
            // request.
            if (!IsAlive || !_server.IsCurrent(run)) return;
            ClientIP = address;
            GetClientIP_Event.Invoke(address);
            ServerStr = "from client " + address + " : " + "CMD" + text;
        });
    }
}

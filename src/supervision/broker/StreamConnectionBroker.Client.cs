using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

public sealed partial class StreamConnectionBroker
{
    /// <summary>A decimal stream number is a few digits; anything longer is not an answer.</summary>
    public const int MaxAnswerLength = 16;

    public const string RequestPrefix = "last: ";

    private void StartClientRoutine()
    {
        StopOwnRoutine(ref _clientRoutine);
        _clientRoutine = StartRoutine(ClientRoutine());
    }

    private IEnumerator ClientRoutine()
    {
        stop = false;
        isListening = true;
        yield return Wait.Seconds(StartDelaySeconds);
        _timeText = WallClockMinutesSeconds();
        yield return WaitForFreeWorker(atEndOfFrame: true);
        _clientRoutine = null;
        var run = _client.NewRun();
        var brokerPort = port;
        Loom.RunAsync(() => ClientLoop(run, brokerPort));
    }

    private void ClientLoop(int run, int brokerPort)
    {
        var buffer = new byte[ReceiveBufferSize];
        while (!isStreaming && !stop && _client.IsCurrent(run))
        {
            Socket? socket = null;
            bool answered = false;
            try
            {
                socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
                {
                    SendTimeout = 200,
                    ReceiveTimeout = 500,
                    EnableBroadcast = true,
                };
                socket.Bind(new IPEndPoint(NetworkSettings.LocalAddress, 0));
                if (!_client.Publish(run, socket)) return;
                var request = AsciiText.GetBytes(RequestPrefix + _timeText);
                socket.SendTo(request, new IPEndPoint(NetworkSettings.BroadcastAddress, brokerPort));

                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int received = socket.ReceiveFrom(buffer, ref from);
                _client.Release(socket);
                socket = null;
                var consoleIP = ((IPEndPoint)from).Address.ToString();
                if (received > 0) answered = TakeAnswer(run, buffer.AsSpan(0, received), consoleIP);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (stop || isStreaming || !_client.IsCurrent(run)) return;
                DebugLog("network discovery: can't find any server: " + e.Message);
            }
            finally
            {
                _client.Release(socket);
            }

            // Stopping here rather than on the main thread's next frame keeps a second request from going out.
            if (answered && StopAfterFoundIP)
            {
                stop = true;
                return;
            }
            var pause = frequency;
            if (pause > 0) Thread.Sleep(pause);
        }
    }

    internal bool TakeAnswer(int run, ReadOnlySpan<byte> payload, string consoleIP)
    {
        if (payload.Length > MaxAnswerLength)
        {
            DebugLog($"network discovery: ignored an answer of {payload.Length} bytes from {consoleIP}");
            return false;
        }
        var answer = AsciiText.GetString(payload);
        if (!int.TryParse(answer, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var label))
        {
            DebugLog("network discovery: ignored an answer that is not a number: " + LogText.Sanitize(answer));
            return false;
        }
        Loom.QueueOnMainThread(() => OnAnswer(run, label, answer, consoleIP));
        return true;
    }

    private void OnAnswer(int run, int label, string answer, string consoleIP)
    {
        // An answer that arrives after streaming began (or discovery was stopped) is stale.
        if (!IsAlive || !_client.IsCurrent(run)) return;
        _timeText = WallClockMinutesSeconds();
        if (StopAfterFoundIP) stop = true;
        streamingLabel = label;
        GetStreamingLabel_Event.Invoke(label);
        ServerIP = consoleIP;
        GetServerIP_Event.Invoke(ServerIP);
        ClientStr = "from server: " + answer + " : " + ServerIP;
    }
}

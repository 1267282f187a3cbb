/*
 * Runs the client role of discovery: a routine waits, opens a numbered run and hands a worker an
 * Asker, which builds each pass's request and judges what comes back. An answer is checked on the
 * worker, then queued to the main thread, where the public fields and events change. The flags
 * stop and isStreaming and the run number end the loop.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Qelvo;

public sealed partial class NetworkDiscovery
{
    /// <summary>A decimal port number is a few digits; anything longer is not an answer.</summary>
    public const int MaxAnswerLength = 16;

    private const int ClientSendTimeoutMs = 200;
    private const int ClientReceiveTimeoutMs = 500;

    private IEnumerator NetworkClientStart()
    {
        // Set before the first wait: OnTick starts a client while this is false, and each such
        // start would replace the routine still waiting.
        isListening = true;
        stop = false;
        yield return Wait.Seconds(StartDelaySeconds);
        _timeText = WallClockMinutesSeconds();
        // RunAsync sleeps its caller while 100 workers run, so the routine yields until there is
        // room instead of holding up the frame.
        yield return WaitForFreeWorker();
        // No waits follow, so the handle is dropped; from here only the flags and the run number
        // can end the asking.
        clientRoutine = null;
        var run = _client.NewRun();
        var asker = new Asker(this, run, QvAddress.ToSocketAddress(NetworkSettings.BroadcastAddress, port));
        _clientLocal = NetworkSettings.LocalAddress;
        Loom.RunAsync(() => _client.Ask(() => !isStreaming && !stop && _client.IsCurrent(run), asker));
    }

    private IPAddress _clientLocal = IPAddress.Any;

    private Socket BindClientSocket()
    {
        var socket = QvSockets.Sender(_clientLocal, ClientSendTimeoutMs);
        socket.ReceiveTimeout = ClientReceiveTimeoutMs;
        return socket;
    }

    /// <summary>One run of asking: a broadcast request per pass, until an answer ends it or the run is over.</summary>
    private sealed class Asker(NetworkDiscovery owner, int run, SocketAddress target) : IDatagramAsker
    {
        public SocketAddress Target => target;

        public int PauseMs => owner.frequency;

        /// <summary>
        /// Belongs to the latest request, so a keyed answer to an earlier pass is refused; without
        /// a key it stays 0 and unread.
        /// </summary>
        private ulong _nonce;

        public byte[] Request() => owner.RequestOfPass(RequestPrefix + owner._timeText, out _nonce);

        public bool OnAnswer(ReadOnlySpan<byte> answer, DatagramSource from)
        {
            if (owner.SiteKey is { } key)
            {
                if (!owner.TryOpenAnswer(key, answer, _nonce, from.Text, out var body)) return false;
                answer = body;
            }
            // Stopping here rather than on the main thread's next frame keeps a second request from going out.
            if (!owner.TakeAnswer(run, answer, from.Text) || !owner.StopAfterFoundIP) return false;
            owner.stop = true;
            return true;
        }

        public void OnFailed(Exception error) => owner.DebugLog("network discovery: can't find any server: " + error.Message);
    }

    private bool TakeAnswer(int run, ReadOnlySpan<byte> payload, string serverIP)
    {
        if (payload.Length > MaxAnswerLength)
        {
            DebugLog($"network discovery: ignored an answer of {payload.Length} bytes from {serverIP}");
            return false;
        }
        var answer = Encoding.ASCII.GetString(payload);
        // NumberStyles.None takes digits only: "8888" passes, while "+80", " 80", an empty answer
        // and a number too big for an int are refused.
        if (!int.TryParse(answer, NumberStyles.None, CultureInfo.InvariantCulture, out var streamingPort))
        {
            DebugLog($"network discovery: ignored an answer from {serverIP} that is not a port number");
            return false;
        }
        // A lambda cannot capture the span, so the decoded text and number travel instead.
        Loom.QueueOnMainThread(() => OnAnswer(run, streamingPort, answer, serverIP));
        return true;
    }

    private void OnAnswer(int run, int streamingPort, string answer, string serverIP)
    {
        // An answer that arrives after streaming began, or after discovery was stopped, is stale.
        if (!IsAlive || !_client.IsCurrent(run) || isStreaming) return;
        _timeText = WallClockMinutesSeconds();
        if (StopAfterFoundIP) stop = true;
        StreamingPort = streamingPort;
        GetStreamingServerPort_Event.Invoke(streamingPort);
        ServerIP = serverIP;
        GetServerIP_Event.Invoke(serverIP);
        ClientStr = "from server: " + answer + " : " + serverIP;
    }
}

/*
 * Broadcasts a device's requests for its stream number and publishes the console's answer. A
 * main-thread routine waits out the start delay and for a free worker, then opens a numbered run;
 * once that number is no longer current, its loop ends and its queued answers are dropped. On the
 * worker, Asker builds each request and checks replies, and TakeAnswer parses them and queues
 * OnAnswer, which sets the fields and raises the events on the main thread.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor;

public sealed partial class StreamConnectionBroker
{
    /// <summary>A decimal stream number is a few digits; anything longer is not an answer.</summary>
    public const int MaxAnswerLength = 16;

    public const string RequestPrefix = "last: ";

    private void StartClientRoutine()
    {
        StopOwnRoutine(ref clientRoutine);
        clientRoutine = StartRoutine(ClientRoutine());
    }

    private IEnumerator ClientRoutine()
    {
        stop = false;
        // Set before the first wait: OnTick starts the routine whenever this is false, and each
        // start would stop this one and begin the delay again.
        isListening = true;
        yield return Wait.Seconds(StartDelaySeconds);
        _timeText = WallClockMinutesSeconds();
        yield return WaitForFreeWorker(atEndOfFrame: true);
        clientRoutine = null;
        var run = _client.NewRun(port);
        var asker = new Asker(this, run, QvAddress.ToSocketAddress(NetworkSettings.BroadcastAddress, port));
        Loom.RunAsync(() => _client.Endpoint.Ask(() => !isStreaming && !stop && _client.IsCurrent(run), asker));
    }

    private static Socket BindClientSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            SendTimeout = 200,
            ReceiveTimeout = 500,
            EnableBroadcast = true,
        };
        try
        {
            // Port 0 lets the system pick a free port; the console replies to the address a
            // request came from.
            socket.Bind(new IPEndPoint(NetworkSettings.LocalAddress, 0));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>One run of asking: a broadcast request per pass, until an answer ends it or the run is over.</summary>
    private sealed class Asker(StreamConnectionBroker owner, int run, SocketAddress target) : IDatagramAsker
    {
        public SocketAddress Target => target;

        public int PauseMs => owner.frequency;

        /// <summary>
        /// Read once, so a run stays keyed or plain throughout.
        /// </summary>
        private readonly SiteKey? _key = owner.m_SiteKey;
        /// <summary>
        /// Overwritten by each keyed request, so an answer to an earlier one is refused.
        /// </summary>
        private ulong _nonce;

        public byte[] Request() => _key == null
            ? AsciiText.GetBytes(RequestPrefix + owner._timeText)
            : KeyedRequest(owner.Exchange(_key), owner.m_Run, RequestPrefix + owner._timeText, out _nonce);

        /// <summary>
        /// True ends the asking. An accepted answer still returns false while StopAfterFoundIP is
        /// off, so requests go on until streaming starts.
        /// </summary>
        public bool OnAnswer(ReadOnlySpan<byte> answer, DatagramSource from)
        {
            if (_key != null)
            {
                var refusal = owner.Exchange(_key).TryOpenAnswer(KeyedWire.BrokerAnswer, answer, _nonce, out var body);
                if (refusal != KeyedRefusal.None)
                {
                    owner.Refused(from.Text, refusal, "an answer", answer);
                    return false;
                }
                answer = body;
            }
            // Stopping here rather than on the main thread's next frame keeps a second request from going out.
            if (!owner.TakeAnswer(run, answer, from.Text) || !owner.StopAfterFoundIP) return false;
            owner.stop = true;
            return true;
        }

        public void OnFailed(Exception error) => owner.DebugLog("network discovery: can't find any server: " + error.Message);
    }

    /// <summary>
    /// Runs on the worker. "12" gives label 12; the empty plain answer to an unregistered device
    /// fails the parse, so asking continues.
    /// </summary>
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
        // Set before its event, so handlers read the new label; ServerIP still holds the previous
        // address then.
        streamingLabel = label;
        GetStreamingLabel_Event.Invoke(label);
        ServerIP = consoleIP;
        GetServerIP_Event.Invoke(ServerIP);
        ClientStr = "from server: " + answer + " : " + ServerIP;
    }
}

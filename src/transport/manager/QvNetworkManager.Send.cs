/*
 * Routes outgoing bytes and text by the manager's role. The public methods wrap their argument in
 * a Payload and hand it to one of the two private methods, Send or SendToTarget, which raise the
 * receive event here, queue the payload on the role's endpoint, or do both. A server can be its
 * own recipient, so it splits by send type, while a client mostly queues and leaves the type to
 * its endpoint. Send drops payloads without a log line until Init has run, and in roles other than
 * server and client.
 */
namespace Qelvo;

public sealed partial class QvNetworkManager
{
    private const string LoopbackAddress = "127.0.0.1";
    private const string LoopbackHostName = "localhost";
    private const int MinByteTargetLength = 5;
    private const int MinTextTargetLength = 7;

    public void SendToAll(byte[] _byteData) => Send(_byteData, QvSendType.All);
    public void SendToAll(string _stringData) => Send(_stringData, QvSendType.All);
    public void SendToServer(byte[] _byteData) => Send(_byteData, QvSendType.Server);
    public void SendToServer(string _stringData) => Send(_stringData, QvSendType.Server);
    public void SendToOthers(byte[] _byteData) => Send(_byteData, QvSendType.Others);
    public void SendToOthers(string _stringData) => Send(_stringData, QvSendType.Others);

    /// <summary>
    /// Null becomes an empty array, since a non-null Bytes is what marks a payload as bytes further
    /// down; a null left in place would be taken for text.
    /// </summary>
    public void Send(byte[] _byteData, QvSendType _type) => Send(new Payload(_byteData ?? Array.Empty<byte>(), null), _type, null);
    public void Send(string _stringData, QvSendType _type) => Send(new Payload(null, _stringData ?? string.Empty), _type, null);

    /// <summary>Sends to one peer; a target that is this machine is delivered here without touching the network.</summary>
    public void SendToTarget(byte[] _byteData, string _targetIP) => SendToTarget(new Payload(_byteData ?? Array.Empty<byte>(), null), _targetIP);
    public void SendToTarget(string _stringData, string _targetIP) => SendToTarget(new Payload(null, _stringData ?? string.Empty), _targetIP);

    /// <summary>Bytes or text, whichever the caller gave.</summary>
    private readonly record struct Payload(byte[]? Bytes, string? Text);

    private void SendToTarget(Payload data, string _targetIP)
    {
        if (NetworkType == QvNetworkType.Server)
        {
            // A client connected from this machine's own address comes before local delivery, so a
            // server and client sharing a host can still talk. A target that is neither connected
            // nor this machine is dropped.
            if (Server != null && Server.IsClientConnected(_targetIP)) Send(data, QvSendType.TargetIP, _targetIP);
            else if (IsThisMachine(_targetIP)) RaiseLocal(data);
            return;
        }
        // A client tests for its own address first, so such a payload is delivered even while it
        // is not connected.
        if (IsThisMachine(_targetIP)) RaiseLocal(data);
        else Send(data, QvSendType.TargetIP, _targetIP);
    }

    /// <summary>
    /// The comparison is exact and case-sensitive: "localhost" matches, "LocalHost" does not.
    /// </summary>
    private bool IsThisMachine(string? target) =>
        target != null && (target == ReadLocalIPAddress || target == LoopbackAddress || target == LoopbackHostName);

    private void RaiseLocal(Payload data)
    {
        if (data.Bytes != null) OnReceivedByteDataEvent.Invoke(data.Bytes);
        else OnReceivedStringDataEvent.Invoke(data.Text ?? string.Empty);
    }

    /// <summary>The common send path.</summary>
    private void Send(Payload data, QvSendType _type, string? _targetIP)
    {
        if (!Initialised) return;
        if (NetworkType == QvNetworkType.Server)
        {
            var server = Server;
            if (server == null) return;
            switch (_type)
            {
                // All includes the server itself, so the payload is queued for the clients and
                // raised here too; Others only queues it, and Server only raises it.
                case QvSendType.All:
                    Queue(server, data, QvSendType.All);
                    RaiseLocal(data);
                    break;
                case QvSendType.Server:
                    RaiseLocal(data);
                    break;
                case QvSendType.Others:
                    Queue(server, data, QvSendType.Others);
                    break;
                case QvSendType.TargetIP:
                    if (!TargetLongEnough(data, _targetIP)) return;
                    if (data.Bytes != null) server.Action_AddPacket(data.Bytes, _targetIP!);
                    else server.Action_AddPacket(data.Text!, _targetIP!);
                    break;
            }
            return;
        }
        if (NetworkType == QvNetworkType.Client)
        {
            var client = Client;
            if (client == null || !client.IsConnected) return;
            // With ForceBroadcast the client delivers its own copy here before queueing; otherwise
            // All is queued like the remaining types, with nothing raised here.
            if (_type == QvSendType.All && client.ForceBroadcast)
            {
                RaiseLocal(data);
                Queue(client, data, QvSendType.All);
                return;
            }
            if (_type == QvSendType.TargetIP)
            {
                if (!TargetLongEnough(data, _targetIP)) return;
                if (data.Bytes != null) client.Action_AddPacket(data.Bytes, _targetIP!);
                else client.Action_AddPacket(data.Text!, _targetIP!);
                return;
            }
            Queue(client, data, _type);
        }
    }

    /// <summary>
    /// Also the null check that the callers' null-forgiving target relies on: Send with TargetIP
    /// but no address ends here. A six-character target passes for bytes (at least 5) and is
    /// dropped for text (at least 7).
    /// </summary>
    private static bool TargetLongEnough(Payload data, string? target) =>
        target != null && target.Length >= (data.Bytes != null ? MinByteTargetLength : MinTextTargetLength);

    private static void Queue(QvServer server, Payload data, QvSendType type)
    {
        if (data.Bytes != null) server.Action_AddPacket(data.Bytes, type);
        else server.Action_AddPacket(data.Text!, type);
    }

    private static void Queue(QvClient client, Payload data, QvSendType type)
    {
        if (data.Bytes != null) client.Action_AddPacket(data.Bytes, type);
        else client.Action_AddPacket(data.Text!, type);
    }
}

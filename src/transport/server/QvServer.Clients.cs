using Engine;

namespace Qelvo;

public sealed partial class QvServer
{
    private const int SilenceTimeoutMs = 3000;

    // The client table: both lists change together, always under this lock.
    private readonly object _clientsLock = new();
    private readonly List<ConnectedClient> ConnectedClientsList = new();
    private readonly List<string> ConnectedIPsList = new();

    // The table by address, for the listener's lookup of every datagram's sender; changed with the lists.
    private readonly Dictionary<uint, ConnectedClient> ConnectedClientsByIP = new();

    /// <summary>A copy of the client table, in admission order.</summary>
    public List<ConnectedClient> ConnectedClients
    {
        get { lock (_clientsLock) return new List<ConnectedClient>(ConnectedClientsList); }
    }

    /// <summary>Fills <paramref name="into"/> with the client table, in admission order, for a reader that keeps its list.</summary>
    internal void CopyConnectedClients(List<ConnectedClient> into)
    {
        into.Clear();
        lock (_clientsLock) into.AddRange(ConnectedClientsList);
    }

    /// <summary>A copy of the clients' addresses, at the same indices as <see cref="ConnectedClients"/>.</summary>
    public List<string> ConnectedIPs
    {
        get { lock (_clientsLock) return new List<string>(ConnectedIPsList); }
    }

    public bool IsClientConnected(string? ip)
    {
        if (!QvAddress.TryParse(ip, out var address) || QvAddress.ToText(address) != ip) return false;
        lock (_clientsLock) return ConnectedClientsByIP.ContainsKey(address);
    }

    /// <summary>
    /// Called for every datagram the listener takes: a close drops a known client, a handshake
    /// admits an unknown one, anything else from a known address refreshes its liveness.
    /// </summary>
    public void Action_CheckClientStatus(string _ip, bool _handshakeSignal, bool _closeSignal)
    {
        // The table knows its clients by their dotted text as the listener makes it; any other spelling is nobody.
        if (QvAddress.TryParse(_ip, out var address) && QvAddress.ToText(address) == _ip)
            CheckClientStatus(address, _handshakeSignal, _closeSignal);
    }

    /// <summary>The same for the listener, which has the sender as a number: its text is made only for a client admitted or dropped.</summary>
    private void CheckClientStatus(uint address, bool _handshakeSignal, bool _closeSignal)
    {
        ConnectedClient? admitted = null, closed = null;
        lock (_clientsLock)
        {
            if (ConnectedClientsByIP.TryGetValue(address, out var known))
            {
                if (_closeSignal)
                {
                    closed = known;
                    int i = ConnectedClientsList.IndexOf(known);
                    ConnectedClientsList.RemoveAt(i);
                    ConnectedIPsList.RemoveAt(i);
                    ConnectedClientsByIP.Remove(address);
                    _appendQueueDisconnectedClient.Enqueue(known.IP);
                }
                else
                {
                    known.LastSeenTimeMS = Engine.Time.TickCount;
                }
            }
            else if (_handshakeSignal)
            {
                var ip = QvAddress.ToText(address);
                admitted = new ConnectedClient(ip, ClientListenPort, Engine.Time.TickCount, DebugLog);
                ConnectedClientsList.Add(admitted);
                ConnectedIPsList.Add(ip);
                ConnectedClientsByIP.Add(address, admitted);
                _appendQueueConnectedClient.Enqueue(ip);
            }
        }
        closed?.Close();
        admitted?.SendHandShaking();
    }

    /// <summary>Drops every client silent for 3000 ms or more, newest first, and takes a snapshot of the rest for sending.</summary>
    private void DropSilentClients(int now, List<ConnectedClient> snapshot)
    {
        List<ConnectedClient>? dropped = null;
        lock (_clientsLock)
        {
            _connectionCount = ConnectedClientsList.Count;
            for (int i = ConnectedClientsList.Count - 1; i >= 0; i--)
            {
                var c = ConnectedClientsList[i];
                if (QvTicks.Elapsed(now, c.LastSeenTimeMS) < SilenceTimeoutMs) continue;
                ConnectedClientsList.RemoveAt(i);
                ConnectedIPsList.RemoveAt(i);
                if (QvAddress.TryParse(c.IP, out var address)) ConnectedClientsByIP.Remove(address);
                _appendQueueDisconnectedClient.Enqueue(c.IP);
                (dropped ??= new List<ConnectedClient>()).Add(c);
            }
            _connectionCount = ConnectedClientsList.Count;
            snapshot.Clear();
            snapshot.AddRange(ConnectedClientsList);
        }
        if (dropped == null) return;
        foreach (var c in dropped) c.Close();
    }
}

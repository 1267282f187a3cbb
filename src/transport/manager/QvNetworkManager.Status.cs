/*
 * Writes the manager's state as lines of text into one reused builder. UpdateDebugText runs at the
 * end of a tick, when the manager is enabled or disabled, and when the role is closed. It only
 * marks the text as pending; the Status getter turns the builder into a string when somebody reads
 * it. The live values come partly from the settings objects, which OnTick refreshes just before,
 * and partly from the endpoint itself.
 */
using System.Text;

namespace Qelvo;

public sealed partial class QvNetworkManager
{
    private readonly StringBuilder _status = new();
    private readonly List<ConnectedClient> _statusClients = new();

    /// <summary>Rebuilds <see cref="Status"/> (and the linked text element) when <see cref="DebugStatus"/> is on.</summary>
    private void UpdateDebugText(bool onNetworkManagerDisabled)
    {
        // Returning before the builder is cleared leaves Status with its last text.
        if (!DebugStatus) return;
        var sb = _status;
        sb.Clear();
        sb.Append("Thread: ").Append(Loom.numThreads).Append(" / ").Append(Loom.maxThreads).Append('\n');
        sb.Append("Network Type: ").Append(NetworkType.ToString()).Append('\n');
        sb.Append("Local IP: ").Append(ReadLocalIPAddress).Append('\n');

        // Fixed values are written here because the settings are refreshed only by OnTick and
        // Action_Close: a server disabled with 3 clients would otherwise still show a count of 3.
        if (onNetworkManagerDisabled)
        {
            switch (NetworkType)
            {
                case QvNetworkType.Server:
                    sb.Append("Connection Count: 0\n");
                    sb.Append("Async Listener: ").Append(ServerSettings.UseAsyncListener).Append('\n');
                    sb.Append("Use Main Thread Sender: ").Append(ServerSettings.UseMainThreadSender).Append('\n');
                    break;
                case QvNetworkType.Client:
                    sb.Append("Is Connected: ").Append(false).Append('\n');
                    sb.Append("Use Main Thread Sender: ").Append(ClientSettings.UseMainThreadSender).Append('\n');
                    break;
                default:
                    sb.Append("Is Connected: ").Append(false).Append('\n');
                    break;
            }
        }
        else
        {
            switch (NetworkType)
            {
                case QvNetworkType.Server:
                    sb.Append("Connection Count: ").Append(ServerSettings.ConnectionCount).Append('\n');
                    sb.Append("Async Listener: ").Append(ServerSettings.UseAsyncListener).Append('\n');
                    sb.Append("Use Main Thread Sender: ").Append(ServerSettings.UseMainThreadSender).Append('\n');
                    // Action_Close also comes through this branch, after setting Server to null
                    // and the count to 0, so a closed server shows a zero count and no clients.
                    if (Server != null)
                    {
                        Server.CopyConnectedClients(_statusClients);
                        foreach (var c in _statusClients)
                        {
                            // A null entry gets a line of its own, so the number of entries listed
                            // still matches the list.
                            if (c == null)
                            {
                                sb.Append("Connected Client: null/unknown issue\n");
                                continue;
                            }
                            sb.Append("connected ip: ").Append(c.IP).Append('\n');
                            sb.Append("last seen: ").Append(c.LastSeenTimeMS).Append('\n');
                            sb.Append("last send: ").Append(c.LastSentTimeMS).Append('\n');
                        }
                    }
                    break;
                case QvNetworkType.Client:
                    sb.Append("Is Connected: ").Append(ClientSettings.IsConnected).Append('\n');
                    sb.Append("Use Main Thread Sender: ").Append(ClientSettings.UseMainThreadSender).Append('\n');
                    if (ClientSettings.IsConnected && Client != null)
                    {
                        sb.Append("last send: ").Append(Client.LastSentTimeMS).Append('\n');
                        sb.Append("last received: ").Append(Client.LastReceivedTimeMS).Append('\n');
                    }
                    break;
                // Serves the StereoPi role and any unknown one; without a receiver the connection
                // reads as False.
                default:
                    sb.Append("Is Connected: ").Append(StereoPi?.IsConnected ?? false).Append('\n');
                    if (StereoPi != null) sb.Append("last received: ").Append(StereoPi.LastReceivedTimeMS).Append('\n');
                    break;
            }
        }

        // Must be set before Status is read below, or the getter would return the previous string.
        // With a label linked, the string is therefore built at every update; without one, only on
        // demand.
        _statusPending = true;
        if (UIStatus != null) UIStatus.Text = Status!;
    }
}

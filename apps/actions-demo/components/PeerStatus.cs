using System.Text;
using Engine;
using Qelvo;

namespace Orvane.ActionsDemo;

/// <summary>The status lines of a peer's window: its connection, and the server's peers when it hosts one.</summary>
public sealed class PeerStatus : Component
{
    public Text? m_Text;
    public NetworkActionClient? m_Client;
    public NetworkActionServer? m_Server;
    public string m_PeerName = "peer";

    private readonly StringBuilder _text = new();

    protected override void OnTick()
    {
        if (m_Text == null || !m_Text.IsAlive) return;
        var sb = _text.Clear();
        sb.Append(m_PeerName);
        if (m_Client != null)
            sb.Append("   server ").Append(m_Client.IP).Append(':').Append(m_Client.ServerListenPort)
                .Append(m_Client.isConnected ? "   connected" : "   not connected");
        if (m_Server != null && m_Server.IsAlive)
            sb.Append("   hosting the server: ").Append(m_Server.ConnectionCount).Append(m_Server.ConnectionCount == 1 ? " peer" : " peers");
        m_Text.Value = sb.ToString();
    }
}

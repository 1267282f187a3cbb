namespace Orvane.Supervisor;

/// <summary>One registered device: its address, its announced name and its command connection.</summary>
public record struct SupervisionClient
{
    /// <summary>Dotted IPv4 address, as seen as the source of the device's announcement.</summary>
    public string m_IP;

    public string m_DeviceName;

    public TCPClient? m_TcpClient;

    public SupervisionClient(string ip, string deviceName, TCPClient? tcpClient)
    {
        m_IP = ip;
        m_DeviceName = deviceName;
        m_TcpClient = tcpClient;
    }
}

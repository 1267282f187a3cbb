namespace Qelvo;

public sealed class QvStereoPiSettings
{
    public QvProtocol StereoPiProtocol = QvProtocol.UDP;
    public int ClientListenPort = 3001;

    /// <summary>Status mirror of the receiver's connected flag.</summary>
    public bool IsConnected;
}

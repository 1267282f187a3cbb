using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// One tile of the console: the device IP, the tile and the server node holding the device's
/// decoder. Equal when all three are equal (same text, same scene objects); the default value
/// is the empty record.
/// </summary>
public record struct StreamClient
{
    public string? m_IP;

    public SceneObject? m_StreamTile;

    public SceneObject? m_ServerNode;

    public StreamClient(string? ip, SceneObject? streamTile, SceneObject? serverNode)
    {
        m_IP = ip;
        m_StreamTile = streamTile;
        m_ServerNode = serverNode;
    }
}

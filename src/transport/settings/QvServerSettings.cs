namespace Qelvo;

/// <summary>Author-set server settings of a network manager; <see cref="ConnectionCount"/> mirrors the server's state.</summary>
public sealed class QvServerSettings
{
    public int ServerListenPort = 3333;
    public bool UseAsyncListener;
    public bool UseMainThreadSender = true;

    /// <summary>Status mirror: number of connected clients, copied from the server each frame.</summary>
    public int ConnectionCount;
}

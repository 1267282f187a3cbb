namespace Orvane.Supervisor;

/// <summary>One line of the network map: a device address and the stream port attributed to it (decimal text).</summary>
public sealed record StreamClientConfig
{
    public string IP = string.Empty;

    public string AttributedPort = string.Empty;

    public StreamClientConfig() { }

    public StreamClientConfig(string ip, string attributedPort)
    {
        IP = ip;
        AttributedPort = attributedPort;
    }
}

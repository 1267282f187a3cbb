using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>Applies what the console's broker tells the device: the stream label, or a stream port pair.</summary>
public sealed class SetQvNetworkSettings : Component
{
    public const string NotAnEncoderError = "GameViewEncoder does not implement IGameViewEncoder";

    /// <summary>The highest stream port P for which the client port P + 1000 is still a port.</summary>
    public const int MaxStreamingPort = 65535 - 1000;

    public QvNetworkManager? m_QvNetworkManager;

    /// <summary>The device's frame encoder; a component that does not implement <see cref="IGameViewEncoder"/> is refused.</summary>
    public Component? m_GameViewEncoder;

    public IGameViewEncoder? m_IGameViewEncoder;

    protected override void OnCreate() => Validate();

    /// <summary>Refuses an assigned component that is no encoder; run when the fields are set.</summary>
    public void Validate()
    {
        if (m_GameViewEncoder != null && m_GameViewEncoder is not IGameViewEncoder)
        {
            Log.Error(NotAnEncoderError);
            m_GameViewEncoder = null;
        }
        m_IGameViewEncoder = m_GameViewEncoder as IGameViewEncoder;
    }

    /// <summary>Server listen port P and client listen port P + 1000; they apply at the manager's next initialisation.</summary>
    public void SetStreamingPort(int port)
    {
        if (m_QvNetworkManager == null)
            return;
        if (port < 1 || port > MaxStreamingPort)
        {
            Log.Error($"SetQvNetworkSettings: stream port {port} is outside 1..{MaxStreamingPort}; the ports stay");
            return;
        }
        m_QvNetworkManager.ServerSettings.ServerListenPort = port;
        m_QvNetworkManager.ClientSettings.ClientListenPort = port + 1000;
    }

    public void SetLabel(int label)
    {
        if (m_IGameViewEncoder == null)
            Validate();
        m_IGameViewEncoder?.SetLabel(label);
    }
}

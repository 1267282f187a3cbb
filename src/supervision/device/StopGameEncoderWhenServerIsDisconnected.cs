/*
 * Hooks the network manager's lost-server event at creation, unhooks it at destruction, and
 * disables the encoder when the event fires.
 */
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>Stops streaming for good once the console is lost: the encoder is disabled and stays so.</summary>
public sealed class StopGameEncoderWhenServerIsDisconnected : Component
{
    public GameViewEncoder? m_GameViewEncoder;
    public QvNetworkManager? m_QvNetworkManager;

    /// <summary>
    /// The manager actually subscribed to, so OnDestroy removes the listener from that one even if
    /// the public field was reassigned meanwhile.
    /// </summary>
    private QvNetworkManager? _subscribed;

    protected override void OnCreate()
    {
        _subscribed = m_QvNetworkManager;
        _subscribed?.OnLostServerEvent.AddListener(OnLostServer);
    }

    protected override void OnDestroy()
    {
        _subscribed?.OnLostServerEvent.RemoveListener(OnLostServer);
        _subscribed = null;
    }

    private void OnLostServer(string serverIP)
    {
        Log.Info("Server lost, disable GameViewEncoder");
        if (m_GameViewEncoder != null && m_GameViewEncoder.IsAlive)
            m_GameViewEncoder.Enabled = false;
    }
}

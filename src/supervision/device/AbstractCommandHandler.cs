using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Obeys the commands the console sends a device over the stream transport: "UPDATE_QUALITY_" + a quality name
/// switches the encoder to the profile of that name, a text starting with "KILL" ends the application. The scene
/// binds the network manager's text event to <see cref="HandleRemoteCommand"/>.
/// </summary>
/// <typeparam name="TEncoder">The encoder interface the handler works through.</typeparam>
public abstract class AbstractCommandHandler<TEncoder> : Component where TEncoder : class, IGameViewEncoder
{
    public const string UpdateQualityCommand = "UPDATE_QUALITY";
    public const string UpdateQualityPrefix = "UPDATE_QUALITY_";
    public const string KillCommand = "KILL";

    /// <summary>The device's frame encoder; it must implement <typeparamref name="TEncoder"/>.</summary>
    public Component? m_GameViewEncoder;

    public QvNetworkManager? m_QvNetworkManager;

    /// <summary>The qualities the device can switch to, matched by asset name.</summary>
    public StreamQualityProfile[] streamQualityProfiles = [];

    public TEncoder? m_GameViewEncoderInterface;

    /// <summary>The last profile applied.</summary>
    public StreamQualityProfile? m_CurrentQuality;

    protected override void OnCreate() => m_GameViewEncoderInterface = m_GameViewEncoder as TEncoder;

    /// <summary>Main thread: the transport raises its text event there.</summary>
    public void HandleRemoteCommand(string command)
    {
        if (command == null)
            return;
        // The two tests are independent: a text may do both.
        if (command.StartsWith(UpdateQualityCommand, StringComparison.Ordinal))
            ChangeStreamQuality(command.Replace(UpdateQualityPrefix, string.Empty, StringComparison.Ordinal));
        if (command.StartsWith(KillCommand, StringComparison.Ordinal))
        {
            Log.Info("Kill command received (" + LogText.Sanitize(command, 64) + "): quitting the application");
            Application.Quit(0);
        }
    }

    public static bool IsAndroidPlatform() => OperatingSystem.IsAndroid();

    private void ChangeStreamQuality(string profileName)
    {
        StreamQualityProfile? profile = null;
        foreach (var candidate in streamQualityProfiles)
        {
            if (candidate != null && candidate.Name == profileName)
            {
                profile = candidate;
                break;
            }
        }
        if (profile == null)
        {
            Log.Error("No profile found for : " + LogText.Sanitize(profileName, 64));
            return;
        }
        Log.Info("Change streaming quality to : " + profileName);
        var encoder = m_GameViewEncoderInterface ??= m_GameViewEncoder as TEncoder;
        if (encoder == null)
            Log.Error($"{GetType().Name}: no encoder implementing {typeof(TEncoder).Name} is assigned; the quality stays");
        else
            encoder.ChangeStreamQuality(profile);
        m_CurrentQuality = profile;
        if (m_QvNetworkManager != null && m_QvNetworkManager.IsAlive && !m_QvNetworkManager.Initialised)
            m_QvNetworkManager.Action_InitAsClient();
    }
}

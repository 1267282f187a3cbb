using Engine;
using Qelvo;

namespace Orvane.Device;

/// <summary>
/// Sends one file through a large-file encoder the first time the console's server is found; later finds send
/// nothing more. The file is read when it is sent, so what goes out is its content at that moment.
/// </summary>
public sealed class FileSender : Component
{
    public string? m_Path;
    public LargeFileEncoder? m_Encoder;

    public bool Sent { get; private set; }

    public void Action_SendOnce(string serverIP)
    {
        if (Sent || m_Encoder == null || string.IsNullOrEmpty(m_Path))
            return;
        Sent = true;
        byte[] content;
        try
        {
            var length = new FileInfo(m_Path).Length;
            if (length > LargeFileDecoder.MaxTransferLength)
            {
                Log.Error($"OrvaneDevice: {m_Path} is {length} bytes, more than the {LargeFileDecoder.MaxTransferLength} a receiver takes; not sent");
                return;
            }
            content = File.ReadAllBytes(m_Path);
        }
        catch (Exception e)
        {
            Log.Error($"OrvaneDevice: cannot read {m_Path}: {e.Message}; not sent");
            return;
        }
        Log.Info($"OrvaneDevice: sending {m_Path} ({content.Length} bytes) to {serverIP} under label {m_Encoder.label}");
        m_Encoder.Action_SendLargeByte(content);
    }
}

using Engine;
using Qelvo;

namespace Orvane.Device;

/// <summary>
/// Keeps the further streams' labels beside the view's: whenever the view gets a label (at start, or from the
/// console's broker) every stream the device sends takes its own (<see cref="MediaLabels"/>).
/// </summary>
public sealed class MediaStreamLabels : Component
{
    public AudioEncoder? m_Audio;
    public MicEncoder? m_Microphone;
    public TextureEncoder? m_Webcam;
    public QvPCStreamEncoder? m_PointCloud;
    public LargeFileEncoder? m_File;

    public void SetViewLabel(int viewLabel)
    {
        if (m_Audio != null) m_Audio.label = MediaLabels.Audio(viewLabel);
        if (m_Microphone != null) m_Microphone.label = MediaLabels.Microphone(viewLabel);
        if (m_Webcam != null) m_Webcam.label = MediaLabels.Webcam(viewLabel);
        if (m_PointCloud != null) m_PointCloud.label = MediaLabels.PointCloud(viewLabel);
        if (m_File != null) m_File.label = MediaLabels.File(viewLabel);
    }
}

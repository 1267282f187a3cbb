/*
 * Rewrites the corner's text on every tick from the manager, the encoder and the command handler.
 * Each of the three may be missing: its lines are left out, or the quality reads "none".
 */
using System.Text;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Device;

/// <summary>The window's status corner: the transport's status text, the stream quality in force and the label.</summary>
public sealed class StatusCorner : Component
{
    public Text? m_Text;
    public QvNetworkManager? m_Manager;
    public GameViewEncoderMultiRenderCams? m_Encoder;
    public QelvoCommandHandler? m_Commands;

    /// <summary>
    /// Kept between ticks and cleared before use, so its buffer is reused.
    /// </summary>
    private readonly StringBuilder _text = new();

    protected override void OnTick()
    {
        if (m_Text == null || !m_Text.IsAlive)
            return;
        var sb = _text;
        sb.Clear();
        // No line break is added here; the quality follows directly after whatever the status text
        // ends with.
        if (m_Manager != null)
            sb.Append(m_Manager.Status);
        sb.Append("Quality: ").Append(m_Commands?.m_CurrentQuality?.Name ?? "none").Append('\n');
        if (m_Encoder != null)
        {
            sb.Append("Label: ").Append(m_Encoder.label).Append('\n');
            // The "0" format rounds to whole pixels, so 1279.6 shows as 1280.
            sb.Append("Stream: ").Append(m_Encoder.RenderResolution.X.ToString("0", System.Globalization.CultureInfo.InvariantCulture))
                .Append(" x ").Append(m_Encoder.RenderResolution.Y.ToString("0", System.Globalization.CultureInfo.InvariantCulture))
                .Append(" at ").Append(m_Encoder.StreamFPS.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" fps\n");
        }
        m_Text.Value = sb.ToString();
    }
}

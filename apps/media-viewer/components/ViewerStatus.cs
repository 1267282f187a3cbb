/*
 * Composes the text of the status tile anew on every late tick. The two audio decoders' sample
 * events call CountSound and CountMicrophone, which update one Heard record per stream; Summary
 * then reads those records together with the manager's connection count, the decoders' formats and
 * the file keeper's results. The references are set from outside after the component is added, and
 * a missing one leaves out its part of the text or counts as zero.
 */
using System.Globalization;
using System.Text;
using Engine;
using Qelvo;

namespace Orvane.MediaViewer;

/// <summary>
/// The text tile: who is connected, what the sound and microphone streams carry (rate, channels and the loudest
/// sample of the last frame, and whether anything can be heard here) and the files received.
/// </summary>
public sealed class ViewerStatus : Component
{
    public QvNetworkManager? m_Manager;
    public AudioDecoder? m_Sound;
    public AudioDecoder? m_Microphone;
    public ReceivedFiles? m_Files;
    public Label? m_Text;

    /// <summary>Label of the file stream, for the text.</summary>
    public int FileLabel;

    private readonly Heard _sound = new(), _microphone = new();

    private sealed class Heard
    {
        public int Frames;
        public float Peak;
        public float Loudest;
    }

    public int SoundFrames => _sound.Frames;

    public int MicrophoneFrames => _microphone.Frames;

    public void CountSound(float[] samples) => Count(_sound, samples);

    public void CountMicrophone(float[] samples) => Count(_microphone, samples);

    /// <summary>
    /// The peak is the largest absolute sample of this one frame, while Loudest keeps the maximum
    /// over the run. Samples -0.5 and 0.25 give a peak of 0.50, and an earlier loudest of 0.80
    /// stays. An empty array still counts as a frame, with peak 0.
    /// </summary>
    private static void Count(Heard heard, float[] samples)
    {
        heard.Frames++;
        float peak = 0f;
        foreach (var s in samples)
            peak = MathF.Max(peak, MathF.Abs(s));
        heard.Peak = peak;
        heard.Loudest = MathF.Max(heard.Loudest, peak);
    }

    public string Summary
    {
        get
        {
            var text = new StringBuilder();
            // Without a manager, or while it has no server, the count reads 0.
            int connected = m_Manager?.Server?.ConnectionCount ?? 0;
            text.Append(CultureInfo.InvariantCulture, $"devices connected: {connected}\n\n");
            Line(text, "sound", m_Sound, _sound);
            Line(text, "microphone", m_Microphone, _microphone);
            if (!AudioSystem.IsAvailable)
                text.Append("(no audio output device here: sound is received but not heard)\n");
            text.Append('\n');
            if (m_Files != null)
            {
                text.Append(CultureInfo.InvariantCulture, $"files   label {FileLabel}   {m_Files.Received} received");
                if (m_Files.Received > 0)
                    text.Append(CultureInfo.InvariantCulture, $", last {m_Files.LastLength} bytes");
                text.Append('\n');
                // Three cases: a file has been written and its path is shown; no folder was given,
                // which is said; or a folder was given but nothing has been written yet, and no
                // line is added.
                text.Append(m_Files.LastPath != null ? "   written to " + m_Files.LastPath + "\n"
                    : string.IsNullOrEmpty(m_Files.m_Directory) ? "   not written (no --receive-dir)\n" : string.Empty);
            }
            return text.ToString();
        }
    }

    private static void Line(StringBuilder text, string name, AudioDecoder? decoder, Heard heard)
    {
        if (decoder == null)
            return;
        text.Append(CultureInfo.InvariantCulture, $"{name}   label {decoder.label}   ");
        // The rate and channels are shown only after a first frame, since before it the decoder
        // has no received format to report.
        if (heard.Frames == 0)
            text.Append("waiting (silent frames are not played)\n");
        else
            text.Append(CultureInfo.InvariantCulture,
                $"{heard.Frames} frames, {decoder.SourceSampleRate} Hz x {decoder.SourceChannels}, peak {heard.Peak:0.00} (loudest {heard.Loudest:0.00})\n");
    }

    protected override void OnLateTick()
    {
        if (m_Text != null)
            m_Text.Text = Summary;
    }
}

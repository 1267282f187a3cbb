using System.Globalization;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// A tile's marks of what is done with its device's stream: a red dot with the elapsed time and the file size while
/// it records, and a mark while it takes remote input from the full-screen view.
/// </summary>
public sealed class TileCaptureMarks : Component
{
    public const string ControlledText = "under remote control";

    public StreamTile? m_Tile;

    /// <summary>The recording line ("● 01:23  4.5 MB"); its object is shown only while recording.</summary>
    public Text? m_Recording;

    public Text? m_Controlled;

    private SupervisionManager? _manager;

    protected override void OnTick()
    {
        var ip = m_Tile?.m_DeviceIP;
        var recorder = ip != null && CaptureCenter.Instance is { } captures && captures.Recordings.TryGetValue(ip, out var r) && r.IsRecording ? r : null;
        Show(m_Recording, recorder == null ? null : Describe(recorder));
        _manager ??= Scene?.FindObjectsOfType<SupervisionManager>().FirstOrDefault();
        Show(m_Controlled, _manager != null && _manager.IsUnderControl(ip) ? ControlledText : null);
    }

    public static string Describe(StreamRecorder recorder)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, recorder.ElapsedSeconds));
        double mb = recorder.Bytes / (1024.0 * 1024.0);
        return string.Format(CultureInfo.InvariantCulture, "● {0:00}:{1:00}  {2:0.0} MB", (int)t.TotalMinutes, t.Seconds, mb);
    }

    private static void Show(Text? text, string? value)
    {
        if (text == null) return;
        bool on = value != null;
        if (text.SceneObject.ActiveSelf != on) text.SceneObject.SetActive(on);
        if (on && text.Value != value) text.Value = value!;
    }
}

/*
 * Builds the full-screen tools in one pass: Build lays the bar's controls out from left to right,
 * puts the working components on the root and hands them the widgets they drive. The device they
 * act on is not stored; two local functions look it up through the scene's SupervisionManager at
 * each call, so the tools follow a change of device. Captures go through CaptureCenter.Instance,
 * which may be null, and the record caption and the notice poll it on each tick.
 */
using System.Numerics;
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>
/// What the full-screen view's bar holds besides the way back: the "Control" and "Control all selected" switches
/// of remote control (Ctrl+K), "Screenshot" and "Record", the path of the last capture for a few seconds; over
/// the picture, the marker of the last remote press and the numbers overlay (I).
/// </summary>
internal static class FullScreenTools
{
    public const string ControlCaption = "Control (Ctrl+K)";
    public const string AllSelectedCaption = "Control all selected";
    public const string ScreenshotCaption = "Screenshot";
    public const string RecordCaption = "Record";
    public const string StopRecordingCaption = "Stop recording";

    public static void Build(SceneObject root, SceneObject content, SceneObject bar, RawImage picture, ConsoleAssets assets)
    {
        // Left edge of the next control. It starts past the device name, which ends at 170 + 300 =
        // 470, and grows by each control's width plus a gap of 6: 480, 646, 842, 958, then 1094
        // for the notice. A changed width needs its step changed too.
        float x = 480;
        var control = UiKit.Toggle(UiKit.At("Control", bar, x, 4, 160, 28), ControlCaption);
        x += 166;
        var allSelected = UiKit.Toggle(UiKit.At("ControlAllSelected", bar, x, 4, 190, 28), AllSelectedCaption);
        x += 196;

        var marker = UiKit.Node("PressMarker", content).AddComponent<Image>();
        marker.Color = new Color(1f, 0.55f, 0.1f, 0.9f);
        marker.RaycastTarget = false;
        marker.Enabled = false;

        var remote = root.AddComponent<RemoteControl>();
        remote.m_Picture = picture;
        remote.m_PressMarker = marker;
        remote.m_ControlToggle = control;
        remote.m_AllSelectedToggle = allSelected;
        // Evaluated when called, not here; with no scene, manager, tile or meter to be found, the
        // rate falls back to MaxMovesPerSecond.
        remote.m_DeviceFrameRate = () => FullScreenMeter()?.FramesPerSecond ?? RemoteControl.MaxMovesPerSecond;

        var screenshot = UiKit.Button("Screenshot", bar, ScreenshotCaption, x, 4, 110, 28, () =>
        {
            if (FullScreenIP() is { } ip) CaptureCenter.Instance?.Screenshot(ip);
        });
        x += 116;
        var record = UiKit.Button("Record", bar, RecordCaption, x, 4, 130, 28, () =>
        {
            if (FullScreenIP() is not { } ip || CaptureCenter.Instance is not { } captures) return;
            // The choice rests on the recording state, not on the caption, which only catches up
            // at its next tick.
            if (captures.IsRecording(ip)) captures.StopRecording(ip);
            else captures.StartRecording(ip);
        });
        var recordCaption = record.SceneObject.GetComponentInChildren<Text>()!;
        root.AddComponent<RecordButtonCaption>().Set(recordCaption, FullScreenIP);
        x += 136;
        _ = screenshot;

        var notice = UiKit.AddText(UiKit.Stretched("Notice", bar, x, 0, 8, 0), string.Empty, 14f, UiKit.Dim);
        notice.SceneObject.AddComponent<CaptureNoticeLabel>().m_Text = notice;

        var panel = UiKit.Anchored("Numbers", content, new Vector2(1, 0), new Vector2(-8, 44), new Vector2(330, 112));
        panel.AddComponent<Panel>().Color = new Color(0f, 0f, 0f, 0.7f);
        var text = UiKit.AddText(UiKit.Stretched("Text", panel, 8, 4, 8, 4), string.Empty, 14f, UiKit.Caption, TextAnchor.UpperLeft);
        // Sits on the root, not on the panel, so that switching the panel off leaves this
        // component's own object active.
        var numbers = root.AddComponent<FullScreenNumbers>();
        numbers.m_Text = text;
        numbers.m_Panel = panel;
        numbers.m_Picture = picture;
        numbers.m_RemoteControl = remote;
        panel.SetActive(false);

        string? FullScreenIP()
        {
            var manager = root.Scene?.FindObjectsOfType<SupervisionManager>().FirstOrDefault();
            var ip = manager?.m_FullscreenStreamClient.m_IP;
            // Null covers a missing scene or manager, an empty address and full screen being off,
            // so callers need a single test.
            return string.IsNullOrEmpty(ip) || !assets.Fullscreen.Value ? null : ip;
        }

        StreamRateMeter? FullScreenMeter() =>
            root.Scene?.FindObjectsOfType<SupervisionManager>().FirstOrDefault()?.m_FullscreenStreamClient.m_StreamTile?
                .GetComponentInChildren<StreamRateMeter>(includeInactive: true);
    }

    /// <summary>"Record" or "Stop recording", as the full-screen device is.</summary>
    private sealed class RecordButtonCaption : Component
    {
        private Text? _caption;
        private Func<string?>? _ip;

        public void Set(Text caption, Func<string?> ip)
        {
            _caption = caption;
            _ip = ip;
        }

        protected override void OnTick()
        {
            if (_caption == null || _ip == null) return;
            // Without a CaptureCenter the comparison with true fails, and the caption reads
            // "Record".
            var value = CaptureCenter.Instance?.IsRecording(_ip()) == true ? StopRecordingCaption : RecordCaption;
            if (_caption.Value != value) _caption.Value = value;
        }
    }
}

/// <summary>Shows the last capture's message while it is fresh.</summary>
internal sealed class CaptureNoticeLabel : Component
{
    public Text? m_Text;

    protected override void OnTick()
    {
        // A null notice becomes empty text and clears the label; no timer is kept here.
        var value = CaptureCenter.Instance?.Notice ?? string.Empty;
        if (m_Text != null && m_Text.Value != value) m_Text.Value = value;
    }
}

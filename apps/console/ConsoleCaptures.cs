using System.Numerics;
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>
/// Screenshots and recordings in the console: the capture center beside the manager, the tiles' menu entries
/// "Screenshot" and "Record" ("Stop recording" while it records), and the last capture's path along the bottom
/// of the mosaic for a few seconds. The tiles' marks are made with the tile (<see cref="TileMarks"/>).
/// </summary>
internal static class ConsoleCaptures
{
    public const string ScreenshotEntry = "Screenshot";
    public const string RecordEntry = "Record";
    public const string StopRecordingEntry = "Stop recording";

    public static CaptureCenter Build(SceneObject root, SceneObject canvas, ConsoleOptions options, SupervisionManager manager, TileContextMenu? menu)
    {
        var captures = UiKit.Node("Captures", root).AddComponent<CaptureCenter>();
        captures.m_Manager = manager;
        captures.m_CapturesDir = options.CapturesDir;

        if (menu != null)
        {
            menu.AddEntry(ScreenshotEntry, tile => Ip(tile, captures.Screenshot), tile => !string.IsNullOrEmpty(tile.m_DeviceIP));
            menu.AddEntry(new TileContextMenu.Entry(RecordEntry,
                tile =>
                {
                    if (string.IsNullOrEmpty(tile.m_DeviceIP)) return;
                    if (captures.IsRecording(tile.m_DeviceIP)) captures.StopRecording(tile.m_DeviceIP);
                    else captures.StartRecording(tile.m_DeviceIP);
                },
                tile => !string.IsNullOrEmpty(tile.m_DeviceIP),
                tile => captures.IsRecording(tile.m_DeviceIP) ? StopRecordingEntry : RecordEntry));
        }

        var notice = UiKit.Anchored("CaptureNotice", canvas, new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(900, 24));
        var text = UiKit.AddText(notice, string.Empty, 15f, UiKit.Caption, TextAnchor.MiddleCenter);
        text.RaycastTarget = false;
        notice.AddComponent<CaptureNoticeLabel>().m_Text = text;
        return captures;
    }

    private static void Ip(StreamTile tile, Func<string, string?, string?> act)
    {
        if (!string.IsNullOrEmpty(tile.m_DeviceIP)) act(tile.m_DeviceIP, null);
    }
}

/// <summary>The marks a tile shows over its picture: recording and remote control.</summary>
internal static class TileMarks
{
    public static void Build(SceneObject root, StreamTile tile)
    {
        var recording = UiKit.AddText(UiKit.Anchored("Recording", root, new Vector2(0, 1), new Vector2(6, -2), new Vector2(170, 18)),
            string.Empty, 13f, new Color(1f, 0.25f, 0.2f), TextAnchor.LowerLeft);
        recording.RaycastTarget = false;
        var controlled = UiKit.AddText(UiKit.Anchored("Controlled", root, new Vector2(0, 0), new Vector2(8, ConsoleTemplates.TileBarHeight + 2), new Vector2(200, 18)),
            TileCaptureMarks.ControlledText, 13f, new Color(1f, 0.6f, 0.15f), TextAnchor.UpperLeft);
        controlled.RaycastTarget = false;
        recording.SceneObject.SetActive(false);
        controlled.SceneObject.SetActive(false);
        var marks = root.AddComponent<TileCaptureMarks>();
        marks.m_Tile = tile;
        marks.m_Recording = recording;
        marks.m_Controlled = controlled;
    }
}

/*
 * Builds the viewer's scene and keeps it laid out. Build sets up the network manager as server
 * and, for each label, a decoder and a tile, joined by two listeners: received data goes to the
 * meter and decoder, and decoded textures go to the picture. ViewerLayout then places the tiles
 * anew in each late tick from the current window size, so a resize needs no handling of its own.
 */
using System.Globalization;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleApp;

/// <summary>
/// The viewer: the stream server and one decoder per label, each shown as a picture with its
/// frame rate, data rate and the age of its last picture. No registry, no orders.
/// </summary>
internal static class ViewerScene
{
    public static QvNetworkManager Build(ConsoleOptions options)
    {
        var network = new SceneObject("QvNetworkManager");
        var manager = network.AddComponent<QvNetworkManager>();
        manager.NetworkType = QvNetworkType.Server;
        manager.ServerSettings.ServerListenPort = options.ServerPort;
        manager.ClientSettings.ClientListenPort = options.ClientPort;

        var root = new SceneObject("Viewer");
        var layout = root.AddComponent<ViewerLayout>();
        layout.Manager = manager;
        layout.Status = UiKit.AddText(UiKit.Node("Status", root), string.Empty, 14f, UiKit.Dim, TextAnchor.UpperLeft);
        layout.Status.WordWrap = true;

        foreach (var label in options.ViewerLabels)
        {
            var name = label.ToString(CultureInfo.InvariantCulture);
            var decoder = new SceneObject("ServerNode_[" + name + "]").AddComponent<GameViewDecoder>();
            decoder.label = label;
            decoder.FastMode = true;
            decoder.AcceptParity = options.Parity;

            var tile = UiKit.Node("Stream_" + name, root);
            var background = tile.AddComponent<Panel>();
            background.Color = new Color(0.12f, 0.12f, 0.14f);
            var pictureObject = UiKit.Node("Picture", tile);
            var picture = pictureObject.AddComponent<RawImage>();
            picture.PreserveAspect = true;
            // An empty picture would draw as a white block until the first frame comes.
            picture.Enabled = false;
            var caption = UiKit.AddText(UiKit.Node("Caption", tile), string.Empty, 16f, UiKit.Caption);
            var meter = tile.AddComponent<StreamRateMeter>();
            meter.m_Label = label;
            layout.Tiles.Add(new ViewerLayout.Tile(label, background, picture, caption, meter));

            // Each label adds its own listener to the one event, so a chunk is offered to the
            // meters and decoders of all labels. The closure keeps this round's decoder and meter,
            // and ignores data once the decoder is no longer alive.
            manager.OnReceivedByteDataEvent.AddListener(data =>
            {
                if (!decoder.IsAlive) return;
                meter.CountChunk(data);
                decoder.Action_ProcessImageData(data);
            });
            decoder.OnReceivedTexture.AddListener(texture =>
            {
                meter.CountPicture();
                // The texture is set before the picture is switched on, so it never shows empty.
                picture.Texture = texture;
                picture.Enabled = true;
            });
        }
        return manager;
    }
}

/// <summary>Lays the viewer's pictures out in a grid that fills the window, below a status line.</summary>
internal sealed class ViewerLayout : Component
{
    /// <summary>
    /// Includes the gap above the status text: the text starts at 8, is 36 high and ends at 44,
    /// where the first row of tiles begins.
    /// </summary>
    public const float StatusHeight = 44f;
    public const float Gap = 8f;
    public const float CaptionHeight = 26f;

    public sealed record Tile(int Label, Panel Background, RawImage Picture, Text Caption, StreamRateMeter Meter);

    public readonly List<Tile> Tiles = new();

    public Text? Status;

    public QvNetworkManager? Manager;

    protected override void OnLateTick()
    {
        float width = Screen.Width, height = Screen.Height;
        if (Status != null)
        {
            Status.Rect = new Rect(Gap, Gap, width - 2 * Gap, StatusHeight - Gap);
            // Joins the manager's status lines into one text, which wraps to the window's width.
            Status.Value = (Manager?.Status ?? string.Empty).TrimEnd('\n').Replace("\n", "    ");
        }
        // Without tiles there would be 0 columns, and the row count would divide by zero.
        if (Tiles.Count == 0) return;
        // Uses the smallest square grid that holds the tiles, less the rows it does not need: 5
        // tiles give 3 columns and (5 + 2) / 3 = 2 rows.
        int columns = (int)Math.Ceiling(Math.Sqrt(Tiles.Count));
        int rows = (Tiles.Count + columns - 1) / columns;
        // Each cell gives up one gap, and one more is taken off beforehand: at 1280 by 720 with 3
        // columns and 2 rows a cell is 1272 / 3 - 8 = 416 wide and 668 / 2 - 8 = 326 high.
        float cellW = (width - Gap) / columns - Gap;
        float cellH = (height - StatusHeight - Gap) / rows - Gap;
        for (int i = 0; i < Tiles.Count; i++)
        {
            var t = Tiles[i];
            float x = Gap + (i % columns) * (cellW + Gap);
            // Integer division gives the row and the remainder above gives the column: tile 4 of 3
            // columns is in row 1, column 1.
            float y = StatusHeight + (i / columns) * (cellH + Gap);
            t.Background.Rect = new Rect(x, y, cellW, cellH);
            t.Caption.Rect = new Rect(x + 6, y, cellW - 12, CaptionHeight);
            t.Picture.Rect = new Rect(x, y + CaptionHeight, cellW, cellH - CaptionHeight);
            t.Caption.Value = "label " + t.Label.ToString(CultureInfo.InvariantCulture) + "   " + t.Meter.Summary;
        }
    }
}

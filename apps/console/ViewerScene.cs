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
        var status = root.AddComponent<Label>();
        status.FontSize = 14f;
        status.Color = new Color(0.8f, 0.8f, 0.8f);
        layout.Status = status;
        layout.Manager = manager;

        foreach (var label in options.ViewerLabels)
        {
            var node = new SceneObject("ServerNode_[" + label.ToString(CultureInfo.InvariantCulture) + "]");
            var decoder = node.AddComponent<GameViewDecoder>();
            decoder.label = label;

            var tile = new SceneObject("Stream_" + label.ToString(CultureInfo.InvariantCulture));
            tile.SetParent(root, worldPositionStays: false);
            var background = tile.AddComponent<Panel>();
            background.Color = new Color(0.12f, 0.12f, 0.14f);
            var picture = tile.AddComponent<RawImage>();
            picture.Order = 1;
            picture.Color = Color.White;
            // An empty picture would draw as a white block until the first frame comes.
            picture.Enabled = false;
            var caption = tile.AddComponent<Label>();
            caption.Order = 2;
            caption.FontSize = 16f;
            var meter = tile.AddComponent<StreamRateMeter>();
            meter.m_Label = label;
            layout.Tiles.Add(new ViewerLayout.Tile(label, background, picture, caption, meter));

            manager.OnReceivedByteDataEvent.AddListener(data =>
            {
                if (!decoder.IsAlive) return;
                meter.CountChunk(data);
                decoder.Action_ProcessImageData(data);
            });
            decoder.OnReceivedTexture.AddListener(texture =>
            {
                meter.CountPicture();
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
    public const float StatusHeight = 80f;
    public const float Gap = 8f;

    public sealed record Tile(int Label, Panel Background, RawImage Picture, Label Caption, StreamRateMeter Meter);

    public readonly List<Tile> Tiles = new();

    public Label? Status;

    public QvNetworkManager? Manager;

    protected override void OnLateTick()
    {
        float width = Screen.Width, height = Screen.Height;
        if (Status != null)
        {
            Status.Rect = new Rect(Gap, Gap, width - 2 * Gap, StatusHeight - Gap);
            Status.Text = (Manager?.Status ?? string.Empty).TrimEnd('\n').Replace("\n", "    ");
        }
        if (Tiles.Count == 0) return;
        int columns = (int)Math.Ceiling(Math.Sqrt(Tiles.Count));
        int rows = (Tiles.Count + columns - 1) / columns;
        float cellW = (width - Gap) / columns - Gap;
        float cellH = (height - StatusHeight - Gap) / rows - Gap;
        for (int i = 0; i < Tiles.Count; i++)
        {
            var t = Tiles[i];
            float x = Gap + (i % columns) * (cellW + Gap);
            float y = StatusHeight + (i / columns) * (cellH + Gap);
            var cell = new Rect(x, y, cellW, cellH);
            t.Background.Rect = cell;
            t.Caption.Rect = new Rect(x + 6, y + 4, cellW - 12, 22);
            t.Picture.Rect = Fit(new Rect(x, y + 28, cellW, cellH - 28), t.Picture.Texture);
            t.Caption.Text = "label " + t.Label.ToString(CultureInfo.InvariantCulture) + "   " + t.Meter.Summary;
        }
    }

    /// <summary>The largest rectangle of the picture's aspect ratio centred in the cell.</summary>
    public static Rect Fit(Rect cell, Texture? texture)
    {
        if (texture == null || texture.Width <= 0 || texture.Height <= 0 || cell.Width <= 0 || cell.Height <= 0) return cell;
        float scale = Math.Min(cell.Width / texture.Width, cell.Height / texture.Height);
        float w = texture.Width * scale, h = texture.Height * scale;
        return new Rect(cell.X + (cell.Width - w) / 2, cell.Y + (cell.Height - h) / 2, w, h);
    }
}

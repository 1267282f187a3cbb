using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Tells each tile's decoder the largest rectangle its picture is shown in, so that a stream larger than its tile is
/// decoded smaller (<see cref="GameViewDecoder.MaxDecodeSize"/>). The full-screen device and a device being recorded
/// get their stream's own size. Sits beside the supervision manager.
/// </summary>
public sealed class TileDecodeSizes : Component
{
    public SupervisionManager? m_Manager;

    private readonly Dictionary<SceneObject, (GameViewDecoder? Decoder, RawImage? Picture)> _parts = new();
    private readonly List<SceneObject> _gone = new();

    // Before the routines of the frame, where the decodes run.
    protected override void OnTick()
    {
        var manager = m_Manager;
        if (manager == null || !manager.IsAlive) return;
        string? fullScreen = manager.m_FullscreenEnabled is { Value: true } ? manager.m_FullscreenStreamClient.m_IP : null;
        var captures = CaptureCenter.Instance;
        foreach (var (ip, record) in manager.m_StreamClients)
        {
            var tile = record.m_StreamTile;
            var node = record.m_ServerNode;
            if (tile == null || tile.IsDestroyed || node == null || node.IsDestroyed) continue;
            if (!_parts.TryGetValue(tile, out var parts) || parts.Decoder is not { IsAlive: true })
                _parts[tile] = parts = (node.GetComponentInChildren<GameViewDecoder>(includeInactive: true), tile.GetComponent<RawImage>());
            if (parts.Decoder == null) continue;
            parts.Decoder.MaxDecodeSize = ip == fullScreen || captures?.IsRecording(ip) == true || parts.Picture is not { IsAlive: true }
                ? default
                : ShownSize(parts.Picture.Rect);
        }
        if (_parts.Count <= manager.m_StreamClients.Count) return;
        _gone.Clear();
        foreach (var tile in _parts.Keys)
            if (tile.IsDestroyed) _gone.Add(tile);
        foreach (var tile in _gone) _parts.Remove(tile);
    }

    // Rounded up: a picture decoded a pixel short of its rectangle would be drawn enlarged.
    private static (int Width, int Height) ShownSize(Rect rect) =>
        rect.Width > 0 && rect.Height > 0 ? ((int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height)) : default;
}

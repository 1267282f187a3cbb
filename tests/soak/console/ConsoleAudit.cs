using System.Globalization;
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Soak;

/// <summary>
/// Watches the console scene from inside, once per frame just before it is drawn: a tile in the
/// mosaic for a device that is not in the registry may be drawn in one frame (the device left
/// after the manager's pass), never in two; a tile's label shows the operator's name for the
/// device the registry holds under its address. Counts the pictures every tile's decoder raises
/// and prints one status line at a fixed interval for the driver.
/// </summary>
internal sealed class ConsoleAudit : Component
{
    /// <summary>Frames a tile may be drawn without a registry entry.</summary>
    public const int AllowedStaleFrames = 1;

    /// <summary>Frames a label may lag behind a registry change (a tile starts in the frame after it was made).</summary>
    public const int AllowedLabelFrames = 2;

    /// <summary>Each kind of violation is printed this many times; the rest only counted.</summary>
    private const int PrintedViolations = 20;

    public ConsoleParts? Parts;

    public OperatorChurn? Operator;

    public float StatusIntervalSeconds = 1f;

    private readonly Dictionary<SceneObject, int> _staleFrames = new();
    private readonly Dictionary<SceneObject, int> _labelFrames = new();
    private readonly Dictionary<GameViewDecoder, string> _counted = new();
    private readonly List<SceneObject> _gone = new();
    private readonly List<GameViewDecoder> _goneDecoders = new();
    private readonly Dictionary<string, int> _printed = new(StringComparer.Ordinal);
    private long _pictures;
    private long _frames;
    private double _worstFrameSeconds;
    private double _nextStatus;
    private double _lastFrameStart = double.NaN;

    public long StaleTileViolations { get; private set; }

    public long LabelViolations { get; private set; }

    public int MaxTiles { get; private set; }

    protected override void OnLateTick()
    {
        var parts = Parts;
        if (parts == null) return;
        _frames++;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (!double.IsNaN(_lastFrameStart)) _worstFrameSeconds = Math.Max(_worstFrameSeconds, now - _lastFrameStart);
        _lastFrameStart = now;

        var registry = parts.Assets.Clients.m_Clients;
        var tiles = parts.Mosaic.SceneObject.Children;
        MaxTiles = Math.Max(MaxTiles, tiles.Count);
        foreach (var tile in tiles)
        {
            // A hidden tile is not drawn, even while its destruction waits for the end of the frame.
            if (tile.IsDestroyed || !tile.ActiveInHierarchy) continue;
            var streamTile = tile.GetComponentInChildren<StreamTile>(includeInactive: true);
            if (streamTile == null) continue;
            var ip = streamTile.m_DeviceIP;
            if (registry == null || !registry.TryGetValue(ip, out var entry))
            {
                int stale = _staleFrames.TryGetValue(tile, out var s) ? s + 1 : 1;
                _staleFrames[tile] = stale;
                if (stale == AllowedStaleFrames + 1)
                {
                    StaleTileViolations++;
                    Violation("stale-tile", $"the tile of {ip} is drawn in {stale} frames without a registry entry");
                }
                continue;
            }
            _staleFrames.Remove(tile);
            CheckLabel(tile, entry);
        }
        Forget(_staleFrames, tiles);
        Forget(_labelFrames, tiles);
        CountPictures(parts);

        if (now >= _nextStatus)
        {
            _nextStatus = now + StatusIntervalSeconds;
            PrintStatus(parts, now);
        }
    }

    private void CheckLabel(SceneObject tile, SupervisionClient entry)
    {
        var label = TileControls.Find(tile).DeviceLabel;
        if (label == null) return;
        var deviceName = entry.m_DeviceName ?? string.Empty;
        var expected = SupervisionManager.m_DeviceCustomNames.TryGetValue(deviceName, out var custom) ? custom : deviceName;
        if (label.Value == expected)
        {
            _labelFrames.Remove(tile);
            return;
        }
        int frames = _labelFrames.TryGetValue(tile, out var f) ? f + 1 : 1;
        _labelFrames[tile] = frames;
        if (frames == AllowedLabelFrames + 1)
        {
            LabelViolations++;
            Violation("label", $"the tile of {entry.m_IP} shows \"{LogText.Sanitize(label.Value, 80)}\" for {frames} frames, not \"{LogText.Sanitize(expected, 80)}\"");
        }
    }

    private void Forget(Dictionary<SceneObject, int> counts, IReadOnlyList<SceneObject> tiles)
    {
        if (counts.Count == 0) return;
        _gone.Clear();
        foreach (var tile in counts.Keys)
            if (tile.IsDestroyed || tile.Parent == null || !Contains(tiles, tile)) _gone.Add(tile);
        foreach (var tile in _gone) counts.Remove(tile);
    }

    private static bool Contains(IReadOnlyList<SceneObject> tiles, SceneObject tile)
    {
        for (int i = 0; i < tiles.Count; i++)
            if (ReferenceEquals(tiles[i], tile)) return true;
        return false;
    }

    private void CountPictures(ConsoleParts parts)
    {
        foreach (var (ip, record) in parts.Manager.m_StreamClients)
        {
            var node = record.m_ServerNode;
            if (node == null || node.IsDestroyed) continue;
            var decoder = node.GetComponent<GameViewDecoder>();
            if (decoder == null || _counted.ContainsKey(decoder)) continue;
            _counted[decoder] = ip;
            decoder.OnReceivedTexture.AddListener(_ => _pictures++);
        }
        _goneDecoders.Clear();
        foreach (var decoder in _counted.Keys)
            if (!decoder.IsAlive) _goneDecoders.Add(decoder);
        foreach (var decoder in _goneDecoders) _counted.Remove(decoder);
    }

    private void PrintStatus(ConsoleParts parts, double now)
    {
        var clients = parts.Assets.Clients.m_Clients;
        int connected = 0;
        if (clients != null)
            foreach (var entry in clients.Values)
                if (entry.m_TcpClient != null && entry.m_TcpClient.m_Connected) connected++;
        var line = string.Format(CultureInfo.InvariantCulture,
            "soak: status t={0:0.0} frames={1} tiles={2} registered={3} commands={4} streaming={5} pictures={6} worstframe={7:0} stale={8} labels={9} renames={10} orders={11} resets={12} threads={13}",
            now, _frames, parts.Manager.m_StreamClients.Count, clients?.Count ?? 0, connected, parts.Assets.Connected.Value.Count,
            _pictures, _worstFrameSeconds * 1000, StaleTileViolations, LabelViolations,
            Operator?.Renames ?? 0, Operator?.Orders ?? 0, Operator?.Resets ?? 0, Loom.numThreads);
        _worstFrameSeconds = 0;
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private void Violation(string kind, string text)
    {
        int printed = _printed.TryGetValue(kind, out var p) ? p : 0;
        _printed[kind] = printed + 1;
        if (printed < PrintedViolations) Log.Error("soak: violation " + kind + ": " + text);
    }
}

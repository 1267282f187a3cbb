using System.Globalization;
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;

namespace Orvane.Soak;

/// <summary>
/// A busy operator on a seeded dice: renames devices (names with ":", spaces and letters beyond
/// ASCII among them), selects tiles and gives orders through the console's own buttons, goes full
/// screen and back, and resets tiles whose command connection never opened (the operator's remedy
/// for a device that announced itself but has no service). Keeps every name it gave, and checks
/// at an interval and at the end that the names file on disk holds each of them.
/// </summary>
internal sealed class OperatorChurn : Component
{
    /// <summary>A tile whose connection has not opened after this long is reset.</summary>
    public const double ResetAfterSeconds = 8;

    private static readonly string[] NamePool =
    [
        "Front desk", "Bay 3: left", "Salle d'essai", "Ütest", "Tablette n°4", "a:b:c", "  spaced  ", "Room 12",
        "VR-🎧", "x", "Lab:2:west", "",
    ];

    public ConsoleParts? Parts;

    public int Seed = 1;

    public float RenameIntervalSeconds = 1.5f;

    public float OrderIntervalSeconds = 4f;

    public float CheckIntervalSeconds = 10f;

    /// <summary>Every name given, by the announced device name it was given to; the last one wins.</summary>
    public readonly Dictionary<string, string> Given = new(StringComparer.Ordinal);

    private readonly Dictionary<SceneObject, double> _firstSeen = new();
    private readonly List<SceneObject> _gone = new();
    private Random _dice = new(1);
    private double _nextRename, _nextOrder, _nextCheck, _nextReset;
    private bool _fullScreen;

    public int Renames { get; private set; }

    public int Orders { get; private set; }

    public int Resets { get; private set; }

    public int NamesLost { get; private set; }

    public int NamesChecked { get; private set; }

    protected override void OnStart()
    {
        _dice = new Random(Seed);
        // Names given by an earlier run are expected to be kept as well.
        foreach (var (device, name) in SupervisionManager.m_DeviceCustomNames) Given[device] = name;
        double now = Time.RealtimeSinceStartupAsDouble;
        _nextRename = now + RenameIntervalSeconds;
        _nextOrder = now + OrderIntervalSeconds;
        _nextCheck = now + CheckIntervalSeconds;
        _nextReset = now + 1;
    }

    protected override void OnTick()
    {
        if (Parts == null) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now >= _nextRename)
        {
            _nextRename = now + RenameIntervalSeconds * (0.5 + _dice.NextDouble());
            Rename();
        }
        if (now >= _nextOrder)
        {
            _nextOrder = now + OrderIntervalSeconds * (0.5 + _dice.NextDouble());
            Order();
        }
        if (now >= _nextReset)
        {
            _nextReset = now + 1;
            ResetUnconnected(now);
        }
        if (now >= _nextCheck)
        {
            _nextCheck = now + CheckIntervalSeconds;
            CheckNamesFile(final: false);
        }
    }

    protected override void OnApplicationQuit() => CheckNamesFile(final: true);

    private List<StreamTile> Tiles()
    {
        var list = new List<StreamTile>();
        foreach (var record in Parts!.Manager.m_StreamClients.Values)
        {
            if (record.m_StreamTile == null || record.m_StreamTile.IsDestroyed) continue;
            var tile = record.m_StreamTile.GetComponentInChildren<StreamTile>(includeInactive: true);
            if (tile != null) list.Add(tile);
        }
        return list;
    }

    private void Rename()
    {
        var tiles = Tiles();
        var registry = Parts!.Assets.Clients.m_Clients;
        if (tiles.Count == 0 || registry == null) return;
        var tile = tiles[_dice.Next(tiles.Count)];
        if (!registry.TryGetValue(tile.m_DeviceIP, out var entry)) return;
        var name = NamePool[_dice.Next(NamePool.Length)];
        if (_dice.Next(3) == 0) name += " " + _dice.Next(1000).ToString(CultureInfo.InvariantCulture);
        // What the name editor does when the operator presses Enter.
        tile.UpdateDeviceName(name);
        Given[entry.m_DeviceName ?? string.Empty] = name;
        Renames++;
    }

    private void Order()
    {
        var parts = Parts!;
        var tiles = Tiles();
        if (_fullScreen)
        {
            // Back to the mosaic, as the "Back to mosaic" button or Escape does.
            parts.Assets.Fullscreen.Value = false;
            _fullScreen = false;
            Orders++;
            return;
        }
        if (tiles.Count == 0) return;
        parts.DeselectAll.Press();
        int wanted = 1 + _dice.Next(Math.Min(6, tiles.Count));
        for (int i = 0; i < wanted; i++)
        {
            var tile = tiles[_dice.Next(tiles.Count)];
            TileControls.Find(tile.SceneObject).SetSelected(true);
        }
        Button? button;
        switch (_dice.Next(6))
        {
            case 0: button = parts.Kill; break;
            case 1: button = parts.Start; break;
            case 2: button = parts.Restart; break;
            case 3:
                parts.Quality.Value = _dice.Next(3);
                button = parts.SendQuality;
                break;
            case 4:
                // A click on a picture: that device full screen.
                TileControls.Find(tiles[_dice.Next(tiles.Count)].SceneObject).Button?.Press();
                _fullScreen = true;
                Orders++;
                return;
            default: button = parts.SelectAll; break;
        }
        if (button.IsInteractable)
        {
            button.Press();
            Orders++;
        }
    }

    private void ResetUnconnected(double now)
    {
        var registry = Parts!.Assets.Clients.m_Clients;
        var tiles = Tiles();
        foreach (var tile in tiles)
        {
            if (!_firstSeen.ContainsKey(tile.SceneObject)) _firstSeen[tile.SceneObject] = now;
            if (now - _firstSeen[tile.SceneObject] < ResetAfterSeconds) continue;
            if (registry == null || !registry.TryGetValue(tile.m_DeviceIP, out var entry)) continue;
            if (entry.m_TcpClient != null && entry.m_TcpClient.IsAlive && entry.m_TcpClient.m_Connected) continue;
            tile.Reset();
            Resets++;
        }
        _gone.Clear();
        foreach (var tile in _firstSeen.Keys)
            if (tile.IsDestroyed) _gone.Add(tile);
        foreach (var tile in _gone) _firstSeen.Remove(tile);
    }

    /// <summary>Reads the names file back as the next console run would and compares it with every name given.</summary>
    private void CheckNamesFile(bool final)
    {
        var onDisk = new Dictionary<string, string>(StringComparer.Ordinal);
        CustomDeviceNamesFile.Read(SupervisionManager.CustomNamesFilePath, onDisk);
        int lost = 0;
        foreach (var (device, name) in Given)
        {
            bool inMemory = SupervisionManager.m_DeviceCustomNames.TryGetValue(device, out var held) && held == name;
            bool inFile = onDisk.TryGetValue(device, out var kept) && kept == name;
            if (inMemory && inFile) continue;
            lost++;
            if (lost <= 5)
                Log.Error($"soak: violation name: \"{LogText.Sanitize(name, 80)}\" of device \"{LogText.Sanitize(device, 80)}\" "
                    + (inMemory ? "is not in the names file" : "is not held by the console"));
        }
        int extra = 0;
        foreach (var device in onDisk.Keys)
            if (!Given.ContainsKey(device)) extra++;
        NamesLost = lost;
        NamesChecked = Given.Count;
        if (final || lost > 0 || extra > 0)
        {
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: names given={0} lost={1} strangers={2}{3}",
                Given.Count, lost, extra, final ? " final" : ""));
            Console.Out.Flush();
        }
    }
}

using System.Globalization;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleApp;

/// <summary>
/// One log line when a device's first picture arrives and one whenever its size changes: which
/// stream shows under which label, and what a quality order did to it.
/// </summary>
internal sealed class StreamPictureLog : Component
{
    public SupervisionManager? Manager;

    private readonly Dictionary<string, (int Width, int Height)> _sizes = new();
    private readonly List<string> _gone = new();

    protected override void OnLateTick()
    {
        var tiles = Manager?.m_StreamClients;
        if (tiles == null) return;
        foreach (var (ip, record) in tiles)
        {
            var decoder = record.m_ServerNode != null && !record.m_ServerNode.IsDestroyed ? record.m_ServerNode.GetComponent<GameViewDecoder>() : null;
            var picture = decoder?.ReceivedTexture;
            if (decoder == null || picture == null) continue;
            var size = decoder.StreamSize;
            if (_sizes.TryGetValue(ip, out var known) && known == size) continue;
            _sizes[ip] = size;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Console : pictures from {0} under label {1} at {2}x{3}",
                ip, decoder.label, size.Width, size.Height));
        }
        // A device that comes back gets its first-picture line again.
        _gone.Clear();
        foreach (var ip in _sizes.Keys)
            if (!tiles.ContainsKey(ip)) _gone.Add(ip);
        foreach (var ip in _gone) _sizes.Remove(ip);
    }
}

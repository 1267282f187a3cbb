using System.Globalization;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleApp;

/// <summary>
/// For fault tests (--frame-log): one line per frame a tile's decoder takes, with the payload's digest, one per
/// picture it shows, and one whenever its count of frames refused for a hole grows. Each line starts with the wall
/// clock in Unix milliseconds, so that it lines up with what the devices wrote:
/// "MS taken IP LABEL ID LENGTH DIGEST", "MS shown IP LABEL", "MS holes IP LABEL TOTAL".
/// </summary>
internal sealed class FrameArrivalLog : Component
{
    public SupervisionManager? Manager;
    public string? Path;

    private readonly Dictionary<GameViewDecoder, Hooked> _hooked = new();
    private readonly List<GameViewDecoder> _gone = new();
    private StreamWriter? _writer;
    private bool _failed;

    private sealed class Hooked
    {
        public required string IP;
        public int Holes;
    }

    protected override void OnLateTick()
    {
        var tiles = Manager?.m_StreamClients;
        if (tiles == null || Path == null || _failed) return;
        foreach (var (ip, record) in tiles)
        {
            var node = record.m_ServerNode;
            var decoder = node != null && !node.IsDestroyed ? node.GetComponent<GameViewDecoder>() : null;
            if (decoder == null || _hooked.ContainsKey(decoder)) continue;
            var hooked = new Hooked { IP = ip };
            _hooked[decoder] = hooked;
            decoder.OnFrameTaken += (id, payload) => Write(string.Format(CultureInfo.InvariantCulture, "taken {0} {1} {2} {3} {4:x16}",
                hooked.IP, decoder.label, id, payload.Count, FrameDigest.Of(payload)));
            decoder.OnReceivedTexture.AddListener(_ => Write(string.Format(CultureInfo.InvariantCulture, "shown {0} {1}", hooked.IP, decoder.label)));
        }
        _gone.Clear();
        foreach (var (decoder, hooked) in _hooked)
        {
            if (!decoder.IsAlive) { _gone.Add(decoder); continue; }
            if (decoder.FramesWithHoles == hooked.Holes) continue;
            hooked.Holes = decoder.FramesWithHoles;
            Write(string.Format(CultureInfo.InvariantCulture, "holes {0} {1} {2}", hooked.IP, decoder.label, hooked.Holes));
        }
        foreach (var decoder in _gone) _hooked.Remove(decoder);
        Flush();
    }

    private void Write(string line)
    {
        if (_failed || Path == null) return;
        try
        {
            _writer ??= new StreamWriter(Path, append: false) { AutoFlush = false };
            _writer.Write(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
            _writer.Write(' ');
            _writer.WriteLine(line);
        }
        catch (Exception e)
        {
            _failed = true;
            Log.Error("Console : frame log " + Path + " cannot be written: " + e.Message);
        }
    }

    private void Flush()
    {
        try { _writer?.Flush(); }
        catch (Exception e)
        {
            _failed = true;
            Log.Error("Console : frame log " + Path + " cannot be written: " + e.Message);
        }
    }

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroy() => Close();

    private void Close()
    {
        Flush();
        _writer?.Dispose();
        _writer = null;
    }
}

using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// A keyed console's sealers of texts, one per device address, each for the device run that device last told in its
/// tagged broker request, all under one <see cref="ConsoleSession"/> for this console run. The broker sets the runs
/// (on its worker), the stream server seals (on the thread that queues a text), so every use holds one lock; a
/// device's counter thus goes up once per text, in the order the texts are queued.
/// </summary>
public sealed class ConsoleTextSeals : IDisposable
{
    /// <summary>Devices remembered at once: a site's segment holds at most a few hundred.</summary>
    public const int MaxDevices = 4096;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SiteKey, ConsoleTextSeals> ByKey = new();

    private readonly SiteKey _key;
    private readonly Dictionary<string, TextSealer> _sealers = new();
    private readonly Lock _gate = new();

    public ConsoleTextSeals(SiteKey key, TimeProvider clock)
    {
        _key = key;
        Session = ConsoleSession.Start(clock);
    }

    /// <summary>
    /// The seals of every endpoint of this process holding <paramref name="key"/>: the broker and the stream server
    /// each take theirs from here, so the runs the one learns are the ones the other seals for. Null without a key.
    /// </summary>
    public static ConsoleTextSeals? For(SiteKey? key) => key == null ? null : ByKey.GetValue(key, k => new ConsoleTextSeals(k, TimeProvider.System));

    public ConsoleSession Session { get; }

    /// <summary>Takes a device's run; a new run replaces the device's sealer, so its counter starts again from 0. True when the run is new.</summary>
    public bool SetRun(string ip, DeviceRun run)
    {
        lock (_gate)
        {
            if (_sealers.TryGetValue(ip, out var held))
            {
                if (held.Run == run) return false;
                held.Dispose();
                _sealers.Remove(ip);
            }
            else if (_sealers.Count >= MaxDevices)
            {
                foreach (var s in _sealers.Values) s.Dispose();
                _sealers.Clear();
            }
            _sealers[ip] = new TextSealer(_key, Session, run);
            return true;
        }
    }

    /// <summary>The run this console seals <paramref name="ip"/>'s texts for, if it knows one.</summary>
    public DeviceRun? RunOf(string ip)
    {
        lock (_gate) return _sealers.TryGetValue(ip, out var s) ? s.Run : null;
    }

    /// <summary>
    /// The datagram of <paramref name="text"/> for <paramref name="ip"/>: [kind 1, <paramref name="typeByte"/>] and
    /// the sealed text, with those two bytes under the tag. Null when no run of that device is known, or the text is
    /// too long to seal.
    /// </summary>
    public byte[]? SealDatagram(string ip, byte typeByte, string text)
    {
        ReadOnlySpan<byte> routing = [QvDatagram.KindText, typeByte];
        byte[]? sealedText;
        lock (_gate)
        {
            if (!_sealers.TryGetValue(ip, out var sealer)) return null;
            sealedText = sealer.Seal(routing, text ?? string.Empty);
        }
        if (sealedText == null) return null;
        var datagram = new byte[QvDatagram.HeaderLength + sealedText.Length];
        routing.CopyTo(datagram);
        sealedText.CopyTo(datagram.AsSpan(QvDatagram.HeaderLength));
        return datagram;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var s in _sealers.Values) s.Dispose();
            _sealers.Clear();
        }
    }
}

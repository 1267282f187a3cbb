using System.Buffers.Binary;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

public sealed partial class SupervisionManager
{
    // The tiles' decoders by the stream label they keep. A chunk goes only to the decoders of the label it carries,
    // the only ones that would not ignore it, so a chunk costs the same however many tiles there are. Several tiles
    // may share a label (devices whose addresses end alike); they get its chunks in the order they were made.
    private readonly Dictionary<int, StreamRoute[]> _routesByLabel = new();
    private readonly Dictionary<string, StreamRoute> _routesByIP = new(StringComparer.Ordinal);
    private QvNetworkManager? _routedManager;

    private sealed class StreamRoute(string ip, GameViewDecoder decoder, StreamRateMeter? meter, int label)
    {
        public readonly string IP = ip;
        public readonly GameViewDecoder Decoder = decoder;
        public readonly StreamRateMeter? Meter = meter;
        public readonly ChunkLossMeter Loss = new();

        /// <summary>The parity share last asked of the device, in percent; a device asked nothing sends none.</summary>
        public int ParityAsked;
        public bool ParityEverAsked;
        public double ParityAskedAt;

        /// <summary>Seconds after the last ask before the same share is asked again, unless the device sends it.</summary>
        public double ParityAskAgainAfter = ParityAskAgainFirst;

        /// <summary>The label it is filed under: the decoder's label when it was last looked at.</summary>
        public int Label = label;
    }

    /// <summary>Feeds one device's decoder (and the tile's rate meter) with the chunks of its label.</summary>
    private void AddStreamRoute(string ip, GameViewDecoder decoder, StreamRateMeter? meter)
    {
        RemoveStreamRoute(ip);
        var route = new StreamRoute(ip, decoder, meter, decoder.label);
        _routesByIP[ip] = route;
        File(route);
        var manager = m_QvNetworkManager;
        if (_routedManager == null && manager != null)
        {
            manager.AddReceivedBytesListener(RouteChunk);
            _routedManager = manager;
        }
    }

    // Without this, every device that ever came and went would keep its decoder on every datagram.
    private void RemoveStreamRoute(string ip)
    {
        if (!_routesByIP.Remove(ip, out var route)) return;
        Unfile(route);
    }

    private void StopRouting()
    {
        _routedManager?.RemoveReceivedBytesListener(RouteChunk);
        _routedManager = null;
        _routesByIP.Clear();
        _routesByLabel.Clear();
    }

    /// <summary>Files again the routes whose decoder was given another label since; runs every frame.</summary>
    private void RefileChangedLabels()
    {
        List<StreamRoute>? changed = null;
        foreach (var route in _routesByIP.Values)
        {
            if (route.Decoder.IsAlive && route.Decoder.label != route.Label) (changed ??= new List<StreamRoute>()).Add(route);
        }
        if (changed == null) return;
        foreach (var route in changed)
        {
            Unfile(route);
            route.Label = route.Decoder.label;
            File(route);
        }
    }

    private void File(StreamRoute route) =>
        _routesByLabel[route.Label] = _routesByLabel.TryGetValue(route.Label, out var routes) ? [.. routes, route] : [route];

    private void Unfile(StreamRoute route)
    {
        if (!_routesByLabel.TryGetValue(route.Label, out var routes)) return;
        var rest = Array.FindAll(routes, r => r != route);
        if (rest.Length == 0) _routesByLabel.Remove(route.Label);
        else _routesByLabel[route.Label] = rest;
    }

    /// <summary>One received datagram: to the decoders of the label its first four bytes carry, if any.</summary>
    private void RouteChunk(ReadOnlySpan<byte> chunk)
    {
        // Shorter than a label: no decoder or meter would take it.
        if (chunk.Length < sizeof(int)) return;
        int label = BinaryPrimitives.ReadInt32LittleEndian(chunk);
        // Stream labels are never negative: a negative one is the parity of stream ~label, for that stream's decoder.
        bool parity = label < 0;
        if (!_routesByLabel.TryGetValue(parity ? ~label : label, out var routes)) return;
        foreach (var route in routes)
        {
            if (!route.Decoder.IsAlive) continue;
            try
            {
                if (parity && !route.Decoder.AcceptParity) continue;
                route.Meter?.CountChunk(chunk);
                if (m_AskForParity) route.Loss.Count(chunk, route.Label, Time.RealtimeSinceStartupAsDouble);
                route.Decoder.Action_ProcessImageData(chunk);
            }
            catch (Exception e)
            {
                // One tile's failure must not keep the chunk from the others of its label.
                Log.Error($"Supervisor Manager : a chunk could not be handed to a decoder: {e}");
            }
        }
    }

    /// <summary>
    /// Ask each device for parity after its loss of the last seconds (see <see cref="ChunkLossMeter"/>): a device told
    /// to follow the console sends that share of parity chunks, and on a clean link none.
    /// </summary>
    public bool m_AskForParity;

    private double _nextParityCheck;

    // A text can be lost like a chunk, and a device that restarted sends no parity until told: a share is asked again
    // when the parity that arrives is not it, a second after the ask, then less and less often while the device does
    // not follow (one with --parity off or N never does).
    private const double ParityAskAgainFirst = 1.0;
    private const double ParityAskAgainMost = 8.0;

    // Parity chunks of frames made before the device read its text are still on their way for a moment.
    private const double ParityTextLagSeconds = 0.5;

    /// <summary>Once a second, "StreamParity_N" to each device whose wanted parity changed, or that does not send what it was asked; runs every frame.</summary>
    private void AskForParity()
    {
        if (!m_AskForParity) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < _nextParityCheck) return;
        _nextParityCheck = now + 1.0;
        foreach (var route in _routesByIP.Values)
        {
            if (route.Meter != null && route.Meter.IsAlive) route.Meter.m_LossPercent = (float)route.Loss.LossPercent(now);
            int wanted = route.Loss.WantedParityPercent(now);
            if (wanted == route.ParityAsked)
            {
                // A device never asked for parity is asked nothing on a clean link.
                if (!route.ParityEverAsked) continue;
                if (now - route.ParityAskedAt < route.ParityAskAgainAfter) continue;
                if (route.Loss.SendsParity(wanted, route.ParityAskedAt + ParityTextLagSeconds)) continue;
                route.ParityAskAgainAfter = Math.Min(ParityAskAgainMost, 2 * route.ParityAskAgainAfter);
            }
            else
            {
                route.ParityAskAgainAfter = ParityAskAgainFirst;
            }
            route.ParityAsked = wanted;
            route.ParityEverAsked = true;
            route.ParityAskedAt = now;
            SendToDevice(DebugCommandHandler.ParityName + "_" + wanted.ToString(System.Globalization.CultureInfo.InvariantCulture), route.IP);
        }
    }
}

using System.Net;
using System.Net.Sockets;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Lets each sender address through at most once per interval, so one address repeating itself
/// (a flood) costs one handled datagram per interval and leaves room for every other address.
/// Time is the engine's millisecond tick count, which wraps. Used by one receiving thread at a
/// time; allocates nothing per datagram once an address is known.
/// </summary>
internal sealed class SourceGate
{
    /// <summary>Bounds the table against a flood of forged sender addresses; past it, old entries go.</summary>
    public const int MaxSources = 4096;

    private readonly Dictionary<uint, int> _lastAdmitted = new();
    private readonly List<uint> _expired = new();

    /// <summary>Datagrams turned away since the last call of <see cref="TakeRefused"/>.</summary>
    private long _refused;

    /// <summary>
    /// True when the sender of <paramref name="from"/> (an IPv4 socket address) may be handled
    /// now; <paramref name="intervalMs"/> of 0 or less admits everything.
    /// </summary>
    public bool Admit(SocketAddress from, int nowMs, int intervalMs) =>
        intervalMs <= 0 || !TryReadIPv4(from, out var address) || AdmitAddress(address, nowMs, intervalMs);

    /// <inheritdoc cref="Admit(SocketAddress, int, int)"/>
    public bool Admit(IPEndPoint from, int nowMs, int intervalMs) =>
        intervalMs <= 0 || !TryReadIPv4(from.Address, out var address) || AdmitAddress(address, nowMs, intervalMs);

    /// <summary>The same for a sender given as its IPv4 number (most significant octet first).</summary>
    public bool Admit(uint address, int nowMs, int intervalMs) =>
        intervalMs <= 0 || AdmitAddress(address, nowMs, intervalMs);

    private bool AdmitAddress(uint address, int nowMs, int intervalMs)
    {
        if (_lastAdmitted.TryGetValue(address, out var last) && IsWithin(nowMs, last, intervalMs))
        {
            _refused++;
            return false;
        }
        if (_lastAdmitted.Count >= MaxSources && !_lastAdmitted.ContainsKey(address)) Prune(nowMs, intervalMs);
        _lastAdmitted[address] = nowMs;
        return true;
    }

    // Across the tick count's wrap; a clock that went back counts as a pause passed.
    private static bool IsWithin(int nowMs, int sinceMs, int intervalMs)
    {
        int elapsed = unchecked(nowMs - sinceMs);
        return elapsed >= 0 && elapsed < intervalMs;
    }

    public long TakeRefused()
    {
        var refused = _refused;
        _refused = 0;
        return refused;
    }

    public int KnownSources => _lastAdmitted.Count;

    private void Prune(int nowMs, int intervalMs)
    {
        _expired.Clear();
        foreach (var (address, last) in _lastAdmitted)
            if (!IsWithin(nowMs, last, intervalMs)) _expired.Add(address);
        foreach (var address in _expired) _lastAdmitted.Remove(address);
        // Every entry is recent: more addresses than the table holds sent within one interval.
        if (_lastAdmitted.Count >= MaxSources) _lastAdmitted.Clear();
    }

    public static bool TryReadIPv4(IPAddress from, out uint address)
    {
        address = 0;
        if (from.IsIPv4MappedToIPv6) from = from.MapToIPv4();
        if (from.AddressFamily != AddressFamily.InterNetwork) return false;
        Span<byte> bytes = stackalloc byte[4];
        if (!from.TryWriteBytes(bytes, out _)) return false;
        address = (uint)bytes[0] << 24 | (uint)bytes[1] << 16 | (uint)bytes[2] << 8 | bytes[3];
        return true;
    }

    /// <summary>Dotted text of an address read by <see cref="TryReadIPv4(IPAddress, out uint)"/>.</summary>
    public static string Text(uint address) => QvAddress.ToText(address);

    /// <summary>The IPv4 address of a socket address (family, port, then the four address bytes).</summary>
    public static bool TryReadIPv4(SocketAddress from, out uint address) => QvAddress.TryRead(from, out address);
}

using Engine;

namespace Qelvo.Probe;

/// <summary>While its client is connected, says "hello from NAME #N" to the other clients every interval.</summary>
internal sealed class ProbeChatter : Component
{
    public string Speaker = "probe";
    public float IntervalSeconds = 0.5f;

    private QvNetworkManager? _manager;
    private double _next;
    private int _count;

    protected override void OnStart() => _manager = GetComponent<QvNetworkManager>();

    protected override void OnTick()
    {
        if (_manager?.Client == null || !_manager.Client.IsConnected || IntervalSeconds <= 0) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < _next) return;
        _next = now + IntervalSeconds;
        _manager.SendToOthers($"hello from {Speaker} #{++_count}");
    }
}

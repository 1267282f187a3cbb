/*
 * Shows live connection state as text: each tick clears one reused builder, lets static helpers
 * append a block for the workers and for each assigned component, and compares the result with the
 * shown text before making a string. The helpers only append, so clearing and block order are the
 * tick's job.
 */
using System.Text;
using Engine;

namespace Qelvo;

/// <summary>Every frame, shows the worker count and the state of a discovery component and an action client.</summary>
public sealed class ConnectionDebugText : Component
{
    public Text? DebugText;
    public NetworkDiscovery? ND;
    public NetworkActionClient? NC;

    private readonly StringBuilder _text = new();

    protected override void OnTick()
    {
        if (DebugText == null) return;
        _text.Clear();
        AppendThreads(_text);
        if (ND != null) AppendDiscovery(_text, ND.ServerIP, ND.ClientIP, ND.ServerStr, ND.ClientStr);
        if (NC != null) AppendActionClient(_text, NC);
        // Rebuilt every frame; a new string only when the lines changed.
        if (!_text.Equals(DebugText.Value.AsSpan())) DebugText.Value = _text.ToString();
    }

    /// <summary>
    /// With three workers running this reads "num thread: 3 / 100"; the limit is a constant in
    /// Loom.
    /// </summary>
    public static void AppendThreads(StringBuilder sb) =>
        sb.Append("num thread: ").Append(Loom.numThreads).Append(" / ").Append(Loom.maxThreads).Append('\n');

    /// <summary>
    /// Both exchange texts can be null before any exchange; Append adds nothing for null, leaving
    /// the bare label.
    /// </summary>
    public static void AppendDiscovery(StringBuilder sb, string serverIP, string clientIP, string? serverStr, string? clientStr) =>
        sb.Append("Network Discovery\n")
            .Append("-server IP: ").Append(serverIP).Append('\n')
            .Append("-client IP: ").Append(clientIP).Append('\n')
            .Append("-server received: ").Append(serverStr).Append('\n')
            .Append("-client received: ").Append(clientStr).Append('\n');

    public static void AppendActionClient(StringBuilder sb, NetworkActionClient nc) =>
        sb.Append("Network TCP Client\n")
            .Append("-connected: ").Append(nc.isConnected ? "True" : "False").Append('\n')
            .Append("-Ip: ").Append(nc.IP).Append('\n');
}

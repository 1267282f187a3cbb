using System.Text;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>The console's status display: the same lines as <see cref="ConnectionDebugText"/>, for a stream connection broker.</summary>
public sealed class ConnectionDebugTextCustom : Component
{
    public Text? DebugText;
    public StreamConnectionBroker? ND;
    public NetworkActionClient? NC;

    private readonly StringBuilder _text = new();

    protected override void OnTick()
    {
        if (DebugText == null) return;
        _text.Clear();
        ConnectionDebugText.AppendThreads(_text);
        if (ND != null) ConnectionDebugText.AppendDiscovery(_text, ND.ServerIP, ND.ClientIP, ND.ServerStr, ND.ClientStr);
        if (NC != null) ConnectionDebugText.AppendActionClient(_text, NC);
        // Rebuilt every frame; a new string only when the lines changed.
        if (!_text.Equals(DebugText.Value.AsSpan())) DebugText.Value = _text.ToString();
    }
}

/*
 * Watches four arrays of shared parameter assets, one per value type, and sends a text message
 * when a value moves away from the one on record. OnCreate records the starting values and
 * subscribes one handler per type. A change event names no asset, so its handler scans the whole
 * array of that type and compares each value with its dictionary entry. Send passes the text to
 * the network manager, and the entry moves on only when Send returns true.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Orvane.SO.Variables;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Sends the console's stream tuning parameters to the devices whenever their shared assets
/// change: one text datagram "asset name_value" per parameter whose value differs from the one
/// last sent for it. Vectors go out as x, y and z exactly as the asset holds them.
/// </summary>
public sealed class SendStreamParameters : Component
{
    /// <summary>0.00001 squared in 32-bit arithmetic: closer vectors count as unchanged.</summary>
    public const float VectorEpsilonSquared = 9.9999994e-11f;

    /// <summary>
    /// Fill these arrays before OnCreate and keep their contents until OnDestroy, since both walk
    /// them to add and remove handlers. Null slots are skipped.
    /// </summary>
    public SO_Bool?[] m_BoolParameters = Array.Empty<SO_Bool?>();
    public SO_String?[] m_StringParameters = Array.Empty<SO_String?>();
    public SO_Int?[] m_IntParameters = Array.Empty<SO_Int?>();
    public SO_Vector3?[] m_Vector3Parameters = Array.Empty<SO_Vector3?>();

    public QvNetworkManager? m_NetworkManager;

    // The value last sent for each parameter asset.
    public readonly Dictionary<SO_Bool, bool> m_InitialBoolValues = new();
    public readonly Dictionary<SO_String, string?> m_InitialStringValues = new();
    public readonly Dictionary<SO_Int, int> m_InitialIntValues = new();
    public readonly Dictionary<SO_Vector3, Vector3> m_InitialVector3Values = new();

    private bool _subscribed;
    private bool _warnedNoManager;

    protected override void OnCreate()
    {
        foreach (var p in m_BoolParameters)
        {
            if (p == null) continue;
            // Recording the starting value sends nothing: an asset that starts true is first sent
            // when it turns false.
            m_InitialBoolValues[p] = p.Value;
            p.OnValueChanged += OnBoolChanged;
        }
        foreach (var p in m_StringParameters)
        {
            if (p == null) continue;
            m_InitialStringValues[p] = p.Value;
            p.OnValueChanged += OnStringChanged;
        }
        foreach (var p in m_IntParameters)
        {
            if (p == null) continue;
            m_InitialIntValues[p] = p.Value;
            p.OnValueChanged += OnIntChanged;
        }
        foreach (var p in m_Vector3Parameters)
        {
            if (p == null) continue;
            m_InitialVector3Values[p] = p.Value;
            p.OnValueChanged += OnVector3Changed;
        }
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        foreach (var p in m_BoolParameters) if (p != null) p.OnValueChanged -= OnBoolChanged;
        foreach (var p in m_StringParameters) if (p != null) p.OnValueChanged -= OnStringChanged;
        foreach (var p in m_IntParameters) if (p != null) p.OnValueChanged -= OnIntChanged;
        foreach (var p in m_Vector3Parameters) if (p != null) p.OnValueChanged -= OnVector3Changed;
    }

    private void OnBoolChanged()
    {
        foreach (var p in m_BoolParameters)
        {
            if (p == null || (m_InitialBoolValues.TryGetValue(p, out var last) && last == p.Value)) continue;
            // The record changes only after a successful Send, so an unsent value still counts as
            // different and is tried again at the next change of any bool asset.
            if (Send(p.Name + "_" + (p.Value ? "True" : "False"))) m_InitialBoolValues[p] = p.Value;
        }
    }

    private void OnStringChanged()
    {
        foreach (var p in m_StringParameters)
        {
            if (p == null || (m_InitialStringValues.TryGetValue(p, out var last) && string.Equals(last, p.Value, StringComparison.Ordinal))) continue;
            // A null value goes out as the name and a bare underscore.
            if (Send(p.Name + "_" + p.Value)) m_InitialStringValues[p] = p.Value;
        }
    }

    private void OnIntChanged()
    {
        foreach (var p in m_IntParameters)
        {
            if (p == null || (m_InitialIntValues.TryGetValue(p, out var last) && last == p.Value)) continue;
            if (Send(p.Name + "_" + p.Value.ToString(CultureInfo.InvariantCulture))) m_InitialIntValues[p] = p.Value;
        }
    }

    private void OnVector3Changed()
    {
        foreach (var p in m_Vector3Parameters)
        {
            if (p == null) continue;
            var v = p.Value;
            // The distance is taken from the last sent vector, so small moves add up: from zero, X
            // steps of 0.000004 are held back twice and sent at 0.000012.
            if (m_InitialVector3Values.TryGetValue(p, out var last) && Vector3.DistanceSquared(last, v) < VectorEpsilonSquared) continue;
            var text = p.Name + "_" + Float(v.X) + "_" + Float(v.Y) + "_" + Float(v.Z);
            if (Send(text)) m_InitialVector3Values[p] = v;
        }
    }

    /// <summary>
    /// The invariant culture keeps a point as decimal mark on every machine: 1, 0.5, 0 ends the
    /// message as _1_0.5_0.
    /// </summary>
    private static string Float(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns true once the message is handed to the manager, which does not confirm that a device
    /// received it.
    /// </summary>
    private bool Send(string message)
    {
        var manager = m_NetworkManager;
        if (manager == null || !manager.IsAlive)
        {
            if (!_warnedNoManager) Log.Warning("SendStreamParameters : no network manager, parameters are not sent");
            // Set once and never cleared, so the warning is logged a single time per component.
            _warnedNoManager = true;
            return false;
        }
        manager.SendToOthers(message);
        return true;
    }
}

using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.ActionsDemo;

/// <summary>
/// The keys of a peer's window. Each key sends one command through this peer's own client; the
/// cube changes only when the server pushes the command back, here and in every other peer.
/// Keys queued in <see cref="m_ScriptedKeys"/> are pressed one by one once the client is
/// connected, so a run without a keyboard (under a virtual display) still sends commands.
/// </summary>
public sealed class PeerKeys : Component
{
    public const string Help = "R/G/B colour  C random colour  arrows move  Space random place  T text  1-9 number  H server bytes  Esc quit";

    public static readonly Key[] Keys =
    [
        Key.R, Key.G, Key.B, Key.C, Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.T, Key.H,
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9,
    ];

    public NetworkActionClient? m_Client;
    public NetworkActionDemo? m_Demo;
    public SharedCube? m_Cube;
    public string m_PeerName = "peer";
    public float m_Step = 0.5f;

    public readonly Queue<Key> m_ScriptedKeys = new();

    /// <summary>Seconds between two scripted keys, so every peer sees each command before the next.</summary>
    public float m_ScriptedKeySeconds = 0.4f;

    /// <summary>
    /// Seconds from the connection to the first scripted key: the server takes commands only a
    /// moment after it accepts peers, and a command sent before is lost.
    /// </summary>
    public float m_FirstScriptedKeySeconds = 1.5f;

    private readonly Random _dice = new();
    private int _texts;
    private float _connectedSeconds;
    private float _nextScriptedAt;

    protected override void OnTick()
    {
        foreach (var key in Keys)
            if (Input.GetKeyDown(key)) Press(key);
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();

        if (m_ScriptedKeys.Count == 0) return;
        if (m_Client == null || !m_Client.isConnected)
        {
            _connectedSeconds = 0f;
            _nextScriptedAt = m_FirstScriptedKeySeconds;
            return;
        }
        _connectedSeconds += Engine.Time.DeltaTime;
        if (_connectedSeconds < _nextScriptedAt) return;
        _nextScriptedAt = _connectedSeconds + m_ScriptedKeySeconds;
        Press(m_ScriptedKeys.Dequeue());
    }

    /// <summary>What a key does; false for a key without a command.</summary>
    public bool Press(Key key)
    {
        if (key == Key.H)
        {
            if (NetworkActionServer.instance is not { IsAlive: true })
            {
                Log.Info($"ActionsDemo {m_PeerName}: H sends bytes from the server; this peer has none");
                return false;
            }
            Log.Info($"ActionsDemo {m_PeerName}: the server sends bytes");
            m_Demo?.Cmd_ServerSendByte();
            return true;
        }
        var command = CommandFor(key);
        if (command == null) return false;
        if (m_Client == null || !m_Client.isConnected)
        {
            Log.Info($"ActionsDemo {m_PeerName}: not connected, \"{command}\" not sent");
            return false;
        }
        Log.Info($"ActionsDemo {m_PeerName}: sends \"{command}\"");
        m_Client.Action_RpcSend(command);
        return true;
    }

    private string? CommandFor(Key key)
    {
        var at = m_Cube?.Position ?? Vector3.Zero;
        switch (key)
        {
            case Key.R: return "Action_SetColorRed";
            case Key.G: return "Action_SetColorGreen";
            case Key.B: return "Action_SetColorBlue";
            case Key.C: return RpcCommand.Format("Action_SetColor", new Vector3(_dice.NextSingle(), _dice.NextSingle(), _dice.NextSingle()));
            case Key.Left: return Move(at, -m_Step, 0f);
            case Key.Right: return Move(at, m_Step, 0f);
            case Key.Up: return Move(at, 0f, m_Step);
            case Key.Down: return Move(at, 0f, -m_Step);
            case Key.Space:
                var bounds = m_Cube?.m_Bounds ?? Vector3.One;
                return RpcCommand.Format("Action_SetPosition",
                    new Vector3((_dice.NextSingle() * 2f - 1f) * bounds.X, (_dice.NextSingle() * 2f - 1f) * bounds.Y, 0f));
            case Key.T: return RpcCommand.Format("Action_SetText", $"{m_PeerName} says hello #{++_texts}");
            case >= Key.Alpha1 and <= Key.Alpha9: return RpcCommand.Format("Action_SetInt", key - Key.Alpha0);
            default: return null;
        }
    }

    private static string Move(Vector3 at, float dx, float dy) =>
        RpcCommand.Format("Action_SetPosition", new Vector3(MathF.Round((at.X + dx) * 100f) / 100f, MathF.Round((at.Y + dy) * 100f) / 100f, at.Z));
}

/*
 * Turns UI calls into network commands and shows what comes back in an image and a text. The Rpc_
 * methods format a command that names an Action_ method and hand it to the client instance. A
 * pushed-back command enters at Action_ProcessRpcMessage, which parses it once and invokes the
 * matching methods by reflection, so this component reacts to one only if its own scene object is
 * in NetworkObjects. Bytes take a separate path: Cmd_ServerSendByte queues them at the server
 * instance, and Action_ProcessByteData displays a received array.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;

namespace Qelvo;

/// <summary>
/// Shows network actions at work: buttons send typed commands through the client, and every
/// command the server pushes back is executed by method name on the objects of
/// <see cref="NetworkObjects"/>. Only public operations of their components that match the name
/// and the single argument type are called; objects without one are skipped.
/// </summary>
public sealed class NetworkActionDemo : Component
{
    /// <summary>
    /// Counts bytes, not characters: an array of 100 is still shown, one of 101 is ignored.
    /// </summary>
    public const int MaxDecodedBytes = 100;

    public SceneObject[] NetworkObjects = Array.Empty<SceneObject>();
    public Image? demoImg;
    public Text? demoText;

    private static readonly Random Dice = Random.Shared;

    public void Rpc_SetInt(int _value) => Send(RpcCommand.Format("Action_SetInt", _value));

    public void Rpc_SetFloat(float _value) => Send(RpcCommand.Format("Action_SetFloat", _value));

    public void Rpc_SetBool(bool _value) => Send(RpcCommand.Format("Action_SetBool", _value));

    public void Rpc_SetString(string _value) => Send(RpcCommand.Format("Action_SetString", _value ?? string.Empty));

    public void Rpc_SetVector3(Vector3 _value) => Send(RpcCommand.Format("Action_SetVector3", _value));

    /// <summary>
    /// NextSingle keeps each component at 0 or above and below 1.
    /// </summary>
    public void Rpc_SetVector3Random() => Rpc_SetVector3(new Vector3(Dice.NextSingle(), Dice.NextSingle(), Dice.NextSingle()));

    public void Cmd_ServerSendByte()
    {
        var server = NetworkActionServer.instance;
        if (server == null || !server.IsAlive) return;
        // The byte overload queues this for the TCP peers and drops it while none is connected or
        // 1000 messages wait.
        server.Action_AddCmd(Encoding.UTF8.GetBytes("Hello World: " + Dice.NextSingle().ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static void Send(string command)
    {
        var client = NetworkActionClient.instance;
        // Without a live client the command is dropped, not kept for later.
        if (client == null || !client.IsAlive) return;
        client.Action_RpcSend(command);
    }

    /// <summary>Executes a command the server pushed back ("Cmd" followed by the command text).</summary>
    public void Action_ProcessRpcMessage(string RpcMsg)
    {
        // The server puts the prefix before texts it received as commands; a text queued there
        // without it ends here. The match is case-sensitive, so "cmd" does not pass.
        if (RpcMsg == null || !RpcMsg.StartsWith(NetworkActionServer.CommandPrefix, StringComparison.Ordinal)) return;
        var text = RpcMsg[NetworkActionServer.CommandPrefix.Length..];
        if (!RpcCommand.TryParse(text, out var command, out var error))
        {
            Log.Warning("NetworkActionDemo: command ignored (" + error + "): " + Shorten(text));
            return;
        }
        // A null type means a call without arguments; otherwise the one array serves every target.
        var arguments = command.ArgumentType == null ? Array.Empty<object?>() : new[] { command.Argument };
        foreach (var o in NetworkObjects)
        {
            if (o == null || o.IsDestroyed) continue;
            foreach (var c in o.Components)
            {
                if (!c.IsAlive) continue;
                // Looked up by each component's runtime type, so one command can run on several
                // components of the same object.
                var method = CommandMethods.Find(c.GetType(), command.Method, command.ArgumentType);
                if (method == null) continue;
                try
                {
                    method.Invoke(c, arguments);
                }
                catch (TargetInvocationException e)
                {
                    // Reflection wraps what the called method threw, so the inner message is
                    // logged and the loop goes on to the next component.
                    Log.Error($"NetworkActionDemo: {command.Method} failed on {c}: {e.InnerException?.Message ?? e.Message}");
                }
            }
        }
    }

    public void Action_ProcessByteData(byte[] _data)
    {
        if (_data == null || _data.Length > MaxDecodedBytes) return;
        SetText("[Decode Bytes] " + Encoding.UTF8.GetString(_data));
    }

    // ---- what the commands of the demo call ----

    public void Action_SetColorRed()
    {
        if (demoImg != null) demoImg.Color = new Color(1f, 0f, 0f, 1f);
    }

    public void Action_SetColorGreen()
    {
        if (demoImg != null) demoImg.Color = new Color(0f, 1f, 0f, 1f);
    }

    public void Action_SetInt(int _value) => SetText("[Receive] demo int: " + _value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Action_SetFloat(float _value) => SetText("[Receive] demo float: " + _value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Action_SetBool(bool _value) => SetText("[Receive] demo bool: " + (_value ? "True" : "False"));

    public void Action_SetString(string _value) => SetText("[Receive] demo string: " + _value);

    /// <summary>
    /// Invariant formatting keeps the decimal point, so commas only separate components.
    /// </summary>
    public void Action_SetVector3(Vector3 _value) =>
        SetText(FormattableString.Invariant($"[Receive] demo Vector3: ({_value.X}, {_value.Y}, {_value.Z})"));

    private void SetText(string value)
    {
        if (demoText != null) demoText.Value = value;
    }

    /// <summary>
    /// Bounds the log line: 81 characters become the first 80 plus three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";
}

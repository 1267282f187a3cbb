using System.Net;
using Engine;
using Orvane.Supervisor;

namespace Orvane.DeviceService;

/// <summary>
/// A device supervision service: announces the device to the console, takes the console's
/// command connection and obeys "START_", "KILL_" and "RESTART_" followed by its own product name
/// by starting, killing or restarting its one program. Orders for another product, orders from an
/// address that is not a console, and any other text are logged and ignored.
/// </summary>
internal sealed class DeviceSupervisionService : IDisposable
{
    private readonly ServiceOptions _options;
    private readonly string _logPrefix;
    private readonly Announcer _announcer;
    private readonly CommandServer _commands;
    private bool _started;

    public DeviceSupervisionService(ServiceOptions options, bool standalone = false)
    {
        _options = options;
        _logPrefix = "device-service [" + LogText.Sanitize(options.DeviceName, 64) + "]: ";
        Supervised = new SupervisedProgram(options.Command) { KillAdoptedOrphans = standalone, DeviceName = options.DeviceName };
        Supervised.ExitedByItself += code => Log.Info(_logPrefix + $"{Supervised.Path} ended by itself with code {code}");
        _announcer = new Announcer(options, _logPrefix);
        _commands = new CommandServer(new IPEndPoint(options.LocalAddress, options.ServicePort), options.Product, _logPrefix, Execute, IsConsole, options.Key);
    }

    public SupervisedProgram Supervised { get; }

    public Announcer Announcer => _announcer;

    public CommandServer Commands => _commands;

    /// <summary>Opens the command port, starts announcing and, when asked, the program; false when the port is taken.</summary>
    public bool Start()
    {
        if (_started) return true;
        if (!_commands.Start()) return false;
        _started = true;
        Log.Info(_logPrefix + $"announcing \"{LogText.Sanitize(_options.DeviceName)}\" to {_announcer.Destination} every {_options.AnnounceIntervalSeconds:0.###} s, product {LogText.Sanitize(_options.Product)}");
        _announcer.Start();
        if (!Supervised.HasProgram) Log.Warning(_logPrefix + "no program to supervise: orders are acknowledged and do nothing");
        else if (_options.Autostart) Log.Info(_logPrefix + Supervised.Start());
        return true;
    }

    public void Dispose()
    {
        _announcer.Dispose();
        _commands.Dispose();
        if (Supervised.RunningId != null) Log.Info(_logPrefix + Supervised.Kill());
        Supervised.Dispose();
    }

    /// <summary>
    /// Carries out one order; the text is logged and sent back to the console. A peer that <paramref name="proven"/>
    /// the site key is this site's console wherever it is, unless --console names another address.
    /// </summary>
    internal string Execute(ServiceCommand command, IPAddress peer, bool proven = false)
    {
        var text = LogText.Sanitize(command.Text, 128);
        if (proven ? _options.Console != null && !Normalise(peer).Equals(_options.Console) : !IsConsole(peer))
        {
            Log.Warning(_logPrefix + $"ignored {text} from {peer}: not a console this service announced to");
            return string.Empty;
        }
        if (!string.Equals(command.Product, _options.Product, StringComparison.Ordinal))
        {
            Log.Warning(_logPrefix + $"ignored {text}: this service supervises {LogText.Sanitize(_options.Product)}");
            return "ignored " + command.Text;
        }
        var result = command.Verb switch
        {
            ServiceVerb.Start => Supervised.Start(),
            ServiceVerb.Kill => Supervised.Kill(),
            _ => Supervised.Restart(),
        };
        Log.Info(_logPrefix + text + ": " + result);
        return result;
    }

    // Given --console, that address alone is the console: an answer to the announcements can be
    // forged by anyone who sees them, so it only counts when the service announces to everyone.
    private bool IsConsole(IPAddress peer) =>
        _options.Console != null ? Normalise(peer).Equals(_options.Console) : _announcer.IsConsole(peer);

    private static IPAddress Normalise(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}

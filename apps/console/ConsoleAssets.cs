using Engine;
using Orvane.SO.Variables;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>The console's shared assets: the device registry and the state its screens share.</summary>
internal sealed class ConsoleAssets
{
    public ConsoleAssets(bool autoQuality)
    {
        Clients = SharedAssets.Create<SO_SupervisorClients>("SO_SupervisorClients");
        Selected = SharedAssets.Create<SO_SelectedStreamClients>("SO_SelectedStreamClients");
        Connected = SharedAssets.Create<SO_ConnectedStreamClients>("SO_ConnectedStreamClients");
        ConnectedDevicesText = SharedAssets.Create<SO_String>("ConnectedDevicesCount", a => a.InitialValue = "Connected devices : 0");
        FullscreenDevice = SharedAssets.Create<SO_String>("FullscreenDeviceIP", a => a.InitialValue = string.Empty);
        SelectedDevicesCount = SharedAssets.Create<SO_Int>("SelectedDevicesCount");
        RegisteredDevicesCount = SharedAssets.Create<SO_Int>("SupervisorClientsCount");
        Fullscreen = SharedAssets.Create<SO_Bool>("FullscreenEnabled");
        AutoQuality = SharedAssets.Create<SO_Bool>("AutoStreamQuality", a => a.InitialValue = autoQuality);
        SelectedQuality = SharedAssets.Create<SO_String>("SelectedStreamQuality", a => a.InitialValue = SupervisionCommands.QualityNames[0]);
        DebugMode = SharedAssets.Create<SO_Bool>("DebugMode");
        ErrorCount = SharedAssets.Create<SO_Int>("ErrorCount");
        LogOpen = SharedAssets.Create<SO_Bool>("LogOpen");
        NetworkMap = SharedAssets.Create<SO_SupervisionConfigurations>("SO_SupervisionConfigurations");
    }

    /// <summary>The devices the network map lists, as the configuration registry loaded them.</summary>
    public SO_SupervisionConfigurations NetworkMap { get; }

    public SO_SupervisorClients Clients { get; }
    public SO_SelectedStreamClients Selected { get; }
    public SO_ConnectedStreamClients Connected { get; }
    public SO_String ConnectedDevicesText { get; }
    public SO_String FullscreenDevice { get; }
    public SO_Int SelectedDevicesCount { get; }
    public SO_Int RegisteredDevicesCount { get; }
    public SO_Bool Fullscreen { get; }
    public SO_Bool AutoQuality { get; }
    public SO_String SelectedQuality { get; }
    public SO_Bool DebugMode { get; }

    /// <summary>Errors logged, on any thread, since the operator last acknowledged them.</summary>
    public SO_Int ErrorCount { get; }

    /// <summary>The log is docked open at the bottom of the window.</summary>
    public SO_Bool LogOpen { get; }
}

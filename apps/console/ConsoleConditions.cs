using Engine;
using Orvane.SO.Conditions;

namespace Orvane.ConsoleApp;

/// <summary>
/// The conditions that decide which hints and badges of the console show, as trees of shared
/// assets over the console's shared values. Each is built leaves first, so every node is enabled
/// with its children already in place.
/// </summary>
internal sealed class ConsoleConditions
{
    public ConsoleConditions(ConsoleAssets assets)
    {
        var someDevice = SharedAssets.Create<SOIntSuperiorEqualsCheck>("SomeDeviceRegistered", c =>
        {
            c.m_SOInt = assets.RegisteredDevicesCount;
            c.m_ValueToCompareWith = 1;
        });
        var noneSelected = SharedAssets.Create<SOIntCheck>("NoDeviceSelected", c =>
        {
            c.m_SOInt = assets.SelectedDevicesCount;
            c.m_ValueToCompareWith = 0;
        });
        ErrorsWaiting = SharedAssets.Create<SOIntSuperiorEqualsCheck>("ErrorsWaiting", c =>
        {
            c.m_SOInt = assets.ErrorCount;
            c.m_ValueToCompareWith = 1;
        });

        NoDevice = SharedAssets.Create<NotOperator>("NoDeviceRegistered", c => c.m_Operator = someDevice);
        DevicesButNoneSelected = SharedAssets.Create<AndOperator>("DevicesButNoneSelected", c => c.m_Operators = [someDevice, noneSelected]);
    }

    /// <summary>No device is registered: the mosaic says it waits for announcements.</summary>
    public Operator NoDevice { get; }

    /// <summary>Devices are there but none is selected: the info line says how orders are given.</summary>
    public Operator DevicesButNoneSelected { get; }

    /// <summary>Errors were logged since the operator last acknowledged them: the badge shows.</summary>
    public Operator ErrorsWaiting { get; }
}

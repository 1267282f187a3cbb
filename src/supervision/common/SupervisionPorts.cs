namespace Orvane.Supervisor;

/// <summary>Default ports of the supervision channel.</summary>
public static class SupervisionPorts
{
    /// <summary>UDP port of the console's announcement listener; services announce themselves here.</summary>
    public const int Announcement = 2222;

    /// <summary>
    /// UDP port of the console's stream connection broker. It cannot share the announcement port:
    /// a device's broker request arriving there would register as an announcement.
    /// </summary>
    public const int Broker = 2223;

    /// <summary>TCP port of the device supervision service.</summary>
    public const int Service = 13000;
}

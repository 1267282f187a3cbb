namespace Qelvo;

public enum MicDeviceMode
{
    /// <summary>Record from the first microphone the platform lists.</summary>
    Default = 0,

    /// <summary>Record from the device named <see cref="MicEncoder.TargetDeviceName"/>.</summary>
    TargetDevice = 1,
}

using System.Numerics;

namespace Engine;

/// <summary>The device's gyroscope: its attitude, read once it is switched on.</summary>
public interface IGyroscope
{
    /// <summary>False on devices without a gyroscope; switching it on then changes nothing.</summary>
    bool IsAvailable { get; }

    bool Enabled { get; set; }

    /// <summary>Seconds between readings the sensor is asked for.</summary>
    float UpdateInterval { get; set; }

    /// <summary>Orientation of the device in space; identity while there is no reading.</summary>
    Quaternion Attitude { get; }
}

/// <summary>What a host without a gyroscope reports.</summary>
public sealed class NoGyroscope : IGyroscope
{
    public static readonly NoGyroscope Instance = new();

    public bool IsAvailable => false;

    public bool Enabled { get => false; set { } }

    public float UpdateInterval { get; set; } = 0.1f;

    public Quaternion Attitude => Quaternion.Identity;
}

/// <summary>A gyroscope that tests (and the headless host) turn by hand; absent until <see cref="IsAvailable"/> is set.</summary>
public sealed class TestGyroscope : IGyroscope
{
    private bool _enabled;

    public bool IsAvailable { get; set; }

    public bool Enabled
    {
        get => _enabled && IsAvailable;
        set => _enabled = value;
    }

    public float UpdateInterval { get; set; } = 0.1f;

    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}

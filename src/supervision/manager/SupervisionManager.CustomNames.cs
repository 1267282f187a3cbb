using Engine;

namespace Orvane.Supervisor;

public sealed partial class SupervisionManager
{
    private static string? _customNamesFilePath;

    static SupervisionManager()
    {
        // A fresh run starts from the file, not from the names of a run before it.
        EngineState.Resetting += () => m_DeviceCustomNames.Clear();
    }

    /// <summary>
    /// The operator's names by announced device name (not by IP), for the whole program: a device
    /// keeps its name when its address changes, and devices announcing one name share it.
    /// </summary>
    public static readonly Dictionary<string, string> m_DeviceCustomNames = new(StringComparer.Ordinal);

    /// <summary>Where the custom names live: "CustomDeviceNames.txt" in the persistent data folder unless set.</summary>
    public static string CustomNamesFilePath
    {
        get => _customNamesFilePath ?? Path.Combine(Application.PersistentDataPath, CustomDeviceNamesFile.FileName);
        set => _customNamesFilePath = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>Rewrites the custom names file from <see cref="m_DeviceCustomNames"/>.</summary>
    public static void UpdateCustomNameFiles() => CustomDeviceNamesFile.Write(CustomNamesFilePath, m_DeviceCustomNames);

    private static void ReadCustomNameFile() => CustomDeviceNamesFile.Read(CustomNamesFilePath, m_DeviceCustomNames);
}

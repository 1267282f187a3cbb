namespace Engine;

/// <summary>Application-wide services: product name, folders, quitting, background running.</summary>
public static class Application
{
    private static string? _dataPath;
    private static string? _persistentDataPath;

    public static string ProductName { get; set; } = "Orvane";

    public static string CompanyName { get; set; } = "Orvane";

    /// <summary>True while the application runs (as opposed to assets being edited outside a run).</summary>
    public static bool IsPlaying { get; set; } = true;

    public static bool RunInBackground { get; set; }

    public static bool IsQuitting { get; private set; }

    /// <summary>The platform name as the system reports it, e.g. "Linux".</summary>
    public static string Platform =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" :
        OperatingSystem.IsAndroid() ? "Android" : "Unknown";

    public static bool IsMobilePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>True in development builds: debug-only components show themselves.</summary>
    public static bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The read-only data folder: files packed with the application, next to it.</summary>
    public static string DataPath
    {
        get => _dataPath ??= Path.Combine(AppContext.BaseDirectory, "Data");
        set => _dataPath = value;
    }

    /// <summary>The persistent per-user data folder; made on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistentDataPath == null)
            {
                var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(root))
                    root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                _persistentDataPath = Path.Combine(root, CompanyName, ProductName);
            }
            try { Directory.CreateDirectory(_persistentDataPath); }
            catch (Exception e) { Log.Error($"Cannot create the persistent data folder {_persistentDataPath}: {e.Message}"); }
            return _persistentDataPath;
        }
        set => _persistentDataPath = value;
    }

    /// <summary>What quitting does; hosts set it to end their loop, tests to record the request.</summary>
    public static Action<int> QuitHandler { get; set; } = code => Environment.Exit(code);

    public static event Action? Quitting;

    public static void Quit(int exitCode = 0)
    {
        if (IsQuitting) return;
        IsQuitting = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"Exception while quitting: {e}"); }
        QuitHandler(exitCode);
    }

    /// <summary>Puts the application state back as at process start (hosts and tests).</summary>
    public static void ResetForRun()
    {
        IsQuitting = false;
        IsPlaying = true;
    }
}
